using Hopspire.Engine;
using Hopspire.Game.Pilots;

namespace Hopspire.Game.Tests.Replays;

/// <summary>
/// A race depends on the random source's state at its start, the settings, and the recorded input and steps only:
/// races recorded one after another in one long session (each grid drawn after all earlier races' draws, each
/// race after the last one's windows) play back one by one, each in a fresh world, to the same end and grid.
/// 200 races of the autoplay pilot and of random input check it, and a few with a setting changed.
/// </summary>
public class ReplayDeterminismTests
{
    [Theory]
    [InlineData(PilotPolicy.Steady, 7, 100, "")]
    [InlineData(PilotPolicy.Random, 8, 100, "")]
    [InlineData(PilotPolicy.Hesitant, 9, 10, "breakDelay=1.5")]
    public void RecordedRacesPlayBackToTheSameEndAndGrid(PilotPolicy policy, int seed, int races, string setting)
    {
        var overrides = new LevelOverrides();
        if (setting.Length > 0) Assert.Null(overrides.Add(setting));
        var session = new RaceSession(new MemoryPreferences(), seed, policy, overrides);
        var replays = new List<Replay>();
        var records = new List<RaceRecord>();
        session.RecordReplays(overrides.Values).Recorded += replays.Add;
        session.Recorder.RaceFinished += records.Add;
        session.RunRaces(races, 1f / 30f);
        Assert.Equal(races, replays.Count);

        var failures = new List<string>();
        for (int i = 0; i < replays.Count; i++)
        {
            var replay = replays[i];
            var record = records[i];
            Assert.Equal((record.Result, record.Cause), (replay.Outcome.Result, replay.Outcome.Cause));
            if (PlayBack(replay) is { } d) failures.Add($"race {i + 1}: {d}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Random input meets every way of losing; the steady pilot wins every race.
        var ends = replays.Select(r => r.Outcome.Cause).ToHashSet();
        if (policy == PilotPolicy.Random) Assert.Superset(new HashSet<LossCause> { LossCause.Fell, LossCause.Bumped, LossCause.Bot }, ends);
        if (policy == PilotPolicy.Steady) Assert.All(replays, r => Assert.Equal(RaceResult.Won, r.Outcome.Result));
    }

    /// <summary>Plays a replay through its file text; null when it ends as recorded, with the very same grid.</summary>
    private static string? PlayBack(Replay replay)
    {
        var player = ReplayPlayback.Run(ReplayFile.Read(ReplayFile.Write(replay)));
        if (player.Difference is { } d) return d;
        // The file keeps a fingerprint of the grid; in memory both grids are compared block by block.
        Assert.NotNull(replay.Outcome.Picture);
        return replay.Outcome.Picture == player.Played?.Picture ? null : $"grid: {replay.Outcome.Picture} vs {player.Played?.Picture}";
    }

    /// <summary>
    /// As a window plays: no two frames take the same time, and now and then the player pauses, often in the
    /// middle of a swipe (the pause ends the press, so its drag ends in a paused frame, after whatever the pilot
    /// had queued for that frame) and stays paused for a few frames. Each race still plays back to the same end
    /// from its recorded steps and paused frames.
    /// </summary>
    [Theory]
    [InlineData(PilotPolicy.Steady, 31)]
    [InlineData(PilotPolicy.Random, 32)]
    public void RacesWithPausesAndUnevenStepsPlayBackToTheSameEnd(PilotPolicy policy, int seed)
    {
        const int races = 20;
        var session = new RaceSession(new MemoryPreferences(), seed, policy);
        var replays = new List<Replay>();
        session.RecordReplays().Recorded += replays.Add;
        var world = session.World;
        var jitter = new Random(seed);
        int cutSwipes = 0;
        while (replays.Count < races && world.Clock.Time < 600.0 * races)
        {
            if (jitter.Next(40) == 0)
            {
                // What the pause menu does as it opens: end the press, then freeze the world.
                if (world.Ui.IsDragging) cutSwipes++;
                world.Ui.CancelPress();
                world.IsPaused = true;
                for (int k = jitter.Next(1, 5); k > 0; k--) world.Step(1f / 60f);
                world.IsPaused = false;
            }
            world.Step((10 + jitter.Next(30)) / 1000f);
        }
        Assert.Equal(races, replays.Count);
        Assert.True(cutSwipes > 0, "no pause fell in the middle of a swipe");
        Assert.Contains(replays, r => r.Frames.Any(f => f.Paused && f.Events.Any(e => e.Kind == PointerKind.Cancel)));

        var failures = new List<string>();
        for (int i = 0; i < replays.Count; i++)
        {
            if (PlayBack(replays[i]) is { } d) failures.Add($"race {i + 1}: {d}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void AReplayWithAChangedInputDoesNotPassForTheOriginal()
    {
        var session = new RaceSession(new MemoryPreferences(), 7, PilotPolicy.Steady);
        Replay? replay = null;
        session.RecordReplays().Recorded += r => replay ??= r;
        session.RunRaces(1, 1f / 30f);
        // Drop the last swipe: the runner stops one row short of the banner.
        var frames = replay!.Frames.ToList();
        int last = frames.FindLastIndex(f => f.Events.Any(e => e.Kind == PointerKind.Down));
        frames[last] = new ReplayFrame(frames[last].Step, ReplayFrame.None);
        Assert.Null(ReplayPlayback.Run(replay).Difference);
        var player = ReplayPlayback.Run(replay with { Frames = frames });
        Assert.NotNull(player.Difference);
        Assert.Contains("result", player.Difference, StringComparison.Ordinal);
    }
}
