using System.Diagnostics;
using System.Globalization;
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
        foreach (var entry in earlyLog.Entries) world.Log.Write(entry.Level, entry.Message);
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
            SaveFolderLock? folderLock = null;
            if (!saveFolderTaken && !SaveFolder.TryTake(options, stderr, out folderLock)) return new Preparation { ExitCode = ExitCodes.SaveFolderInUse };

            var prefsPath = HostStorage.PrefsPath(options.PrefsPath);
            var dataFolder = Path.GetDirectoryName(prefsPath) ?? Environment.CurrentDirectory;
            // The world is current on this worker while the scenes register; the main thread makes it its own
            // once this is done (the current world is per thread).
            var world = new World(null, playback?.Replay.Random.Seed ?? options.Seed);
            var sink = HostStorage.AttachLog(world.Log, stderr, dataFolder, options.Verbose);
            // A replay plays on a save of its own in memory: watching one never changes the player's progress.
            var home = playback is null ? new FilePreferences(prefsPath, world.Log) : null;
            world.Preferences = home ?? (IPreferences)Hopspire.Game.ReplayPlayer.PreferencesFor(playback!.Replay);
            if (options.Daily && playback is null) challenge = DailyRuns.Open(dataFolder, DateTime.UtcNow, world.Log);
            // A challenge races on a copy of the save in memory: nothing won there reaches the file.
            if (challenge is not null) world.Preferences = Challenges.SaveFor(challenge, home);
            world.Screen.Width = Letterbox.DesignWidth;
            world.Screen.Height = Letterbox.DesignHeight;

            var replays = options.NoReplays || playback is not null ? null : Path.Combine(dataFolder, ReplayStore.FolderName);
            var context = new GameSetupContext { Autoplay = options.Autoplay, Policy = options.Policy, Races = options.Races, ReplayFolder = replays, Playback = playback, Challenge = challenge, DataFolder = dataFolder };
            var scene = GameSetups.RegisterAll(world, setups, context, options.Scene, stderr);
            if (scene is null)
            {
                sink.Dispose();
                folderLock?.Dispose();
                return new Preparation { ExitCode = ExitCodes.Usage };
            }
            StartupTimes.Mark("scenes registered");
            // More work that needs no window belongs here (making the game's sounds, say): it runs while the
            // main thread opens the window.
            var settings = HostSettings.Open(dataFolder, world.Log);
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

internal sealed class WindowSession
{
    private readonly World world;
    private readonly HostOptions options;
    private readonly GameSetupContext context;
    private readonly string dataFolder;
    private readonly TextWriter stdout;
    private readonly FontFace? font;
    private readonly HostSettings settings;
    private readonly WindowState window;
    private readonly PauseRule pauseRule;
    private PauseController? pause;
    private WindowInput input;
    private Fonts? fonts;

    /// <summary>The one-line toast drawn over the picture (save problems, screenshots).</summary>
    public HostNotice Notice { get; } = new();

    public ScreenFlash Flash { get; } = new();

    /// <summary>The sound device, ticked every frame; null plays nothing (the world still records its cues).</summary>
    public RaylibAudio? Audio { get; init; }

    /// <summary>Where raylib's own F12 capture lands; cleared after every F12.</summary>
    public RaylibScratchFolder? Scratch { get; init; }

    /// <summary>The player's save file (null while a replay plays): the world's preferences, except during a
    /// challenge or the daily tower, which play on a copy in memory.</summary>
    public FilePreferences? Home { get; init; }

    /// <summary>Glyph atlases made on the start-up worker for the first frame (see <see cref="Desktop.FontPreload"/>).</summary>
    public FontPreload? FontPreload { get; init; }

    public WindowSession(World world, HostOptions options, GameSetupContext context, string dataFolder, TextWriter stdout, FontFace? font,
        HostSettings settings, WindowState window)
    {
        this.world = world;
        this.options = options;
        this.context = context;
        this.dataFolder = dataFolder;
        this.stdout = stdout;
        this.font = font;
        this.settings = settings;
        this.window = window;
        pauseRule = new PauseRule(options.Autoplay);
        input = new WindowInput(trace: options.Verbose ? world.Log : null);
    }

