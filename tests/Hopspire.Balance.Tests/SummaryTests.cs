/*
 * Checks the figures of SimulationSummary on outcomes made by hand, so that every expected number
 * can be worked out on paper and no race is played. It covers the Wilson interval, the counts and
 * the 90th percentile, and the loss shares as both the summary's text and the lab's table print
 * them.
 */
using Hopspire.Game;
using Spectre.Console.Testing;
using Hopspire.Game.Pilots;

namespace Hopspire.Balance.Tests;

public class SummaryTests
{
    /// <summary>
    /// With no wins the upper end reduces to z²/(n + z²): 3.8416 / 13.8416 = 0.2775 for 10 races.
    /// Ten wins of ten mirror that, and five of ten lie evenly around 0.5.
    /// </summary>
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
            // Indexes 0 to 4 win, 5 to 7 fall, 8 is bumped and 9 loses to the bot. The times run
            // from 10 down to 1, so the percentile cannot rely on the order of the list.
            var cause = i < 5 ? LossCause.None : i < 8 ? LossCause.Fell : i < 9 ? LossCause.Bumped : LossCause.Bot;
            races.Add(new RaceOutcome(i, cause == LossCause.None ? RaceResult.Won : RaceResult.Lost, cause, 10 - i, 1, 0));
        }
        // An unfinished race has neither result nor cause, yet it counts among the races and its
        // time among the times.
        races.Add(new RaceOutcome(10, RaceResult.None, LossCause.None, 600, 0, 2));
        var s = SimulationSummary.Of(races, 1);
        Assert.Equal((11, 5, 3, 1, 1, 1), (s.Races, s.Wins, s.Fell, s.Bumped, s.BotFirst, s.Unfinished));
        Assert.Equal(10, s.P90Seconds); // 11 times: rank ceil(9.9) = 10 of 1..10, 600
        Assert.Equal((10, 2), (s.Warnings, s.Errors));
    }

    [Fact]
    public void TheHostsSummaryGivesLossesAsSharesOfAllRacesAsTheLabsTableDoes()
    {
        // 20 races: 5 won, 8 fell, 4 bumped, 3 lost to the bot. Of all races: 40, 20 and 15 %; of the 15 losses
        // they would be 53.3, 26.7 and 20 %.
        var races = new List<RaceOutcome>();
        void Add(int n, RaceResult result, LossCause cause)
        {
            for (int i = 0; i < n; i++) races.Add(new RaceOutcome(races.Count, result, cause, 20, 0, 0));
        }
        Add(5, RaceResult.Won, LossCause.None);
        Add(8, RaceResult.Lost, LossCause.Fell);
        Add(4, RaceResult.Lost, LossCause.Bumped);
        Add(3, RaceResult.Lost, LossCause.Bot);
        var summary = SimulationSummary.Of(races, 1);

        var host = summary.ToString();
        Assert.Contains("losses       15: fell 40.0 %, bumped 20.0 %, bot first 15.0 % (shares of all races)", host);
        var table = new TestConsole().Width(200);
        table.Write(Output.Table([new LabRow(PilotPolicy.Human, [], summary)]));
        var row = table.Output.Split('\n').Single(l => l.Contains("human", StringComparison.Ordinal));
        // The first piece is what stands before the left border, so skipping five passes that and
        // four columns.
        Assert.Equal(["40.0", "20.0", "15.0"], row.Split('│').Select(c => c.Trim()).Skip(5).Take(3));
    }
}
