using Framework.PlayerData;
using Hopspire.Engine;
using korvel;

namespace Hopspire.Game.Tests.Replays;

public class ReplayDeterminismTests
{
    [Theory]
    [InlineData(PilotPolicy.Steady, 7, 100)]
    [InlineData(PilotPolicy.Random, 8, 100)]
    public void Recorded_races_play_back_to_the_same_end_and_grid(PilotPolicy policy, int seed, int races)
    {
        Injector.ResetForTests();
        LevelBuilder.ResetOriginalHeight();
        var session = new RaceSession(new MemoryPreferences(), seed, policy);
        var replays = new List<(Replay Replay, string Grid)>();
        var recorder = session.RecordReplays();
        recorder.Recorded += r => replays.Add((r, GridPicture.Describe(session.Level.blockSpawner!)));
        session.RunRaces(races, 1f / 30f);
        Assert.Equal(races, replays.Count);

        var failures = new List<string>();
        foreach (var (replay, grid) in replays)
        {
            var back = ReplayFile.Read(ReplayFile.Write(replay));
            var player = ReplayPlayback.Run(back);
            if (player.Difference is { } d) failures.Add($"race at draw {replay.Random.Draws}: {d}");
        }
        Assert.Empty(failures);
        var summary = string.Join(",", replays.GroupBy(r => r.Replay.Outcome.Result + "/" + r.Replay.Outcome.Cause).Select(g => g.Key + ":" + g.Count()));
        Console.WriteLine(summary + " frames " + replays.Sum(r => r.Replay.Frames.Count) + " inputs " + replays.Sum(r => r.Replay.Frames.Count(f => !f.IsQuiet)));
    }
}
