using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework.PlayerData;
using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Benchmarks;

/// <summary>
/// The tower part of a race start on the default 4 × 24 grid: clear the route store, the grid and the tower,
/// build the tower (5 middles), lay out the grid, then one frame, which tears down the previous race's objects.
/// </summary>
[MemoryDiagnoser]
public class TowerBenchmarks
{
    private World world = null!;
    private LevelBuilder builder = null!;
    private BlockSpawner spawner = null!;
    private AiRoutesStorage routes = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(seed: 42);
        world.CreateScene("Level");

        world.Assets.Register("BlocksStorage", new BlocksStorage
        {
            StaticBlocks = { BlockTemplate("static", canBreak: false) },
            OnceBlocks = { BlockTemplate("once", canBreak: true) },
            ObstacleBlocks = { BlockTemplate("obstacle", canBreak: false) },
        });
        var levels = new LevelsStorage();
        levels.palette.Add(new LevelBuilderInput
        {
            bottom = Part("bottom", new Vector3(8f, 8f, 3f)),
            middle = Part("middle", new Vector3(8f, 8f, 4f)),
            top = Part("top", new Vector3(8f, 8f, 2f)),
        });
        world.Assets.Register("LevelsStorage", levels);

        var progress = new BaseProgressHolder(0, 10);
        var player = new Player(world.Preferences, world.Log);
        player.AddHolders(progress);

        builder = world.CreateObject("Tower").AddComponent<LevelBuilder>();
        builder.levelHeight = 5;
        var banner = world.CreateTemplate("banner");
        banner.AddComponent<WinFx>();
        builder.winnerBanner = banner;
        builder.Inject(player);
        routes = world.CreateObject("Routes").AddComponent<AiRoutesStorage>();
        spawner = world.CreateObject("Grid").AddComponent<BlockSpawner>();
        spawner.Inject(builder, routes);

        // One race first, so every measured start also tears down a full previous race.
        StartRace();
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

    private Block BlockTemplate(string name, bool canBreak)
    {
        var template = world.CreateTemplate(name);
        template.AddComponent<MeshRenderer>().mesh = MeshData.Box(new Vector3(1.6f, 0.4f, 1f));
        var block = template.AddComponent<Block>();
        block.CanBreak = canBreak;
        block.breakDelay = 0.6f;
        return block;
    }

    private SceneObject Part(string name, Vector3 size)
    {
        var part = world.CreateTemplate(name);
        part.AddComponent<MeshRenderer>().mesh = MeshData.Box(size);
        return part;
    }
}