    public int Run(string scene)
    {
        // Esc must never close the game by surprise; closing the window does.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(90, 160);
        // A timer cap rather than vsync: vsync is not honoured everywhere (virtual displays ignore it), and a
        // 60 Hz game on a fast monitor would otherwise run its frames at the monitor's rate. The cap starts with
        // the second frame: the first is shown as soon as it is drawn, not padded out to a 60th of a second.
        Raylib.SetTargetFPS(0);

        using var shader = LitShader.TryLoad();
        if (shader is null) world.Log.Warning("The lighting shader did not compile; meshes are drawn unlit");
        using var fonts = new Fonts(font, world.Log, FontPreload);
        this.fonts = fonts;
        using var renderer = new Renderer(shader, fonts, FrameClear.Open(world.Log));
        world.Ui.TextMeasurer = (text, size) => fonts.Measure(text, size, world.Clock.FrameCount);

        if (!SceneStart.Load(world, scene)) return ExitCodes.Failed;
        StartupTimes.Mark("scene loaded");
        // The overlay's scene comes after the game's, so lookups in load order find the game's objects first.
        var pause = this.pause = new PauseController(world, settings, () => window.IsFullscreen) { InFixedRace = () => context.Challenge is not null };
        input = new WindowInput(pause, options.Verbose ? world.Log : null);
        if (options.BenchFrames is not null || options.BenchPacing is not null)
        {
            Audio?.Begin();
            return new FrameBench(this, world, context, renderer, stdout).Run(options.BenchFrames, options.BenchPacing, options.ScreenshotPath);
        }

        long frames = 0;
        int exitCode = ExitCodes.Ok;
        while (!Raylib.WindowShouldClose())
        {
            var box = FrameContent(renderer);
            frames++;
            bool last = context.QuitRequested || pause.QuitRequested || (options.Frames is { } n && frames >= n);
            if (last && options.ScreenshotPath is { } shot && !Screenshot.Save(world.Log, box, shot)) exitCode = ExitCodes.Failed;
            if (options.CaptureFolder is { } captures && frames % HostOptions.CaptureEvery == 0)
                Screenshot.Save(world.Log, box, Path.Combine(captures, "frame-" + frames.ToString("D6", CultureInfo.InvariantCulture) + ".png"));
            if (input.ScreenshotRequested)
            {
                var path = Path.Combine(dataFolder, "hopspire-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
                // A flash and a notice naming the file, so a press never goes unanswered.
                if (Screenshot.Save(world.Log, box, path))
                {
                    Flash.Start();
                    Notice.Show("Screenshot saved: " + Path.GetFileName(path), 2f);
                }
                else
                {
                    Notice.Show("No screenshot saved (see hopspire.log)", 2f);
                }
            }
            // The flash and the notice go over the picture after any screenshot of it: a picture shows the game,
            // never the answer to an earlier F12.
            DrawHostOverlays(box);
            Raylib.EndDrawing();
            if (input.ScreenshotRequested) Scratch?.Sweep();
            if (frames == 1)
            {
                LogFirstFrame(world.Log);
                Raylib.SetTargetFPS(60);
                Audio?.Begin(); // off the first frame's path: sound is ready a moment into the first race's countdown
            }
            if (input.FullscreenToggleRequested || pause.FullscreenRequested) window.ToggleFullscreen();
            pause.FullscreenRequested = false;
            if (input.MuteToggleRequested) ToggleMute();
            if (pause.DailyRequested)
            {
                pause.DailyRequested = false;
                SwitchTo(context.Challenge is null ? DailyRuns.Open(dataFolder, DateTime.UtcNow, world.Log) : null);
            }
            if (Raylib.IsFileDropped()) TakeDroppedFile();
            if (last) break;
        }
        if (context.QuitRequested && exitCode == ExitCodes.Ok) exitCode = context.ExitCode;
        return exitCode;
    }

    /// <summary>Stopwatch ticks the last <see cref="Frame"/> spent in the world's step and in the renderer (the
    /// main thread's share: the GPU's work mostly lands in the swap).</summary>
    internal long LastStepTicks { get; private set; }

    internal long LastDrawTicks { get; private set; }

    /// <summary>When set, the world steps by this many seconds a frame instead of the frame's real time: the frame
    /// bench's uncapped frames, each then a frame of play as at 60 frames a second however fast it is drawn.</summary>
    internal float? FixedStep { get; set; }

    /// <summary>One frame up to (not including) the buffer swap: input, the world's step, drawing, overlays.</summary>
    internal Letterbox Frame(Renderer renderer)
    {
        var box = FrameContent(renderer);
        DrawHostOverlays(box);
        return box;
    }

    /// <summary>Input, the world's step and the game's picture (with the mute icon), without the host's overlays.</summary>
    private Letterbox FrameContent(Renderer renderer)
    {
        int renderWidth = Raylib.GetRenderWidth();
        int renderHeight = Raylib.GetRenderHeight();
        var box = Raylib.IsWindowMinimized() ? default : Letterbox.Fit(renderWidth, renderHeight);
        if (box.IsVisible)
        {
            // While minimised the screen keeps its last size: layout code never sees a 0 x 0 screen.
            world.Screen.Width = box.PixelWidth;
            world.Screen.Height = box.PixelHeight;
        }
        input.Poll(world, box);
        if (pause is not null)
        {
            if (pauseRule.Observe(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized())) pause.Pause("the window lost the focus");
            pause.Refresh(input.PadUsedLast);
        }
        long t0 = Stopwatch.GetTimestamp();
        if (context.Playback is not { } playback) world.Step(FixedStep ?? Raylib.GetFrameTime());
        // A replay steps the world with its recorded frames, one a frame, and the game ends once the race is played
        // (the result is printed). A viewer's pause holds the replay where it is: the paused world takes the menu's
        // keys and the replay goes on from the same frame on resume.
        else if (world.IsPaused) world.Step(Raylib.GetFrameTime());
        else if (!playback.Step(world)) context.RequestQuit(playback.ExitCode);
        if (context.Playback is not null)
        {
            // The replay steps its race at the screen size it was recorded at (pointer positions are in its pixels);
            // the picture and the HUD are laid out for this window. The next step sets the recorded size again.
            world.Screen.Width = box.PixelWidth;
            world.Screen.Height = box.PixelHeight;
        }
        long t1 = Stopwatch.GetTimestamp();
        Audio?.Update();
        Raylib.BeginDrawing();
        long t2 = Stopwatch.GetTimestamp();
        renderer.Draw(world, box, renderWidth, renderHeight);
        MuteIcon.Draw(box, world.Audio.Muted);
        LastStepTicks = t1 - t0;
        LastDrawTicks = Stopwatch.GetTimestamp() - t2;
        return box;
    }

    /// <summary>The screenshot flash and the notice, drawn over the frame's picture.</summary>
    private void DrawHostOverlays(in Letterbox box)
    {
        Flash.Advance(Raylib.GetFrameTime());
        Flash.Draw(box);
        Notice.Advance(Raylib.GetFrameTime());
        if (fonts is not null) Notice.Draw(fonts, box, world.Clock.FrameCount);
    }

    /// <summary>
    /// Loads the level scene again for a challenge, the daily tower or (null) the levels. A fixed-tower race plays
    /// on a copy of the save in memory; the levels play on the save file again, as it was before. The switch
    /// happens in the next step (the old scene goes, then the new one comes), and a paused game resumes into it.
    /// </summary>
    internal bool SwitchTo(Hopspire.Game.RaceChallenge? challenge)
    {
        var level = world.FindScene(Hopspire.Game.LevelScene.Name);
        if (level is null || Home is null || context.Playback is not null)
        {
            Notice.Show("Not while a replay plays", 3f);
            return false;
        }
        if (ReferenceEquals(world.Preferences, Home)) Home.Save();
        context.Challenge = challenge;
        world.Preferences = challenge is null ? Home : Challenges.SaveFor(challenge, Home);
        Hopspire.Game.LevelScene.ForgetTowerHeight(world);
        world.UnloadSceneAsync(level);
        world.LoadSceneAsync(Hopspire.Game.LevelScene.Name, scene => world.SetActiveScene(scene));
        if (pause is { IsPaused: true }) pause.Resume();
        world.Log.Info(challenge is null ? "Back to the levels" : $"Switched to the {challenge.Title.ToLowerInvariant()} (level {challenge.Level})");
        Notice.Show(challenge?.StartNotice ?? "Back to your levels", 5f);
        return true;
    }

    /// <summary>A file dropped onto the window: a replay becomes a challenge against its runner; anything else is
    /// refused with the reason, in the words --challenge would use.</summary>
    private unsafe void TakeDroppedFile()
    {
        var list = Raylib.LoadDroppedFiles();
        string? path = null;
        try
        {
            if (list.Count > 0) path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[0]);
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
        if (string.IsNullOrEmpty(path)) return;
        world.Log.Info($"File dropped onto the window: {path}");
        var challenge = Challenges.FromDroppedFile(path, world.Log, out var refusal);
        if (challenge is null) Notice.Show(refusal!, 6f);
        else SwitchTo(challenge);
    }

    /// <summary>M or a click on the speaker: mutes or unmutes everything and keeps the choice for the next launch.</summary>
    private void ToggleMute()
    {
        world.Audio.Muted = !world.Audio.Muted;
        world.Log.Info(world.Audio.Muted ? "Sound muted" : "Sound unmuted");
        settings.Muted = world.Audio.Muted;
        settings.Save();
    }

    private static void LogFirstFrame(Log log)
    {
        StartupTimes.Mark("first frame");
        log.Info(StartupTimes.Summary());
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        log.Info($"First frame shown at unix-ms {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()} ({sinceStart.TotalMilliseconds:0} ms after the process started)");
    }
}

internal static class Screenshot
{
    /// <summary>Saves the picture being drawn (inside the frame, before the swap) as a PNG, without the bars.
    /// raylib's own screenshot call drops folders from the path, so the pixels are read back and exported here.</summary>
    public static bool Save(Log log, in Letterbox box, string path)
    {
        if (!box.IsVisible)
        {
            log.Error($"No screenshot saved to {path}: the window is minimised");
            return false;
        }
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"No screenshot saved to {path}: {ex.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var crop = new Rectangle(box.X, box.Y, Math.Min(box.PixelWidth, image.Width - (int)box.X), Math.Min(box.PixelHeight, image.Height - (int)box.Y));
            if (crop.Width >= 1 && crop.Height >= 1) Raylib.ImageCrop(ref image, crop);
            if (!Raylib.ExportImage(image, path))
            {
                log.Error($"No screenshot saved to {path}: the file could not be written");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        log.Info($"Screenshot saved to {path}");
        return true;
    }
}
