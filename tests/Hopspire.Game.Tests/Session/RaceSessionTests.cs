using Hopspire.Engine;
using Hopspire.Game.Pilots;

namespace Hopspire.Game.Tests.Session;

/// <summary>The race session is the game's own: its log lines, its record and its account of the race are the same
/// wherever it runs (here in a headless world of its own, as the soak and the lab run it; the host attaches the
/// same session to the scene it builds).</summary>
public sealed class RaceSessionTests
{
    private static string[] RaceLines(World world) =>
        world.Log.Entries.Where(e => e.Message.StartsWith("Race ", StringComparison.Ordinal)).Select(e => e.Message).ToArray();

    [Theory]
    [InlineData(PilotPolicy.Steady, 5, "Race 1 won")]
    [InlineData(PilotPolicy.Random, 5, "Race 1 lost (fell)")]
    public void ARaceLogsItsStartAndItsResultAndItsRecordMatches(PilotPolicy policy, int seed, string result)
    {
        var session = new RaceSession(new MemoryPreferences(), seed, policy);
        session.RunRaces(1, 1f / 60f);

        Assert.Equal(1, session.Recorder.Count);
        var record = session.Recorder.Last!.Value;
        // (What happens to the bot after the result has lines of its own, "Race 1: ...".)
        var lines = RaceLines(session.World).Where(l => !l.StartsWith("Race 1: ", StringComparison.Ordinal));
        Assert.Equal(["Race 1 started", result, "Race 2 started"], lines);
        Assert.Equal(result.EndsWith("won", StringComparison.Ordinal) ? RaceResult.Won : RaceResult.Lost, record.Result);
    }

    [Fact]
    public void TheStateLineSaysWhereTheRunnersAreAndWhichWindowIsOpen()
    {
        var session = new RaceSession(new MemoryPreferences(), 5, PilotPolicy.Random);
        Assert.Equal("race 0 undecided; no window open", session.Describe());
        while (session.Level.RaceCount == 0) session.World.Step(1f / 60f);
        Assert.Matches(@"^race 1 undecided; player at column \d, row -1 \(no hop yet\); bot at column \d, row -1 \(no hop yet\), 24 hops to go; no window open$",
            session.Describe());

        // This pilot's block crumbles under it: fallen, the bot stopped, and soon the failure window.
        bool decided = false;
        session.Level.RaceDecided += _ => decided = true;
        while (!decided) session.World.Step(1f / 60f);
        Assert.Matches(@"^race 1 lost; player at column \d, row \d+ \(fallen\); bot at column \d, row \d+, stopped; failure window open$", session.Describe());
    }
}
