using BenchmarkDotNet.Attributes;
using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Benchmarks;

/// <summary>
/// The tower part of a race start on the shipped level scene (its block templates and tower parts, the default
/// 4 × 24 grid): clear the route store, the grid and the tower, build the tower, lay out the grid, then one frame,
/// which tears down the previous tower and grid. No pilot plays, so nothing else happens in that frame. On an odd
/// level and on an even one (twice the middle parts).
/// </summary>
[MemoryDiagnoser]
public class TowerBenchmarks
{
    private World world = null!;
    private LevelBuilder builder = null!;
    private BlockSpawner spawner = null!;
    private AiRoutesStorage routes = null!;

    [Params(1, 2)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var session = new RaceSession(new MemoryPreferences(), 42, pilot: null);
        session.Level.player!.GetHolder<Framework.PlayerData.BaseProgressHolder>()!.CurrentGlobalLevelIndex = Level;
        world = session.World;
        // Past the first race start, so every measured start also tears down a full previous tower.
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        builder = session.Level.levelBuilder!;
        spawner = session.Level.blockSpawner!;
        routes = session.Level.routes!;
    }

    [Benchmark]
    public void StartRace()
    {
        routes.Clear();
        spawner.Clear();
        builder.Clear();
        builder.Build();
        spawner.Spawn();
        world.Step(1f / 60f);
    }
}
