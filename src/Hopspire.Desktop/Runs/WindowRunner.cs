using System.Runtime.ExceptionServices;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>The windowed run: opens the window, runs the frame loop, and closes everything on the way out.</summary>
internal static class WindowRunner
{
    /// <summary>A window run whose command line has been read already.</summary>
    public static int Run(HostOptions options, IReadOnlyList<IGameSetup> setups, TextWriter stdout, TextWriter stderr, ReplayRun? playback = null,
        Hopspire.Game.RaceChallenge? challenge = null)
    {
        var problem = Display.Problem();
        if (problem is not null)
        {
            stderr.WriteLine(NoDisplayMessage(problem));
            return ExitCodes.NoDisplay;
        }
        return Open(() => (options, ExitCodes.Ok), setups, stdout, stderr, saveFolderTaken: true, playback: playback, challenge: challenge);
    }

    private static string NoDisplayMessage(string problem) =>
        $"error: no display to open a window on ({problem}); run with --headless to play without a window";

    /// <summary>
    /// Opens the window on this thread while a worker reads the command line (<paramref name="readOptions"/>;
    /// null options end the run with the code beside them, after the parser has printed why) and prepares
    /// everything that needs no window: the world, the log file, the preferences, the scenes and their
    /// templates. Opening the window is the longest step of a start, so that work costs no time of its own.
    /// </summary>
    /// <param name="saveFolderTaken">Whether the caller holds the save folder's lock already; if not, the worker
    /// takes it once it knows the folder, and it is held until the run ends.</param>
    /// <param name="checkDisplay">Whether the display still has to be checked: then it is, on this thread while the
    /// worker reads the command line, and the worker touches no file (log, save folder) before the display is
    /// known to be there. Without one, the run ends as it would after a parsed command line.</param>
    /// <param name="playback">A replay to play instead of the player's input, loaded before the window opens.</param>
    /// <param name="notWindowed">Starts a run whose options turned out not to want a window (--headless, say), or
    /// one that can do without the display that is missing.</param>
    internal static int Open(Func<(HostOptions? Options, int ExitCode)> readOptions, IReadOnlyList<IGameSetup> setups, TextWriter stdout, TextWriter stderr,
        bool saveFolderTaken, bool checkDisplay = false, ReplayRun? playback = null, Hopspire.Game.RaceChallenge? challenge = null,
        Func<HostOptions, int>? notWindowed = null)
    {
        var display = new TaskCompletionSource<bool>();
        // A thread of its own rather than the pool's: starting the pool would cost the main thread time just
        // when it should be asking for the window.
        var preparing = Preparation.Start(readOptions, setups, stdout, stderr, saveFolderTaken, display.Task, playback, challenge);
        if (checkDisplay && Display.Problem(keepOpen: true) is { } problem)
        {
            display.SetResult(false);
            var early = preparing.Finish();
            early.Release();
            if (early.Options is not { } parsed) return early.ExitCode;
            if ((parsed.Headless || parsed.Simulate is not null) && notWindowed is not null) return notWindowed(parsed);
            stderr.WriteLine(NoDisplayMessage(problem));
            return ExitCodes.NoDisplay;
        }
        display.SetResult(true);
        // raylib logs while the window opens, before the world (and its log) exists: keep those lines and
        // hand them on once it does.
        var earlyLog = new Log();
        try
        {
            RaylibLog.RouteTo(earlyLog);
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
            Raylib.InitWindow(Letterbox.DesignWidth, Letterbox.DesignHeight, "Hopspire");
        }
        catch (DllNotFoundException ex)
        {
            RaylibLog.Stop();
            preparing.Finish().Release();
            stderr.WriteLine($"error: cannot open a window: a native library is missing ({ex.Message}); run with --headless to play without a window");
            return ExitCodes.NoDisplay;
        }
        StartupTimes.Mark("window open");

        var prep = preparing.Finish();
        if (prep.World is not { } world || prep.Options is not { } options || prep.Scene is not { } scene)
        {
            Raylib.CloseWindow();
            RaylibLog.Stop();
            prep.Release();
            if (prep.Options is { } other && notWindowed is not null) return notWindowed(other);
            return prep.ExitCode;
        }
        using var sink = prep.Sink;
        using var folderLock = prep.FolderLock;
        world.MakeCurrent();
        foreach (var entry in earlyLog.Entries) world.Log.Write(entry.Level, entry.Message, entry.Kind);
        RaylibLog.RouteTo(world.Log);
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("error: the window could not be created (see the log above); run with --headless to play without a window");
            Raylib.CloseWindow();
            RaylibLog.Stop();
            return ExitCodes.NoDisplay;
        }
        var settings = prep.Settings!;
        // Silent until it begins, after the first frame: making the sounds does not share the start with it.
        var audio = new RaylibAudio(world.Audio, world.Log);
        world.Audio.Output = audio;
        var window = new WindowState(settings, world.Log);
        var scratch = RaylibScratchFolder.Redirect(prep.DataFolder!, world.Log);
        try
        {
            window.ApplyAtStart();
            var session = new WindowSession(world, options, prep.Context!, prep.DataFolder!, stdout, prep.Font, settings, window)
            {
                Audio = audio, Scratch = scratch, FontPreload = prep.FontPreload, Home = prep.Home,
            };
            // Once per cause, briefly: the game goes on with its progress in memory and saves again at the next change.
            if (prep.Home is { } store) store.SaveFailed += reason => session.Notice.Show("Progress can't be saved: " + reason, 6f);
            // A viewer should know the runner is not theirs to steer.
            if (prep.Context!.Playback is { } run) session.Notice.Show("Replay of " + Path.GetFileName(run.Path) + ": swipes are ignored, Esc pauses", 5f);
            if (prep.Context.Challenge?.StartNotice is { } challengeNotice) session.Notice.Show(challengeNotice, 5f);
            return session.Run(scene);
        }
        finally
        {
            try
            {
                Settle(world, prep.Context!);
                prep.Context!.Records?.SaveIfChanged();
                world.Preferences.Save();
                (world.Preferences as IDisposable)?.Dispose();
                // A challenge plays on a save in memory; the player's own is saved and closed here all the same.
                if (prep.Home is { } home && !ReferenceEquals(home, world.Preferences))
                {
                    home.Save();
                    home.Dispose();
                }
                settings.Muted = world.Audio.Muted;
                window.SaveAtExit();
            }
            finally
            {
                world.Audio.Output = null;
                audio.Dispose();
                Raylib.CloseWindow();
                scratch?.Dispose();
                RaylibLog.Stop();
            }
        }
    }

    /// <summary>The scene's own settling at the end of a run (a won race's reward); a failure there is logged and
    /// the run still closes and saves.</summary>
    internal static void Settle(World world, GameSetupContext context)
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

    /// <summary>What the worker prepares while the window opens. Without a world the run ends: with
    /// <see cref="ExitCode"/>, or (options that turned out not to want a window) through the usual dispatch.</summary>
    private sealed class Preparation
    {
        private Thread? thread;
        private Preparation? result;
        private ExceptionDispatchInfo? failure;

        public HostOptions? Options { get; private init; }
        public int ExitCode { get; private init; }
        public World? World { get; private init; }
        public IDisposable? Sink { get; private init; }
        public GameSetupContext? Context { get; private init; }
        public string? DataFolder { get; private init; }
        public string? Scene { get; private init; }
        public FontFace? Font { get; private init; }

        public FontPreload? FontPreload { get; private init; }
        public IDisposable? FolderLock { get; private init; }
        public HostSettings? Settings { get; private init; }

        /// <summary>The player's save file; the world plays on it, or on a copy in memory during a challenge.</summary>
        public FilePreferences? Home { get; private init; }

        public void Release()
        {
            Sink?.Dispose();
            FolderLock?.Dispose();
        }

        /// <param name="display">Whether a display is there (set by the main thread); the worker waits for it
        /// before it makes any file.</param>
        public static Preparation Start(Func<(HostOptions? Options, int ExitCode)> readOptions, IReadOnlyList<IGameSetup> setups, TextWriter stdout, TextWriter stderr,
            bool saveFolderTaken, Task<bool> display, ReplayRun? playback, Hopspire.Game.RaceChallenge? challenge)
        {
            var handle = new Preparation();
            handle.thread = new Thread(() =>
            {
                try
                {
                    handle.result = Make(readOptions, setups, stdout, stderr, saveFolderTaken, display, playback, challenge);
                }
                catch (Exception ex)
                {
                    handle.failure = ExceptionDispatchInfo.Capture(ex);
                }
            }) { IsBackground = true, Name = "Start-up preparation" };
            handle.thread.Start();
            return handle;
        }

        /// <summary>Waits for the worker; what it threw is thrown here, on the main thread.</summary>
        public Preparation Finish()
        {
            thread!.Join();
            failure?.Throw();
            return result!;
        }

        private static Preparation Make(Func<(HostOptions? Options, int ExitCode)> readOptions, IReadOnlyList<IGameSetup> setups, TextWriter stdout, TextWriter stderr,
            bool saveFolderTaken, Task<bool> display, ReplayRun? playback, Hopspire.Game.RaceChallenge? challenge)
        {
            var (options, exitCode) = readOptions();
            if (options is null) return new Preparation { ExitCode = exitCode };
            if (options.Headless || options.Simulate is not null) return new Preparation { Options = options };
            // No log file is started (which would push the last run's log aside) and no lock taken for a window
            // that cannot open.
            if (!display.Result) return new Preparation { Options = options };
            // Checked before the lock and the log are made (a run through Boot.RunParsed has checked already).
            if (!saveFolderTaken && !Boot.CheckRequests(options, setups, stderr)) return new Preparation { ExitCode = ExitCodes.Usage };
            SaveFolderLock? folderLock = null;
            if (!saveFolderTaken && !SaveFolder.TryTake(options, stderr, out folderLock)) return new Preparation { ExitCode = ExitCodes.SaveFolderInUse };

            // The run's world, made as a headless run makes its own (Startup/RunWorld.cs); the window's looks are
            // read before the scenes register: the block templates take the colours then.
            HostSettings? read = null;
            var run = RunWorld.Make(options, HostStorage.PrefsPath(options.PrefsPath), headless: false, setups, stderr, playback, challenge, (w, folder) =>
            {
                read = HostSettings.Open(folder!, w.Log);
                Hopspire.Game.Looks.Of(w).ReducedMotion = read.ReducedMotion;
                Hopspire.Game.Looks.Of(w).ColourBlind = read.ColourBlind;
            });
            var settings = read!;
            var (world, sink, context, dataFolder, scene, home) = (run.World, run.Sink, run.Context, run.DataFolder!, run.Scene, run.Home);
            if (scene is null)
            {
                sink.Dispose();
                folderLock?.Dispose();
                return new Preparation { ExitCode = ExitCodes.Usage };
            }
            StartupTimes.Mark("scenes registered");
            // More work that needs no window belongs here (making the game's sounds, say): it runs while the
            // main thread opens the window.
            world.Audio.Muted = settings.Muted;
            world.Audio.SoundOn = settings.SoundOn;
            world.Audio.MusicOn = settings.MusicOn;
            world.Audio.SoundVolume = settings.SoundVolume;
            world.Audio.MusicVolume = settings.MusicVolume;
            var font = FontFace.Find();
            var fontPreload = FontPreload.Prepare(font, Fonts.Codepoints);
            RaylibScratchFolder.RemoveStale(dataFolder, world.Log);
            return new Preparation
            {
                Options = options, World = world, Sink = sink, Context = context, DataFolder = dataFolder, Scene = scene,
                Font = font, FontPreload = fontPreload, FolderLock = folderLock, Settings = settings, Home = home,
            };
        }
    }
}
