/*
 * Runs the balance lab from the command line. Run sends "merge" to Merge and otherwise has
 * LabOptions.Parse check the arguments, stopping with its exit code when it returns null.
 * LabPlan.Batches then lays out the rows; RunShard plays one slice of them into a partial file, or
 * Run plays them all, with a progress bar on long interactive runs. Merge rebuilds the rows from
 * partial files, and it and a whole run both end in Report, which writes the files and picks the
 * exit code. In Parse the validators fill the settings as a side effect, so checks across options
 * have to follow the parsing.
 */
using System.CommandLine;
using System.Globalization;
using Hopspire.Game;
using Spectre.Console;
using Spectre.Console.Rendering;
using Hopspire.Game.Pilots;

namespace Hopspire.Balance;

/// <summary>
/// The balance lab: plays headless races of the shipped level scene with simulated players, over sweeps of
/// settings, on every core, and shows what they came to as a table, a CSV file and a chart.
/// Exit codes: 0 done, 1 races that did not finish or logged errors, 2 a bad command line.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>Runs shorter than this show no progress bar: it would flash and vanish.</summary>
    private const int ProgressFromRaces = 2000;

    public static int Main(string[] args) => Run(args, AnsiConsole.Console, Console.Error);

    internal static int Run(string[] args, IAnsiConsole console, TextWriter stderr)
    {
        // Recognised only as the first argument. The rest goes to a parser of its own, so the
        // lab's other options are unknown there.
        if (args.Length > 0 && args[0] == "merge") return Merge(args[1..], console, stderr);
        var options = LabOptions.Parse(args, console, stderr, out int exit);
        if (options is null) return exit;
        // A file or a pipe gets the whole table on one line per row, not wrapped at a guessed 80 columns.
        if (Console.IsOutputRedirected) console.Profile.Width = Math.Max(console.Profile.Width, 180);

        var plan = LabPlan.Batches(options.Sweeps, options.Policies, options.Settings, options.Races, options.Seed, options.Level);
        if (options.Shard is { } shard) return RunShard(options, plan, shard, console, stderr);
        int total = plan.Count * options.Races;
        console.MarkupLineInterpolated($"[grey]{plan.Count} rows × {options.Races} races = {total} races, seed {options.Seed}, level {options.Level}, {options.Threads} threads[/]");
        foreach (var (name, value) in options.Settings.Values) console.MarkupLineInterpolated($"[grey]set {name} = {value.ToString(CultureInfo.InvariantCulture)}[/]");

        // Read before the races and subtracted afterwards, so start-up and argument parsing are
        // not charged to them.
        var cpuBefore = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        List<LabRow> rows;
        int done = 0;
        bool live = !Console.IsOutputRedirected && console.Profile.Capabilities.Interactive && total >= ProgressFromRaces;
        if (live)
        {
            // The compiler cannot see that the callback below assigns this. Start returns only
            // after the callback has ended, so the rows are set by the time they are used.
            rows = null!;
            console.Progress()
                .AutoClear(true)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RateColumn(), new RemainingTimeColumn())
                .Start(ctx =>
                {
                    var task = ctx.AddTask("races", maxValue: total);
                    // The races run on another thread so that this one is free to move the bar
                    // every 100 ms. The workers share one counter, hence the interlocked increment
                    // there and the volatile read here.
                    var work = Task.Run(() => LabPlan.Run(plan, options.Threads, () => Interlocked.Increment(ref done)));
                    while (!work.Wait(100)) task.Value = Volatile.Read(ref done);
                    // The last poll may have been up to 100 ms before the end, so the bar is
                    // filled explicitly.
                    task.Value = total;
                    rows = work.GetAwaiter().GetResult();
                });
        }
        else
        {
            rows = LabPlan.Run(plan, options.Threads);
        }
        double wall = watch.Elapsed.TotalSeconds;
        // Processor time a race: on a machine others load too, this shows whether more threads cost more work
        // per race (contention), which the wall-clock rate alone cannot tell apart from a busy machine.
        double cpuMs = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / Math.Max(1, total);

        console.Write(Output.Table(rows));
        // The floor of 1e-9 s keeps the rate finite if the clock shows no time passed.
        console.MarkupLineInterpolated($"[grey]{total} races in {wall:0.00} s: {total / Math.Max(wall, 1e-9):0} races/s on {options.Threads} threads, {cpuMs:0.00} ms of processor time a race[/]");
        return Report(rows, options.CsvPath, options.ChartPath, options.Title, console, stderr);
    }

    /// <summary>What a run (or a merge of shards) ends with: warnings and errors the races logged, the CSV file and
    /// the chart, and the exit code.</summary>
    private static int Report(List<LabRow> rows, string? csvPath, string? chartPath, string title, IAnsiConsole console, TextWriter stderr)
    {
        int warnings = rows.Sum(r => r.Summary.Warnings), errors = rows.Sum(r => r.Summary.Errors);
        int unfinished = rows.Sum(r => r.Summary.Unfinished);
        if (warnings > 0) console.MarkupLineInterpolated($"[grey]the races logged {warnings} warnings (a pilot that swipes into a hole is warned about)[/]");
        if (errors > 0) stderr.WriteLine($"error: the races logged {errors} errors");
        if (unfinished > 0) stderr.WriteLine($"error: {unfinished} races were not decided within {LabSession.MaxRaceSeconds:0} s of game time ({LabSession.MaxSecondsPerRow:0} s a row on taller grids) or could not be laid out");

        // A failed CSV write returns at once, so the chart is not attempted.
        if (csvPath is { } csv && !TryWrite(csv, () => File.WriteAllText(csv, Output.Csv(rows)), stderr)) return ExitFailed;
        if (chartPath is { } chart && !TryWrite(chart, () => Chart.Save(rows, chart, title), stderr)) return ExitFailed;
        // Decided after the files are written: a run with errors or undecided races still leaves
        // its CSV and chart, and reports failure only through the exit code. Warnings do not
        // count.
        return errors > 0 || unfinished > 0 ? ExitFailed : ExitOk;
    }

    /// <summary>Plays one slice of the run and writes its races to the partial file; no table, CSV or chart (the
    /// merge makes them from all the slices).</summary>
    private static int RunShard(LabOptions options, List<(LabBatch Batch, (string Name, float Value)[] Settings)> plan, ShardSpec shard,
        IAnsiConsole console, TextWriter stderr)
    {
        var path = options.PartialPath ?? shard.FileName;
        var batches = Shards.Slice(plan, shard);
        int total = batches.Sum(b => b.Races);
        console.MarkupLineInterpolated($"[grey]shard {shard} of {plan.Count} rows × {options.Races} races: {total} races, seed {options.Seed}, level {options.Level}, {options.Threads} threads[/]");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var outcomes = RaceLab.Run(batches, options.Threads);
        double wall = watch.Elapsed.TotalSeconds;
        // Written beside its final name and moved there at the end: a shard stopped midway leaves no file that
        // looks complete.
        var temporary = path + ".part";
        bool written = TryWrite(path, () =>
        {
            // The inner block closes the writer before the move, so that the text is flushed and
            // the file is no longer open when it is renamed. The encoding writes no byte order
            // mark, which would otherwise stand before the first line.
            using (var writer = new StreamWriter(temporary, append: false, new System.Text.UTF8Encoding(false)))
                Shards.Write(writer, shard, plan, options.Races, options.Seed, options.Level, outcomes, wall);
            File.Move(temporary, path, overwrite: true);
        }, stderr);
        if (!written) return ExitFailed;
        console.MarkupLineInterpolated($"[grey]{total} races in {wall:0.00} s written to {path}; fold the shards together with: hopspire-balance merge FILES[/]");
        int errors = outcomes.Sum(o => o.Sum(r => r.Errors)), unfinished = outcomes.Sum(o => o.Count(r => r.Unfinished));
        // The partial file is already in place here, so exit code 1 can also mean that a complete
        // file holds failed races.
        return errors > 0 || unfinished > 0 ? ExitFailed : ExitOk;
    }

    /// <summary>merge FILES... [--csv FILE] [--chart FILE.png] [--title TEXT]: the table, CSV and chart of the run
    /// whose shards the files are.</summary>
    private static int Merge(string[] args, IAnsiConsole console, TextWriter stderr)
    {
        var files = new Argument<string[]>("FILES") { Description = "The shards' partial files (lab-shard-K-of-N.jsonl), all N of them", Arity = ArgumentArity.OneOrMore };
        var csv = new Option<string>("--csv") { Description = "Write the rows as CSV to FILE", HelpName = "FILE" };
        var chart = new Option<string>("--chart") { Description = "Draw the chart as a PNG to FILE", HelpName = "FILE.png" };
        var title = new Option<string>("--title") { Description = "Title of the chart", HelpName = "TEXT" };
        chart.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError("--chart needs a path ending in .png");
        });
        var command = new RootCommand("Folds the partial files of a sharded lab run (--shard K/N) into the table, CSV and chart of the whole run.");
        command.Arguments.Add(files);
        foreach (var o in new Option[] { csv, chart, title }) command.Options.Add(o);
        var result = command.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) stderr.WriteLine("error: " + e.Message);
            return ExitUsage;
        }
        // The command has no action of its own, so one is set only for a built-in option such as
        // --help, whose exit code is passed on.
        if (result.Action is not null) return result.Invoke();
        var rows = Shards.Merge(result.GetValue(files) ?? [], out var problem, out var run);
        if (rows is null || run is null)
        {
            stderr.WriteLine("error: " + problem);
            // The command line itself was valid, so unusable shard files count as a failure and
            // not as a usage error.
            return ExitFailed;
        }
        int total = rows.Sum(r => r.Summary.Races);
        console.MarkupLineInterpolated($"[grey]{run.Of} shards of {rows.Count} rows × {run.Races} races = {total} races, seed {run.Seed}, level {run.Level}[/]");
        console.Write(Output.Table(rows));
        return Report(rows, result.GetValue(csv), result.GetValue(chart), result.GetValue(title) ?? LabOptions.DefaultTitle, console, stderr);
    }

    /// <summary>
    /// Creates the target's folder, then runs the write. Only I/O and access errors become a
    /// message and false; other exceptions pass through to the caller. The path is made absolute
    /// first, so a bare file name resolves to the current folder.
    /// </summary>
    private static bool TryWrite(string path, Action write, TextWriter stderr)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            write();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: could not write {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Races a second, from the task's own speed estimate.</summary>
    private sealed class RateColumn : ProgressColumn
    {
        /// <summary>
        /// Speed is null until the task has enough samples, and shows as 0 until then.
        /// </summary>
        public override IRenderable Render(RenderOptions options, ProgressTask task, TimeSpan deltaTime) =>
            new Text($"{task.Speed ?? 0:0} races/s", new Style(Color.Grey));
    }
}

