using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>The windowed run: opens the window while the run's start is prepared beside it, runs the window
/// session (<see cref="WindowSession"/>: input, the step, the sound device, drawing), and closes everything on the
/// way out. What is not the window's (the command line, the lock, the log, the save, the scenes) is the one
/// start-up's (<see cref="RunStart"/>), handed in as <c>prepare</c>; this class never calls back into the start.</summary>
internal static class WindowRunner
{
    internal static string NoDisplayMessage(string problem) =>
        $"error: no display to open a window on ({problem}); run with --headless to play without a window";

    /// <summary>
    /// Opens the window on this thread while a worker runs <paramref name="prepare"/>, the run's start, given a task
    /// that tells whether a display is there (so it touches no file before that is known). Without a world from it
    /// the run ends with its exit code, or, for options that turned out to want no window, with those options in
    /// <paramref name="elsewhere"/> for the caller to start the usual way.
    /// </summary>
    /// <param name="window">What the start adds for the window (settings, font), read once the start is done.</param>
    /// <param name="checkDisplay">Whether the display still has to be checked: then it is, on this thread while the
    /// worker starts; without a display the run ends as it would after a parsed command line.</param>
    internal static int Open(Func<Task<bool>, PreparedRun> prepare, WindowPreparation window, TextWriter stdout, TextWriter stderr,
        bool checkDisplay, out HostOptions? elsewhere)
    {
        elsewhere = null;
        var display = new TaskCompletionSource<bool>();
        var preparing = StartupWorker<PreparedRun>.Start(() => prepare(display.Task), "Start-up preparation");
        if (checkDisplay && Display.Problem(keepOpen: true) is { } problem)
        {
            display.SetResult(false);
            var early = preparing.Finish();
            early.Run?.Dispose();
            if (early.Options is not { } parsed) return early.ExitCode;
            if (early.WantsNoWindow)
            {
                elsewhere = parsed;
                return ExitCodes.Ok;
            }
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
            preparing.Finish().Run?.Dispose();
            stderr.WriteLine($"error: cannot open a window: a native library is missing ({ex.Message}); run with --headless to play without a window");
            return ExitCodes.NoDisplay;
        }
        StartupTimes.Mark("window open");

        var prep = preparing.Finish();
        if (prep.Run is not { } run)
        {
            Raylib.CloseWindow();
            RaylibLog.Stop();
            if (prep.WantsNoWindow) elsewhere = prep.Options;
            return prep.ExitCode;
        }
        using var disposeRun = run;
        var (world, options, scene, context, dataFolder) = (run.World, run.Options, run.Scene!, run.Context, run.DataFolder!);
        // The world was made on the worker; this thread runs it from here on (the current world is per thread).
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
        var settings = window.Settings!;
        // Silent until it begins, after the first frame: making the sounds does not share the start with it.
        var audio = new RaylibAudio(world.Audio, world.Log);
        world.Audio.Output = audio;
        var placement = new WindowState(settings, world.Log);
        var scratch = RaylibScratchFolder.Redirect(dataFolder, world.Log);
        try
        {
            placement.ApplyAtStart();
            var session = new WindowSession(world, options, context, dataFolder, stdout, window.Font, settings, placement)
            {
                Audio = audio, Scratch = scratch, FontPreload = window.FontPreload, Home = run.Home,
            };
            // Once per cause, briefly: the game goes on with its progress in memory and saves again at the next change.
            if (run.Home is { } store) store.SaveFailed += reason => session.Notice.Show("Progress can't be saved: " + reason, 6f);
            // A viewer should know the runner is not theirs to steer.
            if (context.Playback is { } playback) session.Notice.Show("Watching a replay: swipes are ignored, Esc pauses", 5f);
            if (context.Challenge?.StartNotice is { } challengeNotice) session.Notice.Show(challengeNotice, 5f);
            return session.Run(scene);
        }
        finally
        {
            try
            {
                // The run's one end, as a headless run's: settle, the records, the save (the player's own too when
                // a challenge played on a copy of it).
                run.Close();
                settings.Muted = world.Audio.Muted;
                placement.SaveAtExit();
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
}
