using BenchmarkDotNet.Attributes;
using Hopspire.Game;
using Hopspire.Game.Pilots;

namespace Hopspire.Benchmarks;

/// <summary>
/// Balance lab races on one core, as the lab plays them: one world reused race after race, each race cleared,
/// reseeded and stepped at 1/60 s to its decision, particles, poses and the HUD off. One operation is one race
/// (the mean time is seconds a race, so races a second is its inverse), and the allocated bytes are bytes a race.
/// Races i = 0, 1, 2... of seed 1, as a lab run plays them.
/// </summary>
[MemoryDiagnoser]
public class LabBenchmarks
{
    private LabSession session = null!;
    private int next;

    [Params(PilotPolicy.Steady, PilotPolicy.Human)]
    public PilotPolicy Policy { get; set; }

    [Params(1, 2)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        session = new LabSession(Policy, new LevelOverrides());
        // Whole races until the runtime's background compiles have caught up (see RaceFrameBenchmarks).
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(3)) Race();
    }

    [Benchmark]
    public RaceOutcome Race()
    {
        int i = next++;
        return session.Play(i, RaceLab.RaceSeed(1, i), Level);
    }
}
