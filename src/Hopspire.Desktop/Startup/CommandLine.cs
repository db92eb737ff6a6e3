/*
 * Turns the process's arguments into a checked HostOptions, or into an exit code when the run
 * should stop. SurelyWindowed looks at option names alone, without the parser, to tell whether a
 * window may open before parsing. Parse works in layers: Number and PilotName convert one token,
 * option validators check one option's value, and the root validator checks combinations. Each
 * layer adds its errors to the same result, and Parse prints them together. Options and overrides
 * are built anew on each call, so nothing parsed carries over to the next.
 */
using System.CommandLine;
using Hopspire.Game.Pilots;

namespace Hopspire.Desktop;

/// <summary>The command line's options and their checks.</summary>
internal static class CommandLine
{
    // Options a windowed run may carry. A command line made only of these (and their values) opens the window
    // before it is parsed; anything else (--headless, --simulate, --help, a response file, an unknown option)
    // is parsed first, so that no window flashes up before a usage text or a headless run.
    private static readonly HashSet<string> WindowOptions = new(StringComparer.Ordinal)
    {
        "--prefs", "--seed", "--autoplay", "--frames", "--races", "--screenshot", "--bench-frames", "--bench-pacing", "--scene",
    };

    /// <summary>True when <paramref name="args"/> can only mean a windowed run (or a usage error in a value).</summary>
    public static bool SurelyWindowed(string[] args)
    {
        // Checks names, not values: a token without a leading dash is passed over as some option's
        // value, so --seed 5 is accepted. A negative value written apart, as in --seed -5, is
        // looked up as a name and gives false, which only means that parsing comes before the
        // window.
        foreach (var arg in args)
        {
            if (arg.StartsWith('@')) return false;
            if (!arg.StartsWith('-')) continue;
            // Cuts off a value joined to its name, so --seed=5 and --seed:5 are both looked up as
            // --seed. The set compares ordinally, so --Seed is not found.
            var name = arg.Split('=', ':')[0];
            if (!WindowOptions.Contains(name)) return false;
        }
        // An empty argument list gets here too: a launch without options counts as windowed.
        return true;
    }

    /// <summary>Parses and checks <paramref name="args"/>. Null when the run should stop at once: after help
    /// (exit 0) or after a bad option (usage text on <paramref name="stderr"/>, exit 2).</summary>
    public static HostOptions? Parse(string[] args, TextWriter stdout, TextWriter stderr, out int exitCode)
    {
        var prefs = new Option<string>("--prefs") { Description = "Preferences file (default: the user's data folder, Hopspire/prefs.json); the log is written beside it", HelpName = "PATH" };
        // With int.MinValue as the minimum, the range check in Number cannot fail, so negative
        // seeds are accepted.
        var seed = Number("--seed", "Seed of the game's random source, for a repeatable run", int.MinValue);
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a simulated clock (fixed 1/60 s steps, as fast as possible)" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let a pilot play (passed on to the game)" };
        // Left out, the value is null rather than 0, and WindowSession.Run then has no frame
        // limit; the minimum of 1 keeps a typed 0 from being taken for that.
        var frames = Number("--frames", $"Frames to run, then exit (headless default: {HostOptions.DefaultHeadlessFrames})", 1);
        var races = Number("--races", "Races to play, then exit (passed on to the game)", 1);
        var screenshot = new Option<string>("--screenshot") { Description = "Save the last frame before exit as a PNG at PATH", HelpName = "PATH" };
        var bench = Number("--bench-frames", "Render N frames uncapped and print frame times beside an empty window's", 1);
        var pacing = Number("--bench-pacing", "Play N seconds at the 60 fps cap, then N seconds of empty frames, and print the frame times' spread and the garbage collections", 1);
        var scene = new Option<string>("--scene") { Description = "Scene to start with (e.g. showcase)", HelpName = "NAME" };
        var simulate = Number("--simulate", "Simulate N races headless with a pilot and print the win rate, the causes of losses and the mean race time", 1);
        var policy = new Option<string>("--policy")
        {
            Description = "How the pilot plays (--simulate, --autoplay): steady, hesitant, random, human or chaser", HelpName = "NAME",
            DefaultValueFactory = _ => Hopspire.Game.Pilots.PilotNames.Default,
            CustomParser = r => PilotName(r),
        };
        var replay = new Option<string>("--replay") { Description = "Play back a recorded race (a file from the replays folder beside the save) instead of your input", HelpName = "FILE" };
        var challenge = new Option<string>("--challenge") { Description = "Race the runner of a replay as a ghost, on that replay's tower and settings (apart from your levels: no coins, no level counted)", HelpName = "FILE" };
        var daily = new Option<bool>("--daily") { Description = "Race the daily tower: one tower a day (UTC), the same for everyone, against your best run of the day as a ghost (no coins, no level counted)" };
        var stats = new Option<bool>("--stats") { Description = "Print your records (races, wins, losses by cause, best time per level, longest win streak, coins earned) as JSON and exit" };
        var noReplays = new Option<bool>("--no-replays") { Description = "Write no replays of the races played" };
        var capture = new Option<string>("--capture-frames") { Description = $"Save every {HostOptions.CaptureEvery}rd frame as a PNG into DIR (for an animation)", HelpName = "DIR" };
        var set = new Option<string[]>("--set") { Description = $"Override a setting for the simulator, e.g. obstacleness=20 (known: {Hopspire.Game.LevelOverrides.KnownNames})", HelpName = "NAME=VALUE", AllowMultipleArgumentsPerToken = false };
        var verbose = new Option<bool>("--verbose") { Description = "Show raylib's information lines on the terminal too (they always go to the log file), and log every press and release of the pointer" };
        // The --set validator fills this as a side effect of parsing, and HostOptions receives it
        // at the end, so both must use this one instance.
        var overrides = new Hopspire.Game.LevelOverrides();
        set.Validators.Add(r =>
        {
            // --set may be repeated with one NAME=VALUE each time, and the values arrive together
            // as one array. The loop goes on after a problem, so one run reports each bad entry.
            foreach (var v in r.GetValueOrDefault<string[]>() ?? [])
            {
                if (overrides.Add(v) is { } problem) r.AddError("--set: " + problem);
            }
        });

