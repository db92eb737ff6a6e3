using System.Diagnostics;
using System.Globalization;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>One window session: the frame loop of a window run (<see cref="Frame"/> is the one frame path: input,
/// the pause rule, the step, the sound device, drawing), the host's overlays and the switch between the levels and
/// a challenge. <see cref="WindowRunner"/> opens the window and makes it.</summary>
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

    /// <summary>A replay's badge and, at its end, its verdict (drawn only while a replay plays).</summary>
    public ReplayOverlay ReplayOverlay { get; } = new();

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

        Hopspire.Game.Looks.Of(world).SkipPromptShown = context.Playback is null;
        if (!SceneStart.Load(world, scene)) return ExitCodes.Failed;
        StartupTimes.Mark("scene loaded");
        // The overlay's scene comes after the game's, so lookups in load order find the game's objects first.
        var pause = this.pause = new PauseController(world, settings, () => window.IsFullscreen)
        {
            InFixedRace = () => context.Challenge is not null,
            RecordsText = () => context.Records?.Describe() ?? "No records are kept while a replay plays",
            NoSoundDevice = () => Audio?.NoDevice == true,
        };
        input = new WindowInput(pause, options.Verbose ? world.Log : null, settings.Keys);
        pause.BindingsChanged += () => input.Bindings = settings.Keys;
        pause.LooksChanged += ApplyLooks;
        UiScaling.Apply(world, settings.UiScale);
        if (options.BenchFrames is not null || options.BenchPacing is not null)
        {
            Audio?.Begin();
            return new FrameBench(this, world, context, renderer, stdout).Run(options.BenchFrames, options.BenchPacing, options.ScreenshotPath);
        }

        long frames = 0;
        int exitCode = ExitCodes.Ok;
        var captures = options.CaptureFolder;
        while (!Raylib.WindowShouldClose())
        {
            var box = FrameContent(renderer);
            frames++;
            bool last = context.QuitRequested || pause.QuitRequested || (options.Frames is { } n && frames >= n);
            if (last && options.ScreenshotPath is { } shot && !Screenshot.Save(world.Log, box, shot)) exitCode = ExitCodes.Failed;
            if (captures is not null && frames % HostOptions.CaptureEvery == 0
                && !Screenshot.Save(world.Log, box, Path.Combine(captures, "frame-" + frames.ToString("D6", CultureInfo.InvariantCulture) + ".png")))
            {
                // The folder was checked at start; one that fails later (a full disk) stops the capture, once.
                world.Log.Error($"Capturing frames into {captures} stopped after frame {frames}");
                captures = null;
                exitCode = ExitCodes.Failed;
            }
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
        // A replay stopped by --frames or a closed window before its race was played out has no verdict.
        if (context.Playback is { Reported: false } unfinished)
        {
            unfinished.ReportUnfinished();
            exitCode = unfinished.ExitCode;
        }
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
            pause.Refresh(input.PadUsedLast, input.PointerMoved);
        }
        long t0 = Stopwatch.GetTimestamp();
        if (context.Playback is not { } playback) world.Step(FixedStep ?? Raylib.GetFrameTime());
        // A replay steps the world with its recorded frames, one a frame, and the game ends once the race is played
        // (the result is printed). A viewer's pause holds the replay where it is: the paused world takes the menu's
        // keys and the replay goes on from the same frame on resume.
        else if (world.IsPaused) world.Step(Raylib.GetFrameTime());
        else if (ReplayOverlay.VerdictShown)
        {
            // The race is played and its verdict is up: the scene goes on moving under it (no input reaches it)
            // for a few seconds, then the run ends.
            world.Step(Raylib.GetFrameTime());
            ReplayOverlay.Advance(Raylib.GetFrameTime());
            if (ReplayOverlay.Done) context.RequestQuit(playback.ExitCode);
        }
        else if (!playback.Step(world))
        {
            ReplayOverlay.ShowVerdict(playback);
            world.Log.Info("Replay verdict: " + ReplayOverlay.Verdict!.Replace('\n', ' '));
        }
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
        // Without a sound device nothing can be heard either: the speaker says so.
        MuteIcon.Draw(box, MuteIcon.ShowsMuted(world.Audio) || Audio is { NoDevice: true });
        if (context.Playback is not null && fonts is not null) ReplayOverlay.Draw(fonts, box, world.Clock.FrameCount, settings.UiScale);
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
        if (fonts is not null) Notice.Draw(fonts, box, world.Clock.FrameCount, settings.UiScale);
    }

    /// <summary>
    /// Loads the level scene again for a challenge, the daily tower or (null) the levels. A fixed-tower race plays
    /// on a copy of the save in memory; the levels play on the save file again, as it was before. The switch
    /// happens in the next step (the old scene goes, then the new one comes), and a paused game resumes into it.
    /// <paramref name="restart"/> names why the same race is laid out again (new colours), which the log and the
    /// caller's notice say instead of a switch.
    /// </summary>
    internal bool SwitchTo(Hopspire.Game.RaceChallenge? challenge, string? restart = null)
    {
        var level = world.FindScene(Hopspire.Game.LevelScene.Name);
        if (level is null || Home is null || context.Playback is not null)
        {
            Notice.Show("Not while a replay plays", 3f);
            return false;
        }
        // The scene goes: a won race still waiting for its window is paid first, as at a quit (a new colour or the
        // daily tower chosen during the celebration must not cost the win).
        RunWorld.Settle(world, context);
        if (ReferenceEquals(world.Preferences, Home)) Home.Save();
        context.Challenge = challenge;
        world.Preferences = challenge is null ? Home : Challenges.SaveFor(challenge, Home);
        Hopspire.Game.LevelScene.ForgetTowerHeight(world);
        world.UnloadSceneAsync(level);
        world.LoadSceneAsync(Hopspire.Game.LevelScene.Name, scene =>
        {
            world.SetActiveScene(scene);
            UiScaling.Apply(world, settings.UiScale);
        });
        if (pause is { IsPaused: true }) pause.Resume();
        if (restart is not null)
        {
            world.Log.Info($"The race starts again: {restart}");
            return true;
        }
        world.Log.Info(challenge is null ? "Back to the levels" : $"Switched to the {challenge.Title.ToLowerInvariant()} (level {challenge.Level})");
        Notice.Show(challenge?.StartNotice ?? "Back to your levels", 5f);
        return true;
    }

    /// <summary>The menu changed reduced motion, the colours or the UI size. New colours need new blocks: the level
    /// scene is loaded again with them, and its race starts afresh (the player chose so in the pause menu).</summary>
    private void ApplyLooks()
    {
        var looks = Hopspire.Game.Looks.Of(world);
        looks.ReducedMotion = settings.ReducedMotion;
        UiScaling.Apply(world, settings.UiScale);
        if (looks.ColourBlind == settings.ColourBlind) return;
        looks.ColourBlind = settings.ColourBlind;
        Hopspire.Game.LevelScene.RefreshBlocks(world);
        var colours = settings.ColourBlind ? "colour-blind colours" : "standard colours";
        if (context.Playback is null && SwitchTo(context.Challenge, colours))
            Notice.Show(settings.ColourBlind ? "Colour-blind colours: the race starts again" : "Standard colours: the race starts again", 4f);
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
    private void ToggleMute() => MuteIcon.Toggle(world.Audio, settings, world.Log);

    private static void LogFirstFrame(Log log)
    {
        StartupTimes.Mark("first frame");
        log.Info(StartupTimes.Summary());
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        log.Info($"First frame shown at unix-ms {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()} ({sinceStart.TotalMilliseconds:0} ms after the process started)");
    }
}
