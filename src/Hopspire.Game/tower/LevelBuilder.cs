using System.Numerics;
using Framework.PlayerData;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Builds the tower body of each race (bottom, a stack of middles, top, banner) from the palette entry of the
/// player's level, and computes the level bounds over which the block grid is laid out. The bounds are in the
/// builder's own frame and the grid uses them as world coordinates, so the builder's object is expected at the
/// world origin, unrotated and unscaled.
/// </summary>
public class LevelBuilder : Component
{
    public SceneObject? winnerBanner;

    /// <summary>How much narrower (x) and lower (y) the level bounds are than the stacked parts.</summary>
    public Vector2 blocksPadding;

    /// <summary>Middle parts of the current build; every build overwrites it with the count for its level.</summary>
    public int levelHeight = 1;

    public Bounds levelBounds;

    public WinFx? winFx;

    /// <summary>The player store, source of the level number.</summary>
    public Player? player;

    public LevelsStorage? parts;

    /// <summary>The scene's middle count, captured by the first build in a world (a run of the game, a replay, a
    /// lab worker) and kept across that world's scene reloads (each reload makes a fresh builder whose levelHeight
    /// the previous builds have overwritten). Each world captures its own.</summary>
    internal sealed class CapturedHeight
    {
        public int originalHeight = -1;
    }

    public Bounds Bounds => levelBounds;

    public WinFx? WinFx => winFx;

    /// <summary>The middle count this world's first build captured; -1 before it.</summary>
    internal int OriginalHeight => World.ModuleState<CapturedHeight>().originalHeight;

    /// <summary>Forgets <paramref name="world"/>'s captured middle count: its next build captures again.</summary>
    internal static void ForgetOriginalHeight(World world) => world.ModuleState<CapturedHeight>().originalHeight = -1;

    protected override void OnCreated() => parts = World.Assets.Load<LevelsStorage>("LevelsStorage");

    public void Inject(Player player) => this.player = player;

    /// <summary>Builds the tower for the player's current level number.</summary>
    public void Build() => Build(player!.GetHolder<BaseProgressHolder>()!.CurrentGlobalLevelIndex);

    /// <summary>Builds the tower of level <paramref name="levelNumber"/> (1 for a new player).</summary>
    internal void Build(int levelNumber)
    {
        var set = parts!.GetLevelParts(levelNumber - 1);
        var captured = World.ModuleState<CapturedHeight>();
        if (captured.originalHeight == -1) captured.originalHeight = levelHeight;
        // The lowest bit of n - 1 is its parity for negative numbers too (two's complement), so a level
        // number below 1 still gets a sane count; a % 2 here would shift by a negative amount.
        levelHeight = captured.originalHeight << ((levelNumber - 1) & 1);

        float h = PartHeight(Place(set.Bottom!, 0f));
        Bounds lastMiddle = default;
        bool anyMiddle = false;
        for (int i = 0; i < levelHeight; i++)
        {
            lastMiddle = MeshBoundsOf(Place(set.Middle!, h));
            anyMiddle = true;
            h += lastMiddle.Size.Z;
        }
        h += PartHeight(Place(set.Top!, h));

        levelBounds = anyMiddle
            ? new Bounds(
                new Vector3(lastMiddle.Center.X, h * 0.5f, lastMiddle.Center.Z),
                new Vector3(lastMiddle.Size.X - blocksPadding.X, h - blocksPadding.Y, lastMiddle.Size.Z))
            : default;

        if (winnerBanner is not null) winFx = Place(winnerBanner, h).GetComponent<WinFx>();
    }

    /// <summary>Destroys every part and the banner of the previous build (at the end of the frame).
    /// <see cref="Bounds"/> and <see cref="WinFx"/> keep their values until the next build.</summary>
    public void Clear()
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.Destroy();
    }

    private SceneObject Place(SceneObject template, float height)
    {
        var copy = World.Instantiate(template, Transform);
        copy.Transform.LocalPosition = new Vector3(0f, height, 0f);
        return copy;
    }

    // A part's height is the z extent of its root mesh in the mesh's own model space, not in the world.
    private static Bounds MeshBoundsOf(SceneObject part) => part.GetComponent<MeshRenderer>()?.MeshBounds ?? default;

    private static float PartHeight(SceneObject part) => MeshBoundsOf(part).Size.Z;
}
