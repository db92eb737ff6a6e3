using Hopspire.Engine;

namespace Hopspire.Desktop;

/// <summary>
/// The world of a run, made the same way for the window and for headless runs: its random source (the replay's,
/// or --seed), its log (on the terminal and, with a data folder, in hopspire.log beside the save), the save it plays
/// on (the player's file, a replay's own in memory, a challenge's copy in memory), the picture's size, where its
/// replays go, the game setups' context and the registered scenes. <see cref="Close"/> is the one end of a run,
/// window or headless: the scene settles, the records and the save are written. Disposing it ends the log and lets
/// go of the save folder's lock.
/// </summary>
internal sealed class RunWorld : IDisposable
{
    public required World World { get; init; }

    public required HostOptions Options { get; init; }

    /// <summary>The log's file and terminal output; disposing it ends them.</summary>
    public required IDisposable Sink { get; init; }

    /// <summary>The player's save file, if the run has one: the world plays on it, or on a copy in memory during a
    /// challenge; a replay never touches it.</summary>
    public FilePreferences? Home { get; init; }

    /// <summary>The folder beside the save (log, replays, records, settings); none for a headless run without
    /// --prefs, which writes nothing.</summary>
    public string? DataFolder { get; init; }

    public required GameSetupContext Context { get; init; }

    /// <summary>The scene to start with; null when the one asked for is not registered (the reason is printed).</summary>
    public string? Scene { get; init; }

    /// <summary>The save folder's lock, held until the run is disposed; null when the run takes none.</summary>
    public IDisposable? FolderLock { get; set; }

    /// <summary>A frame bench's own folder (when it was given no --prefs), removed with the world.</summary>
    public IDisposable? BenchFolder { get; set; }

    /// <summary>The end of a run however it ends (a closed window, the pause menu's Quit, --frames, --races): the
    /// scene settles (a won race's reward), then the records and the save are written and closed. The player's own
    /// save is saved and closed too when a challenge played on a copy of it.</summary>
    public void Close()
    {
        Settle(World, Context);
        Context.Records?.SaveIfChanged();
        World.Preferences.Save();
        // Says how many saves failed since the last one that worked, if any did.
        (World.Preferences as IDisposable)?.Dispose();
        if (Home is { } home && !ReferenceEquals(home, World.Preferences))
        {
            home.Save();
            home.Dispose();
        }
    }

    /// <summary>The scene's own settling (a won race's reward), at the end of a run or before its scene goes; a
    /// failure there is logged and the run still closes and saves.</summary>
    public static void Settle(World world, GameSetupContext context)
    {
        try
        {
            context.SettleOnQuit?.Invoke();
        }
        catch (Exception ex)
        {
            world.ReportFailure(ex, "settling the race at exit");
        }
    }

    public void Dispose()
    {
        Sink.Dispose();
        FolderLock?.Dispose();
        FolderLock = null;
        // Last: the log and the lock in it are closed.
        BenchFolder?.Dispose();
        BenchFolder = null;
    }

    /// <param name="prefsPath">The save file's full path; null plays on a save in memory and writes nothing.</param>
    /// <param name="beforeScenes">Runs with the world and the data folder before the scenes register (the window's
    /// settings and looks).</param>
    public static RunWorld Make(HostOptions options, string? prefsPath, bool headless, IReadOnlyList<IGameSetup> setups, TextWriter stderr,
        ReplayRun? playback, Hopspire.Game.RaceChallenge? challenge, Action<World, string?>? beforeScenes = null)
    {
        var dataFolder = prefsPath is null ? null : Path.GetDirectoryName(prefsPath) ?? Environment.CurrentDirectory;
        // The world is current on the thread that makes it while the scenes register; a window run's main thread
        // makes it its own afterwards (the current world is per thread).
        var world = new World(null, playback?.Replay.Random.Seed ?? options.Seed);
        // (A headless run's terminal takes no --verbose lines: there is no raylib, and no pointer, to tell about.)
        var sink = HostStorage.AttachLog(world.Log, stderr, dataFolder, options.Verbose && !headless);
        // A replay plays on a save of its own in memory: watching one never changes the player's progress.
        var home = prefsPath is not null && playback is null ? new FilePreferences(prefsPath, world.Log) : null;
        if (home is not null) world.Preferences = home;
        else if (playback is not null) world.Preferences = Hopspire.Game.ReplayPlayer.PreferencesFor(playback.Replay);
        if (options.Daily && playback is null) challenge = DailyRuns.Open(dataFolder, DateTime.UtcNow, world.Log);
        // A challenge races on a copy of the save in memory: nothing won there reaches the file.
        if (challenge is not null) world.Preferences = Challenges.SaveFor(challenge, home);
        world.Screen.Width = Letterbox.DesignWidth;
        world.Screen.Height = Letterbox.DesignHeight;

        // Without a data folder nothing is written, replays included.
        var replays = dataFolder is null || options.NoReplays || playback is not null ? null : Path.Combine(dataFolder, ReplayStore.FolderName);
        if (replays is not null) ReplayStore.RemoveStaleTemps(replays, world.Log);
        var context = new GameSetupContext
        {
            Autoplay = options.Autoplay, Pilot = options.Pilot, Races = options.Races, Headless = headless, ReplayFolder = replays,
            Playback = playback, Challenge = challenge, DataFolder = dataFolder,
            Records = dataFolder is null || playback is not null ? null : RecordsFile.Open(dataFolder, world.Log),
        };
        beforeScenes?.Invoke(world, dataFolder);
        var scene = GameSetups.RegisterAll(world, setups, context, options.Scene, stderr);
        return new RunWorld { World = world, Options = options, Sink = sink, Home = home, DataFolder = dataFolder, Context = context, Scene = scene };
    }
}
