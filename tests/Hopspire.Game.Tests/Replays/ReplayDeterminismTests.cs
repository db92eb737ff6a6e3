using Hopspire.Engine;
using korvel;

namespace Hopspire.Game.Tests.Replays;

/// <summary>
/// A race depends on the random source's state at its start, the settings, and the recorded input and steps only:
/// races recorded one after another in one long session (each grid drawn after all earlier races' draws, each
/// race after the last one's windows) play back one by one, each in a fresh world, to the same end and grid.
/// </summary>
public class ReplayDeterminismTests
{
    [Theory]
    [InlineData(PilotPolicy.Steady, 7, 100, "")]
    [InlineData(PilotPolicy.Random, 8, 100, "")]
    [InlineData(PilotPolicy.Hesitant, 9, 10, "breakDelay=1.5")]
    public void Recorded_races_play_back_to_the_same_end_and_grid(PilotPolicy policy, int seed, int races, string setting)
    {
        Injector.ResetForTests();
        LevelBuilder.ResetOriginalHeight();
        var overrides = new LevelOverrides();
        if (setting.Length > 0) Assert.Null(overrides.Add(setting));
        var session = new RaceSession(new MemoryPreferences(), seed, policy, overrides);
        var replays = new List<Replay>();
        session.RecordReplays(overrides).Recorded += replays.Add;
        session.RunRaces(races, 1f / 30f);
        Assert.Equal(races, replays.Count);

        var failures = new List<string>();
        for (int i = 0; i < replays.Count; i++)
        {
            var replay = replays[i];
            var record = session.Recorder.Records[i];
            Assert.Equal((record.Result, record.Cause), (replay.Outcome.Result, replay.Outcome.Cause));
            var player = ReplayPlayback.Run(ReplayFile.Read(ReplayFile.Write(replay)));
            if (player.Difference is { } d) failures.Add($"race {i + 1}: {d}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Random input meets every way of losing; the steady pilot wins every race.
        var ends = replays.Select(r => r.Outcome.Cause).ToHashSet();
        if (policy == PilotPolicy.Random) Assert.Superset(new HashSet<LossCause> { LossCause.Fell, LossCause.Bumped, LossCause.Bot }, ends);
        if (policy == PilotPolicy.Steady) Assert.All(replays, r => Assert.Equal(RaceResult.Won, r.Outcome.Result));
    }

    [Fact]
    public void A_replay_with_a_changed_input_does_not_pass_for_the_original()
    {
        Injector.ResetForTests();
        LevelBuilder.ResetOriginalHeight();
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
