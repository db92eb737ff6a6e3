/*
 * Builds the worlds, block templates and wired grids that the tower tests share. A test makes a
 * world first, then either takes a Catalogue to draw from directly or calls NewGrid, which
 * registers the assets and connects a spawner to a builder and a route store. Nothing is spawned
 * here: the test calls Spawn itself once the grid is configured.
 */
using System.Numerics;
using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Game.Tests.Tower;

/// <summary>Small builders for tower scenes: a world with a loaded scene, block templates named by kind, and a
/// grid wired to a builder whose bounds the test sets.</summary>
internal static class TowerFixture
{
    public const string StaticName = "static";
    public const string OnceName = "once";
    public const string ObstacleName = "obstacle";
    public const float Frame = 0.1f;

    public static World NewWorld(int seed = 1)
    {
        var world = new World(seed: seed);
        world.CreateScene("Level");
        return world;
    }

    public static Block BlockTemplate(World world, string name, bool canBreak = false, float breakDelay = 0f)
    {
        var template = world.CreateTemplate(name);
        template.AddComponent<MeshRenderer>().mesh = MeshData.Box(Vector3.One);
        var block = template.AddComponent<Block>();
        block.CanBreak = canBreak;
        block.breakDelay = breakDelay;
        return block;
    }

    /// <summary>
    /// These initializers add to the lists BlocksStorage already holds instead of replacing them.
    /// One template per kind lets a test identify a draw by comparing it with element 0.
    /// </summary>
    public static BlocksStorage Catalogue(World world) => new()
    {
        StaticBlocks = { BlockTemplate(world, StaticName) },
        OnceBlocks = { BlockTemplate(world, OnceName, canBreak: true, breakDelay: 1f) },
        ObstacleBlocks = { BlockTemplate(world, ObstacleName) },
    };

    /// <summary>A 10 wide, 25 high, 2 deep box standing on y = 0: with the default 4 × 24 grid the lattice is
    /// x = −3 + 2·col, y = 2 + row, z = −2.</summary>
    public static readonly Bounds KnownBox = new(new Vector3(0f, 12.5f, 0f), new Vector3(10f, 25f, 2f));

    /// <summary>
    /// Builder is the one NewGrid made; if the configure callback injects another into the spawner,
    /// this member still names the first.
    /// </summary>
    public sealed record Grid(World World, BlockSpawner Spawner, AiRoutesStorage Routes, LevelBuilder Builder);

    public static Grid NewGrid(World world, Bounds? bounds = null, Action<BlockSpawner>? configure = null)
    {
        world.Assets.Register("BlocksStorage", Catalogue(world));
        world.Assets.Register("LevelsStorage", new LevelsStorage());
        var builder = world.CreateObject("Tower").AddComponent<LevelBuilder>();
        // Setting the bounds directly takes the place of Build, so the empty LevelsStorage is
        // enough and the tower has no parts.
        builder.levelBounds = bounds ?? KnownBox;
        var routes = world.CreateObject("Routes").AddComponent<AiRoutesStorage>();
        var spawner = world.CreateObject("Grid").AddComponent<BlockSpawner>();
        spawner.Inject(builder, routes);
        // Runs after the default wiring, so whatever the callback sets or injects wins.
        configure?.Invoke(spawner);
        return new Grid(world, spawner, routes, builder);
    }

    /// <summary>
    /// Takes the size from the spawner, so a grid with configured cols and rows is counted whole; a
    /// null cell is an empty one.
    /// </summary>
    public static int CountBlocks(BlockSpawner spawner)
    {
        int n = 0;
        for (int x = 0; x < spawner.cols; x++)
        {
            for (int y = 0; y < spawner.rows; y++)
            {
                if (spawner.Block(x, y) is not null) n++;
            }
        }
        return n;
    }
}