        screenshot.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            // The ending is compared without regard to case, so shot.PNG passes. The folder test
            // that follows catches a directory whose own name ends in .png.
            if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError("--screenshot needs a path ending in .png");
            else if (Directory.Exists(v))
                r.AddError($"--screenshot: '{v}' is a folder; give a file path ending in .png");
        });
        prefs.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(v)) r.AddError("--prefs needs a file path");
            // A path ending in a separator names a folder even before it exists: taken as the file, it made the folder
            // and then failed every save.
            else if (Directory.Exists(v) || Path.EndsInDirectorySeparator(v)) r.AddError($"--prefs: '{v}' is a folder; give the path of the preferences file");
        });

        var root = new RootCommand("Hopspire: race a bot up a tower of blocks.");
        // An option missing from this list is unknown to the parser. WindowOptions is kept
        // separately: an option added here but not there still works, but its command line is
        // parsed before a window opens.
        foreach (var o in new Option[] { prefs, seed, headless, autoplay, frames, races, screenshot, bench, pacing, scene, simulate, policy, set, verbose, replay, noReplays, capture, challenge, daily, stats }) root.Options.Add(o);
        // Rules between options. GetResult asks whether an option was given, whatever its value;
        // flags are read with GetValue, so --autoplay false counts as off. The rules are separate
        // tests, so one command line can collect several errors.
        root.Validators.Add(r =>
        {
            if (r.GetResult(simulate) is null && r.GetResult(set) is not null) r.AddError("--set goes with --simulate");
            if (r.GetResult(simulate) is null && r.GetResult(policy) is not null && !r.GetValue(autoplay))
                r.AddError("--policy goes with --simulate or --autoplay");
            // --challenge, --daily and --stats are not tested here, because each later rule names
            // the earlier modes it clashes with. That way --replay with --daily is refused once,
            // by the --daily rule.
            if (r.GetResult(replay) is not null && (r.GetValue(autoplay) || r.GetResult(simulate) is not null || r.GetResult(scene) is not null))
                r.AddError("--replay plays the recorded input on the level; it cannot be combined with --autoplay, --simulate or --scene");
            // Unlike --replay, this rule and the one for --daily let --autoplay through, so a
            // pilot can play those races.
            if (r.GetResult(challenge) is not null && (r.GetResult(replay) is not null || r.GetResult(simulate) is not null || r.GetResult(scene) is not null))
                r.AddError("--challenge races a replay's runner on the level; it cannot be combined with --replay, --simulate or --scene");
            if (r.GetValue(daily) && (r.GetResult(challenge) is not null || r.GetResult(replay) is not null || r.GetResult(simulate) is not null || r.GetResult(scene) is not null))
                r.AddError("--daily races the daily tower on the level; it cannot be combined with --challenge, --replay, --simulate or --scene");
            if (r.GetValue(stats) && (r.GetResult(replay) is not null || r.GetResult(challenge) is not null || r.GetValue(daily) || r.GetResult(simulate) is not null || r.GetValue(autoplay)))
                r.AddError("--stats prints the records beside the save and exits; it goes with --prefs only");
            // What follows applies to headless runs only; a rule that also concerns windowed runs
            // has to stand above this return.
            if (!r.GetValue(headless)) return;
            if (r.GetResult(screenshot) is not null) r.AddError("--screenshot needs a window; it cannot be combined with --headless");
            if (r.GetResult(bench) is not null) r.AddError("--bench-frames measures drawing; it cannot be combined with --headless");
            if (r.GetResult(pacing) is not null) r.AddError("--bench-pacing measures drawing; it cannot be combined with --headless");
            if (r.GetResult(capture) is not null) r.AddError("--capture-frames saves what the window shows; it cannot be combined with --headless");
        });

        // Runs the custom parsers and validators above and gathers their complaints in
        // result.Errors instead of throwing. The overrides are filled by the time this returns.
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) stderr.WriteLine("error: " + e.Message);
            stderr.WriteLine();
            // The usage text comes from a second parse, of --help alone, and goes to stderr with
            // the errors, so stdout gets none of it.
            root.Parse("--help").Invoke(new InvocationConfiguration { Output = stderr, Error = stderr });
            exitCode = ExitCodes.Usage;
            return null;
        }
        // The root command is given no action of its own, so an ordinary run finds null here and
        // goes on to the options.
        if (result.Action is not null)
        {
            // --help or --version: the parser's own action prints and the run ends there.
            exitCode = result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
            return null;
        }
        exitCode = ExitCodes.Ok;
        // Numbers and paths that were left out arrive as null and flags as false, and callers rely
        // on that: Boot.RunParsed simulates only when Simulate holds a number.
        return new HostOptions
        {
            PrefsPath = result.GetValue(prefs),
            Seed = result.GetValue(seed),
            Headless = result.GetValue(headless),
            Autoplay = result.GetValue(autoplay),
            Frames = result.GetValue(frames),
            Races = result.GetValue(races),
            Verbose = result.GetValue(verbose),
            ScreenshotPath = result.GetValue(screenshot),
            BenchFrames = result.GetValue(bench),
            BenchPacing = result.GetValue(pacing),
            Scene = result.GetValue(scene),
            Simulate = result.GetValue(simulate),
            Pilot = result.GetValue(policy) ?? Hopspire.Game.Pilots.PilotNames.Default,
            Overrides = overrides,
            ReplayPath = result.GetValue(replay),
            NoReplays = result.GetValue(noReplays),
            CaptureFolder = result.GetValue(capture),
            ChallengePath = result.GetValue(challenge),
            Daily = result.GetValue(daily),
            Stats = result.GetValue(stats),
        };
    }

    /// <summary>--policy's value: a pilot's name, which the game resolves. The message for any other word is the
    /// one the command line has always given (it names the type the option once parsed into).</summary>
    private static string? PilotName(System.CommandLine.Parsing.ArgumentResult r)
    {
        var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
        // The name Normalise returns is kept, not the word as typed; null from it means the word
        // names no pilot.
        if (Hopspire.Game.Pilots.PilotNames.Normalise(token) is { } name) return name;
        r.AddError($"Cannot parse argument '{token}' for option '--policy' as expected type 'Hopspire.Game.PilotPolicy'. Did you mean one of the following?"
            + Environment.NewLine + string.Join(Environment.NewLine, Hopspire.Game.Pilots.PilotNames.Suggestions));
        // The error just added makes Parse stop, so a misspelt pilot is reported and not quietly
        // replaced by the default.
        return null;
    }

    /// <summary>A whole-number option, at least <paramref name="min"/>, with an error a player can read.</summary>
    private static Option<int?> Number(string name, string description, int min) =>
        new(name)
        {
            Description = description,
            HelpName = "N",
            CustomParser = r =>
            {
                var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
                // Accepts digits with an optional leading sign. 1.5, 1,000 and a number with
                // spaces around it fail, whatever the system's language, because the culture is
                // fixed.
                if (!int.TryParse(token, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v))
                {
                    // A whole number too big for the option is told its range, not that it is no number.
                    bool whole = System.Numerics.BigInteger.TryParse(token, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _);
                    // For --frames, 3000000000 overflows int but is whole, so the message gives
                    // the range 1 to 2147483647. 1.5 fails both parses and is told that a whole
                    // number is needed.
                    r.AddError(whole
                        ? $"{name} must be between {min} and {int.MaxValue} (got '{token}')"
                        : $"{name} needs a whole number (got '{token}')");
                    // Null is also what an option left out yields. The error added beside it tells
                    // the two apart, so a null returned here must come with one.
                    return null;
                }
                // The minimum itself is allowed: --frames 1 passes, while --frames 0 answers that
                // it must be at least 1 (got 0).
                if (v < min)
                {
                    r.AddError($"{name} must be at least {min} (got {v})");
                    return null;
                }
                return v;
            },
        };
}
