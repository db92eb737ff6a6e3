/*
 * Lets an AutoPilot play whole races on a LevelFixture, stepping the world until an awaited event
 * arrives or the time limit runs out, then checks the results, the save and that no error was
 * logged.
 */
using Hopspire.Engine;
using Hopspire.Game.Pilots;

namespace Hopspire.Game.Tests.Flow;

public class AutoplayTests
{
    [Fact]
    public void SteadyPilotWinsTwoRacesAndTheSaveHoldsTheirRewards()
    {
        var f = new LevelFixture();
        var pilot = f.World.CreateObject("pilot", f.Scene).AddComponent<AutoPilot>();
        pilot.level = f.Level;
        var recorder = new RaceRecorder(f.Level);
        var records = new List<RaceRecord>();
        // Subscribed before the first step, so the list holds each race from the first on.
        recorder.RaceFinished += records.Add;

        Assert.True(f.Until(() => records.Count >= 2, 200));

        Assert.All(records, r => Assert.Equal(RaceResult.Won, r.Result));
        Assert.Equal(new[] { 1, 2 }, records.Select(r => r.Level));
        // The amounts fit a running balance, not a reward per race: 50 after one win, 50 + 50 =
        // 100 after two, and the save below also holds 100.
        Assert.Equal(new[] { 50, 100 }, records.Select(r => r.Coins));
        // The recorder itself keeps only what its readers use: how many, and the last.
        Assert.Equal(records.Count, recorder.Count);
        Assert.Equal(records[^1], recorder.Last);
        // Compared as exact text, so key order, indentation and line breaks count too.
        Assert.Equal("{\n  \"c\": 100,\n  \"gp\": 30,\n  \"cl\": 2,\n  \"gl\": 3\n}", f.Prefs.GetString("p"));
        Assert.DoesNotContain(f.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheChaserCatchesTheBotUpAndKnocksItOut(int seed)
    {
        var f = new LevelFixture(seed);
        var pilot = f.World.CreateObject("pilot", f.Scene).AddComponent<AutoPilot>();
        pilot.level = f.Level;
        pilot.policy = PilotPolicy.Chaser;
        int knockedOut = 0;
        // The outer handler reads f.Bot only when a race starts, so the count follows the bot of
        // that race; runners are destroyed at the next start.
        f.Level.RaceStarted += () => f.Bot.KnockedOut += () => knockedOut++;

        Assert.True(f.Until(() => knockedOut > 0, 60), "no knock-out in a minute");
        Assert.True(f.Bot.dead);
        Assert.Equal(RaceResult.None, f.Level.Result); // a knock-out decides nothing
        Assert.DoesNotContain(f.World.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
