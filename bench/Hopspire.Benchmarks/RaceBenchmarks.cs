using BenchmarkDotNet.Attributes;
using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Benchmarks;

/// <summary>
/// The shipped level scene, headless. <see cref="SteadyRaceFrame"/> is one 1/60 s frame of a race in progress
/// (engine and game: the pilot swiping, both runners hopping, blocks crumbling, the camera following) on a very
/// tall grid so the race does not end while it is measured. <see cref="RaceStart"/> is what closing a result
/// window costs: clearing the previous race, building the tower and the grid, spawning both runners, and the
/// next frame, which tears the old race down.
/// </summary>
[MemoryDiagnoser]
public class RaceBenchmarks
{
    private RaceSession steady = null!;
    private RaceSession starts = null!;

    [GlobalSetup]
    public void Setup()
    {
        var tall = new LevelOverrides();
        tall.Add("rows=30000"); // about 25 000 s of climbing: the race outlasts every measured frame
        steady = new RaceSession(new MemoryPreferences(), 7, PilotPolicy.Steady, tall);
        // Into the race: the first swipes are made and the bot has set off.
        for (int i = 0; i < 600; i++) steady.World.Step(1f / 60f);

        starts = new RaceSession(new MemoryPreferences(), 7, pilot: null);
        for (int i = 0; i < 60; i++) starts.World.Step(1f / 60f);
    }

    [Benchmark]
    public void SteadyRaceFrame() => steady.World.Step(1f / 60f);

    [Benchmark]
    public void RaceStart()
    {
        var failed = starts.Level.levelFailedWindow!;
        failed.Show(true);
        failed.closeButton.Click();
        starts.World.Step(1f / 60f);
    }
}
