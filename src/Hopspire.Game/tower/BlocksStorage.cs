using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// The block catalogue: templates by kind, registered as the catalogue asset "BlocksStorage". Every list needs
/// at least one template. Only read once loaded.
/// </summary>
public sealed class BlocksStorage
{
    /// <summary>Passable blocks that stay (their templates have CanBreak off).</summary>
    public List<Block> StaticBlocks = new();

    /// <summary>Passable blocks for a single use (CanBreak on).</summary>
    public List<Block> OnceBlocks = new();

    /// <summary>Obstacles; the grid sets IsObstacle on every copy.</summary>
    public List<Block> ObstacleBlocks = new();

    // The asset is shared scene data and knows no world; the public readers draw from the world current on
    // this thread, while the grid passes its own world's source to the overloads below.
    private static GameRandom CurrentRandom => World.Current.Random;

    public Block Static => Draw(StaticBlocks, CurrentRandom);

    public Block Once => Draw(OnceBlocks, CurrentRandom);

    public Block Obstacle => Draw(ObstacleBlocks, CurrentRandom);

    /// <summary>A static template with probability <paramref name="chance"/>, otherwise a once template.</summary>
    public Block Passable(float chance) => Passable(chance, CurrentRandom);

    /// <summary>An obstacle template with probability <paramref name="chance"/>, otherwise none.</summary>
    public Block? Impassable(float chance) => Impassable(chance, CurrentRandom);

    internal Block Passable(float chance, GameRandom random) =>
        random.Range(0f, 1f) + chance > 1f ? Draw(StaticBlocks, random) : Draw(OnceBlocks, random);

    internal Block? Impassable(float chance, GameRandom random) =>
        random.Range(0f, 1f) + chance > 1f ? Draw(ObstacleBlocks, random) : null;

    internal Block DrawStatic(GameRandom random) => Draw(StaticBlocks, random);

    internal Block DrawObstacle(GameRandom random) => Draw(ObstacleBlocks, random);

    private static Block Draw(List<Block> list, GameRandom random) => list[random.Range(0, list.Count)];
}