/// <summary>The lab's command line, checked.</summary>
internal sealed record LabOptions
{
    /// <summary>
    /// Parse sets each of these properties itself and repeats the numbers in its own fallbacks and
    /// help text, so a default changed here has to be changed there too.
    /// </summary>
    public int Races { get; init; } = 1000;
    public int Seed { get; init; } = 1;
    public int Level { get; init; } = 1;
    public int Threads { get; init; } = Environment.ProcessorCount;
    public IReadOnlyList<PilotPolicy> Policies { get; init; } = [];
    public LevelOverrides Settings { get; init; } = new();
    public IReadOnlyList<Sweep> Sweeps { get; init; } = [];
    public string? CsvPath { get; init; }
    public string? ChartPath { get; init; }
    public string Title { get; init; } = DefaultTitle;

    public const string DefaultTitle = "Hopspire balance";

    /// <summary>--shard K/N: play only that slice of the run and write its races to <see cref="PartialPath"/>.</summary>
    public ShardSpec? Shard { get; init; }

    public string? PartialPath { get; init; }

    /// <summary>
    /// Returns null whenever there is nothing to play, with the reason in exitCode: ExitUsage after
    /// printing the problems and the help, the action's own code for a built-in option such as
    /// --help, or ExitOk once the settings have been listed. Otherwise the options are complete and
    /// Policies holds at least one entry.
    /// </summary>
    public static LabOptions? Parse(string[] args, IAnsiConsole console, TextWriter stderr, out int exitCode)
    {
        var races = Number("--races", "Races per row (each policy × each combination of swept values)", 1, 1000);
        var seed = Number("--seed", "Seed of the run; race i of every row is seeded from it and i, so rows compare the same towers", int.MinValue, 1);
        var level = Number("--level", "Level number every race is played on (odd and even levels build different towers)", 1, 1);
        var threads = Number("--threads", $"Worker threads (default: all {Environment.ProcessorCount} cores); results do not depend on it", 1, Environment.ProcessorCount);
        var policy = new Option<string[]>("--policy")
        {
            Description = "Policies to play, any of steady, hesitant, random, human; several or comma-separated (default: all four)",
            HelpName = "NAME",
            AllowMultipleArgumentsPerToken = true,
        };
        var set = new Option<string[]>("--set") { Description = "Fix a setting for every row, e.g. --set reaction=0.6 --set slips=0.05", HelpName = "NAME=VALUE" };
        var sweep = new Option<string[]>("--sweep") { Description = "Sweep a setting, e.g. breakDelay=1:3:0.25 or rows=12,24,36; several make a grid", HelpName = "NAME=FROM:TO:STEP" };
        var csv = new Option<string>("--csv") { Description = "Write the rows as CSV to FILE", HelpName = "FILE" };
        var chart = new Option<string>("--chart") { Description = "Draw the chart as a PNG to FILE", HelpName = "FILE.png" };
        var title = new Option<string>("--title") { Description = "Title of the chart", HelpName = "TEXT" };
        var list = new Option<bool>("--list-settings") { Description = "List the settings --set and --sweep take, with their ranges" };
        var shardOption = new Option<string>("--shard") { Description = "Play only the K-th of N slices of every row's races (race i keeps its seed) and write them to the partial file; 'merge' folds the N files into the run's table, CSV and chart", HelpName = "K/N" };
        var partial = new Option<string>("--partial") { Description = "Where --shard writes its races (default: lab-shard-K-of-N.jsonl)", HelpName = "FILE" };
        // Set by the validator below during parsing, and still null afterwards when --shard is not
        // given.
        ShardSpec? shard = null;
        shardOption.Validators.Add(r =>
        {
            shard = ShardSpec.Parse(r.GetValueOrDefault<string>() ?? string.Empty, out var problem);
            if (shard is null) r.AddError("--shard: " + problem);
        });

        // The validators fill these three while root.Parse runs, so they are empty before it. The
        // arguments must be parsed once only: a second pass would find each sweep already in the
        // list and report it as swept twice.
        var settings = new LevelOverrides();
        var sweeps = new List<Sweep>();
        var policies = new List<PilotPolicy>();
        set.Validators.Add(r =>
        {
            // Add returns null when it has taken the setting, or else the text of the problem. The
            // loop goes on after a bad one, so one run reports them all.
            foreach (var v in r.GetValueOrDefault<string[]>() ?? []) if (settings.Add(v) is { } problem) r.AddError("--set: " + problem);
        });
        sweep.Validators.Add(r =>
        {
            foreach (var v in r.GetValueOrDefault<string[]>() ?? [])
            {
                var s = Sweep.Parse(v, out var problem);
                if (s is null) r.AddError("--sweep: " + problem);
                else if (sweeps.Any(x => x.Name == s.Name)) r.AddError($"--sweep: {s.Name} is swept twice");
                else sweeps.Add(s);
            }
        });
        policy.Validators.Add(r =>
        {
            // Splitting on commas here makes "steady,human" the same as two separate values. A
            // policy named twice is kept once, without an error, and the rows follow the order of
            // first mention.
            foreach (var token in (r.GetValueOrDefault<string[]>() ?? []).SelectMany(v => v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
            {
                if (PilotNames.TryParse(token, out var p))
                {
                    if (!policies.Contains(p)) policies.Add(p);
                }
                else r.AddError($"--policy: unknown policy '{token}' (known: steady, hesitant, random, human)");
            }
        });
        foreach (var path in new[] { csv, chart })
        {
            path.Validators.Add(r =>
            {
                var v = r.GetValueOrDefault<string>();
                // The blank test comes first, so the later ones have a real string to work on. The
                // extension is checked for the chart alone.
                if (string.IsNullOrWhiteSpace(v)) r.AddError($"{r.Option.Name} needs a file path");
                else if (Directory.Exists(v)) r.AddError($"{r.Option.Name}: '{v}' is a folder; give a file path");
                else if (path == chart && !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError("--chart needs a path ending in .png");
            });
        }

        var root = new RootCommand("Hopspire balance lab: headless races with simulated players, over sweeps of settings, on every core.");
        foreach (var o in new Option[] { races, seed, level, threads, policy, set, sweep, csv, chart, title, list, shardOption, partial }) root.Options.Add(o);
        var result = root.Parse(args);
        // Checks across options, once every option's own check has filled the lists.
        var problems = result.Errors.Select(e => e.Message).ToList();
        // Skipped when an option has failed its own check: rejected values are missing from the
        // lists, and a row count made from them would mislead.
        if (problems.Count == 0)
        {
            foreach (var s in sweeps)
            {
                if (settings.Values.Any(v => v.Name == s.Name)) problems.Add($"{s.Name} is both --set and --sweep; give it once");
            }
            // Each sweep multiplies the rows by its number of values, starting from 1 when there
            // are none. With rows=12,24,36 and no --policy that is 3 × 4 = 12; a second sweep of
            // five values makes 60. The sum is done in long because several sweeps can pass int's
            // range before the limit is tested.
            long rows = sweeps.Aggregate(1L, (n, s) => n * s.Values.Count) * (policies.Count == 0 ? 4 : policies.Count);
            if (rows > 5000) problems.Add($"the sweeps make {rows} rows (at most 5000); use larger steps or fewer sweeps");
            if (result.GetValue(threads) is > 1024) problems.Add("--threads: at most 1024");
            // GetResult is non-null only if the option was given, so this tests its presence and
            // not its value.
            if (result.GetResult(shardOption) is not null && (result.GetResult(csv) is not null || result.GetResult(chart) is not null))
                problems.Add("--shard writes partial rows; the CSV and the chart come from 'merge'");
            if (result.GetResult(partial) is not null && result.GetResult(shardOption) is null) problems.Add("--partial goes with --shard");
        }
        if (problems.Count > 0)
        {
            foreach (var e in problems) stderr.WriteLine("error: " + e);
            stderr.WriteLine();
            // Parsing --help on the same root prints the usage text, sent to stderr so that
            // standard output stays free of it.
            root.Parse("--help").Invoke(new InvocationConfiguration { Output = stderr, Error = stderr });
            exitCode = Program.ExitUsage;
            return null;
        }
        if (result.Action is not null)
        {
            exitCode = result.Invoke();
            return null;
        }
        exitCode = Program.ExitOk;
        // Tested after the checks above, so a bad option given beside --list-settings is still
        // reported.
        if (result.GetValue(list))
        {
            console.WriteLine(LevelOverrides.Describe());
            return null;
        }
        // No --policy means all four. The row count above uses 4 for this case, so the two have to
        // change together.
        if (policies.Count == 0) policies.AddRange([PilotPolicy.Steady, PilotPolicy.Hesitant, PilotPolicy.Random, PilotPolicy.Human]);
        return new LabOptions
        {
            Races = result.GetValue(races) ?? 1000,
            Seed = result.GetValue(seed) ?? 1,
            Level = result.GetValue(level) ?? 1,
            Threads = result.GetValue(threads) ?? Environment.ProcessorCount,
            Policies = policies,
            Settings = settings,
            Sweeps = sweeps,
            CsvPath = result.GetValue(csv),
            ChartPath = result.GetValue(chart),
            Title = result.GetValue(title) ?? DefaultTitle,
            Shard = shard,
            PartialPath = result.GetValue(partial),
        };
    }

    /// <summary>
    /// The value is nullable so that an absent option reads as null. The fallback only appears in
    /// the help text here; Parse applies the real one with ??.
    /// </summary>
    private static Option<int?> Number(string name, string description, int min, int fallback) =>
        new(name)
        {
            Description = $"{description} [default: {fallback.ToString(CultureInfo.InvariantCulture)}]",
            HelpName = "N",
            CustomParser = r =>
            {
                var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
                // Takes plain digits with an optional leading sign, whatever the machine's
                // culture. "1,000", "1e3" and numbers beyond int's range are all refused with this
                // message, while "-5" parses and is then held against the minimum.
                if (!int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                {
                    r.AddError($"{name} needs a whole number (got '{token}')");
                    return null;
                }
                if (v < min)
                {
                    r.AddError($"{name} must be at least {min} (got {v})");
                    return null;
                }
                return v;
            },
        };
}
