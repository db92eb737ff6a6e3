using Hopspire.Game;
using Hopspire.Game.Pilots;

namespace Hopspire.Balance.Tests;

/// <summary>The lab's promises: results that do not depend on threads, on which races came before, or on
/// whether a race ran in a sweep or alone.</summary>
public class LabTests
{
    private static LevelOverrides Set(params string[] assignments)
    {
        var o = new LevelOverrides();
        foreach (var a in assignments) Assert.Null(o.Add(a));
        return o;
    }

    [Fact]
    public void EveryOutcomeIsTheSameOnOneThreadAndOnEight()
    {
        // The human policy and a shorter crumble delay give every kind of ending; two batches make the workers
        // switch worlds between batches too.
        var batches = new[]
        {
            new LabBatch(PilotPolicy.Human, Set("breakDelay=1.5"), 48, 11),
            new LabBatch(PilotPolicy.Random, Set("breakDelay=2"), 48, 11),
        };
        var one = RaceLab.Run(batches, 1);
        var eight = RaceLab.Run(batches, 8);
        for (int b = 0; b < batches.Length; b++) Assert.Equal(one[b], eight[b]);

        var all = one.SelectMany(x => x).ToList();
        Assert.Contains(all, r => r.Result == RaceResult.Won);
        Assert.Contains(all, r => r.Cause == LossCause.Fell);
        Assert.Contains(all, r => r.Cause == LossCause.Bot);
        Assert.Equal(SimulationSummary.Of(one[0], 0), SimulationSummary.Of(eight[0], 0));
    }

    [Theory]
    [InlineData(PilotPolicy.Steady, 1)]
    [InlineData(PilotPolicy.Hesitant, 2)]
    [InlineData(PilotPolicy.Random, 3)]
    [InlineData(PilotPolicy.Human, 4)]
    public void ARaceAfterOthersOnAReusedWorldGoesAsItGoesAloneFrameByFrame(PilotPolicy policy, int seed)
    {
        // The fast path (world reused, previous race cleared without its win screen or window, particles and
        // animation poses off) against the plain one: a world made for the race alone, everything on, stepped
        // frame by frame from its scene load.
        var batch = new LabBatch(policy, Set("breakDelay=1.75"), 50, seed);
        var fast = RaceLab.Run(new[] { batch }, 1)[0];
        for (int i = 0; i < batch.Races; i++) Assert.Equal(RaceLab.PlayAlone(batch, i), fast[i]);
    }

    [Fact]
    public void EachRowOfASweepMatchesASingleRunWithTheSameSeed()
    {
        // A grid over a block asset's setting and the grid's own, with a pilot setting fixed: workers carry their
        // world from row to row, single runs build a world for each.
        var delays = Sweep.Parse("breakDelay=1.5:2.5:1", out var error);
        Assert.Null(error);
        var rowCounts = Sweep.Parse("rows=12,24", out error);
        Assert.Null(error);
        var policies = new[] { PilotPolicy.Human, PilotPolicy.Hesitant };
        var fixedSettings = Set("reaction=0.5");
        var plan = LabPlan.Batches(new[] { delays!, rowCounts! }, policies, fixedSettings, 24, 5, 1);
        var rows = LabPlan.Run(plan, 4);

        Assert.Equal(8, rows.Count);
        foreach (var row in rows)
        {
            var single = RaceLab.Simulate(new LabBatch(row.Policy,
                Set("reaction=0.5", $"breakDelay={row.Settings[0].Value}", $"rows={row.Settings[1].Value}"), 24, 5), 1);
            Assert.Equal(single with { WallSeconds = 0 }, row.Summary with { WallSeconds = 0 });
        }
        // The sweep reached the races: endings and race times change with what was swept.
        Assert.True(rows.Where(r => r.Policy == PilotPolicy.Hesitant).Select(r => (r.Summary.Fell, r.Summary.BotFirst)).Distinct().Count() > 1);
        Assert.True(rows.Where(r => r.Policy == PilotPolicy.Human).Select(r => r.Summary.MeanSeconds).Distinct().Count() > 2);
    }

    [Fact]
    public void ARaceNobodyStartsEndsAsUnfinishedAtTheTimeLimit()
    {
        // Every swipe goes a wrong way: into a hole it is refused, so the runner may never hop and the bot,
        // which sets off with the player's first hop, never runs.
        var outcomes = RaceLab.Run(new[] { new LabBatch(PilotPolicy.Human, Set("slips=1"), 6, 1) }, 2)[0];
        var stuck = Assert.Single(outcomes.Where(o => o.Unfinished).Take(1));
        Assert.Equal(LossCause.None, stuck.Cause);
        Assert.Equal(LabSession.MaxRaceSeconds, stuck.Seconds, 1);
        var summary = SimulationSummary.Of(outcomes, 0);
        Assert.Equal(summary.Races, summary.Wins + summary.Fell + summary.Bumped + summary.BotFirst + summary.Unfinished);
    }

    [Fact]
    public void RaceSeedsDifferByIndexAndByRunSeed()
    {
        var seeds = new HashSet<int>();
        for (int run = 0; run < 4; run++)
            for (int i = 0; i < 1000; i++) seeds.Add(RaceLab.RaceSeed(run, i));
        Assert.Equal(4000, seeds.Count);
        Assert.All(seeds, s => Assert.True(s >= 0));
    }

    [Fact]
    public void LabRacesRunWithoutThePlayersHud()
    {
        // What only a player looks at costs a lab race its time and changes nothing in it (the race-alone test above
        // plays with it on): a lab world has none of it, and keeps what the pilot plays through.
        var lab = new LabSession(PilotPolicy.Steady, new LevelOverrides());
        lab.Play(0, RaceLab.RaceSeed(1, 0), 1);
        var world = lab.World;
        Assert.Empty(world.FindAllComponents<BotNameTag>());
        Assert.Empty(world.FindAllComponents<ProgressRail>());
        Assert.Empty(world.FindAllComponents<LevelLabel>());
        Assert.Empty(world.FindAllComponents<StartHint>());
        Assert.Empty(world.FindAllComponents<CoinFlight>());
        Assert.Single(world.FindAllComponents<SwipeHandler>());
        Assert.NotNull(lab.Level.levelFailedWindow);
        Assert.NotNull(lab.Level.levelCompleteWindow);
        Assert.Single(new LabSession(PilotPolicy.Steady, new LevelOverrides(), looks: true).World.FindAllComponents<BotNameTag>());
    }
}
