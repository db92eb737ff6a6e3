/*
 * Checks the statistics behind a lab row with hand-made numbers, without running a race: the
 * Wilson interval on its own, then a full summary of eleven constructed outcomes.
 */
using Hopspire.Game;

namespace Hopspire.Balance.Tests;

public class SummaryTests
{
    [Theory]
    // Reference values of the Wilson score interval at z = 1.96.
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(10, 10, 0.7225, 1.0)]
    [InlineData(5, 10, 0.2366, 0.7634)]
    [InlineData(81, 263, 0.2553, 0.3662)]
    public void WilsonIntervalMatchesReferenceValues(int wins, int races, double low, double high)
    {
        var (l, h) = SimulationSummary.Wilson(wins, races);
        Assert.Equal(low, l, 3);
        Assert.Equal(high, h, 3);
    }

    [Fact]
    public void SummaryCountsCausesAndTakesTheNearestRank90thPercentile()
    {
        var races = new List<RaceOutcome>();
        for (int i = 0; i < 10; i++)
        {
            // Five wins, three falls, one bump and one loss to the bot, with times falling from 10
            // to 1, so the percentile cannot rely on input order.
            var cause = i < 5 ? LossCause.None : i < 8 ? LossCause.Fell : i < 9 ? LossCause.Bumped : LossCause.Bot;
            races.Add(new RaceOutcome(i, cause == LossCause.None ? RaceResult.Won : RaceResult.Lost, cause, 10 - i, 1, 0));
        }
        // The unfinished race counts as neither win nor loss, yet its 600 seconds still enter the
        // percentile.
        races.Add(new RaceOutcome(10, RaceResult.None, LossCause.None, 600, 0, 2));
        var s = SimulationSummary.Of(races, 1);
        Assert.Equal((11, 5, 3, 1, 1, 1), (s.Races, s.Wins, s.Fell, s.Bumped, s.BotFirst, s.Unfinished));
        Assert.Equal(10, s.P90Seconds); // 11 times: rank ceil(9.9) = 10 of 1..10, 600
        Assert.Equal((10, 2), (s.Warnings, s.Errors));
    }
}
