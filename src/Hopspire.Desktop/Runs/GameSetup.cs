using Hopspire.Engine;
using Hopspire.Game.Pilots;

namespace Hopspire.Desktop;

/// <summary>
/// How a game plugs into the host without knowing it: a setup registers its scenes (and, when asked, an autoplay
/// pilot inside them) on the world and names the scene to start with. The host then loads that scene and runs
/// it, headless or in a window; the renderer only ever sees what the scenes contain. The game's assemblies cannot
/// reference the host, so each setup is a small host-side class that calls into the game's code.
/// </summary>
internal interface IGameSetup
{
    /// <summary>The scene this setup starts with when it is the first setup and no --scene is given.</summary>
    string FirstScene { get; }

    /// <summary>Registers the setup's scenes with <see cref="World.RegisterScene"/>. Called once, before the first
    /// frame, with the world current on the calling thread.</summary>
    void Register(World world, GameSetupContext context);
}

/// <summary>What a setup may read from the command line, and its way to end the run.</summary>
internal sealed class GameSetupContext
{
    public bool Autoplay { get; init; }

    /// <summary>The autoplay pilot's name as --policy gave it (checked by the command line); the game resolves it.</summary>
    public string Pilot { get; init; } = Hopspire.Game.Pilots.PilotNames.Default;

    /// <summary>Races to play before quitting (--races); null plays on.</summary>
    public int? Races { get; init; }

    public bool Headless { get; init; }

    /// <summary>Whether the scene is in play, as a person would see it: a setup whose scene has a start-up phase
    /// (the level's wait before its first race) clears it until then. Frame benchmarks measure from here on.</summary>
    public bool InPlay { get; set; } = true;

    /// <summary>Where each race writes its replay; null writes none.</summary>
    public string? ReplayFolder { get; init; }

    /// <summary>The replay being played back, if any: the level plays it instead of taking input.</summary>
    public ReplayRun? Playback { get; init; }

    /// <summary>The folder beside the save (the daily tower's best run and the records live there); null when the
    /// run writes nothing.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The player's records, counted from the races of the levels; null keeps none.</summary>
    public Hopspire.Game.PlayerRecords? Records { get; init; }

    /// <summary>The fixed-tower race the level is playing (a challenge, the daily tower), with its ghost; null plays
    /// the levels. Read each time the level scene is built, so the host can switch by loading the scene again.</summary>
    public Hopspire.Game.RaceChallenge? Challenge { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Races finished so far, as the setup reports them; a headless run with --races watches it.</summary>
    public int RacesFinished { get; private set; }

    /// <summary>What the game is doing, in a line (race, result, runners, open windows), for a run that has to be
    /// stopped; null when the setup has nothing to say.</summary>
    public Func<string>? DescribeState { get; set; }

    public void ReportRaceFinished() => RacesFinished++;

    /// <summary>What the scene settles as the run ends, before the last save (a won race's reward); the host calls
    /// it however the run ends: a closed window, the pause menu's Quit, --frames, --races.</summary>
    public Action? SettleOnQuit { get; set; }

    public int ExitCode { get; private set; }

    /// <summary>Ends the run after the current frame (a pilot that has played its races, say).</summary>
    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }
}

internal static class GameSetups
{
    /// <summary>Every setup, the default first: its <see cref="IGameSetup.FirstScene"/> is what a plain launch
    /// runs. The game comes first; the host's showcase of engine primitives stays as its test scene.</summary>
    public static IReadOnlyList<IGameSetup> CreateAll(TextWriter output) => [new LevelSetup(output), new ShowcaseSetup()];

    /// <summary>Whether one of <paramref name="setups"/> starts with the scene <paramref name="requested"/>; if not,
    /// says so on <paramref name="error"/> with the scenes there are. Checked before anything is written.</summary>
    public static bool Offers(IReadOnlyList<IGameSetup> setups, string requested, TextWriter error)
    {
        if (setups.Any(s => string.Equals(s.FirstScene, requested, StringComparison.Ordinal))) return true;
        error.WriteLine($"error: --scene: no scene named '{requested}' (known: {string.Join(", ", setups.Select(s => s.FirstScene))})");
        return false;
    }

    /// <summary>Registers every setup and returns the scene to start with, or null (with the reason written to
    /// <paramref name="error"/>) when the requested scene is not registered.</summary>
    public static string? RegisterAll(World world, IReadOnlyList<IGameSetup> setups, GameSetupContext context, string? requested, TextWriter error)
    {
        foreach (var s in setups) s.Register(world, context);
        var scene = requested ?? (setups.Count > 0 ? setups[0].FirstScene : null);
        if (scene is not null && world.HasScene(scene)) return scene;
        var known = string.Join(", ", setups.Select(s => s.FirstScene).Where(world.HasScene));
        error.WriteLine(scene is null
            ? "error: no scene to run (no game setup is registered)"
            : $"error: --scene: no scene named '{scene}' (known: {known})");
        return null;
    }
}
