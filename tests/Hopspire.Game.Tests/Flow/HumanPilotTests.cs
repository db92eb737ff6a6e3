using Hopspire.Engine;
using Hopspire.Game.Pilots;

namespace Hopspire.Game.Tests.Flow;

/// <summary>
/// The human-like pilot off its route. After a slip it can stand two columns from its route's next block, where
/// the hop towards the route is a hole, or at the end of a dead end with only spikes above. It used to ask for the
/// same refused hop again and again until another slip (5 % a swipe) took it elsewhere: with the bot knocked out
/// nothing else ends the race, and headless seed 2's third race lasted 327 s of game time.
/// </summary>
public class HumanPilotTests
{
    /// <summary>A headless run (seed 2, races 1 to 4: the 327 s race is the third, its pilot beside its route) and a
    /// lab race whose pilot stood 122 s on a dead end asking for the hole beside the spikes.</summary>
    public static TheoryData<string, int, int> Cases => new()
    {
        { "run", 2, 4 },
        { "lab", 1292, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NeverAsksForTheSameRefusedHopTwiceInARow(string kind, int seed, int races)
    {
        World world;
        GameLevel level;
        Action play;
        var outcomes = new List<(RaceResult Result, double Seconds)>();
        if (kind == "run")
        {
            var session = new RaceSession(new MemoryPreferences(), seed, PilotPolicy.Human);
            session.Recorder.RaceFinished += r => outcomes.Add((r.Result, r.Seconds));
            (world, level) = (session.World, session.Level);
            play = () => session.RunRaces(races, 1f / 60f);
        }
        else
        {
            var lab = new LabSession(PilotPolicy.Human, new LevelOverrides());
            (world, level) = (lab.World, lab.Level);
            play = () =>
            {
                var o = lab.Play(0, seed, 1);
                outcomes.Add((o.Result, o.Seconds));
            };
        }

        var repeats = new List<string>();
        string? last = null;
        (int, int) lastAt = (int.MinValue, int.MinValue);
        int lastRace = -1;
        world.Log.Written += e =>
        {
            var chr = level.mainChr;
            if (chr is null || e.Kind != Character.RefusedHopLog) return;
            if (e.Message == last && chr.blockPos == lastAt && level.RaceCount == lastRace)
                repeats.Add($"race {level.RaceCount} at {world.Clock.Time:F2} s: {e.Message} from {chr.blockPos}");
            (last, lastAt, lastRace) = (e.Message, chr.blockPos, level.RaceCount);
        };

        play();

        Assert.Equal(races, outcomes.Count);
        Assert.Empty(repeats);
        // Every race decided within the time a climb at the slowest reaction takes (24 rows, 0.8 s pause plus up
        // to 0.9 s reaction each), the fall's 4 s included.
        Assert.All(outcomes, o => Assert.True(o.Seconds < 60, $"a race took {o.Seconds:F1} s"));
    }
}
