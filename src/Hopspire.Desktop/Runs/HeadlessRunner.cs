using Hopspire.Engine;

namespace Hopspire.Desktop;

/// <summary>
/// Runs a scene with no window and no native calls: fixed 1/60 s steps, as fast as the machine allows.
/// Without --prefs the run keeps its preferences in memory: a soak or smoke test must never write over the
/// player's save. With --prefs it uses that file, and logs beside it, like a windowed run.
///
/// With --races N the run lasts until N races are finished and only then succeeds. A watchdog ends it as a
/// failure when no race finishes within <see cref="StallSeconds"/> of game time (a race with a pilot takes well
/// under a minute), and so does a --frames limit reached first; either way the log says what the game was doing.
/// </summary>
internal static class HeadlessRunner
{
    public const float Step = 1f / 60f;

    /// <summary>Game time a --races run may go without a race result before it is stopped as stalled.</summary>
    public const double StallSeconds = 600;

    /// <summary>Log lines repeated in a stalled run's report.</summary>
    private const int EventsInReport = 6;

    /// <summary>Runs the world the start made (<see cref="RunStart"/>, the same start as a window run's); the caller
    /// disposes it.</summary>
    public static int Run(RunWorld run)
    {
        var (options, world, context, scene, playback) = (run.Options, run.World, run.Context, run.Scene!, run.Context.Playback);
        if (!SceneStart.Load(world, scene)) return ExitCodes.Failed;

        // With --races the run lasts until the races are played (the setup asks to quit), not a fixed time.
        // A replay lasts until its race is played (it ends by itself once its recorded frames run out).
        long? frames = options.Frames ?? (options.Races is null && playback is null ? HostOptions.DefaultHeadlessFrames : null);
        long done = 0;
        int finished = 0;
        double lastResultAt = world.Clock.Time;
        bool stalled = false;
        while (!context.QuitRequested && (frames is not { } limit || done < limit))
        {
            if (playback is null) world.Step(Step);
            else if (!playback.Step(world)) return playback.ExitCode;
            done++;
            if (options.Races is null) continue;
            if (context.RacesFinished != finished)
            {
                finished = context.RacesFinished;
                lastResultAt = world.Clock.Time;
            }
            else if (world.Clock.Time - lastResultAt >= StallSeconds)
            {
                stalled = true;
                break;
            }
        }
        run.Close();
        world.Log.Info($"Headless run finished after {done} frames ({world.Clock.Time:0.###} s of game time), {world.Log.ErrorCount} errors");
        // A finished replay returned above; one stopped by --frames has no verdict.
        if (playback is not null)
        {
            playback.ReportUnfinished();
            return playback.ExitCode;
        }
        if (options.Races is { } races && !context.QuitRequested)
        {
            var recent = world.Log.Entries;
            world.Log.Error(stalled
                ? $"Stalled: no race finished in {StallSeconds / 60:0} minutes of game time ({context.RacesFinished} of {races} races finished)"
                : $"Stopped by --frames after {done} frames with {context.RacesFinished} of {races} races finished");
            ReportState(world, scene, done, context, recent, finished > 0 ? lastResultAt : null);
            return ExitCodes.Failed;
        }
        return context.QuitRequested ? context.ExitCode : ExitCodes.Ok;
    }

    /// <summary>What the game was doing when a run had to be stopped: scene, frame, the game's own account of the
    /// race, and the last lines of the log before the stop.</summary>
    private static void ReportState(World world, string scene, long frame, GameSetupContext context, IReadOnlyList<LogEntry> recent, double? lastResultAt)
    {
        var log = world.Log;
        var last = lastResultAt is { } at ? $"the last race finished at {at:0.0} s" : "no race has finished";
        log.Info($"  scene '{world.ActiveScene.Name}' (started as '{scene}'), frame {frame}, {world.Clock.Time:0.0} s of game time; {last}");
        string state;
        try
        {
            state = context.DescribeState?.Invoke() ?? "the scene gives no account of its state";
        }
        catch (Exception ex)
        {
            state = "its account of its state failed: " + ex.Message;
        }
        log.Info("  game: " + state);
        // The run's own closing line is the last one; the events before it are what matters.
        int end = recent.Count - 1;
        for (int i = Math.Max(0, end - EventsInReport); i < end; i++)
        {
            var e = recent[i];
            log.Info($"  earlier: {e.Level.ToString().ToLowerInvariant()}: {e.Message}");
        }
    }
}
