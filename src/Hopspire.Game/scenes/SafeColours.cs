using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// The colour-blind-safe look of the one block that kills (see <see cref="Looks.ColourBlind"/>): the spiked slab
/// turns near black with bright yellow stripes and white spikes, so it stands apart from the pale solid blocks and
/// the sandy cracked ones by lightness, pattern and shape for every kind of colour vision, not by red alone. The
/// cracked blocks already carry their pattern (the cracks) and the runners are blue against orange.
/// </summary>
internal static class SafeColours
{
    public static readonly Rgba Obstacle = Rgba.Hex(0x2B2140);
    public static readonly Rgba Stripe = Rgba.Hex(0xFFD23F);
    public static readonly Rgba Spike = Rgba.Hex(0xF5F5F5);

    private static readonly MeshData StripedObstacle = Build();

    public static Block ObstacleBlock(World world)
    {
        var root = world.CreateTemplate("Spikes (striped)");
        SceneKit.Mesh(root, StripedObstacle, Rgba.White);
        Templates.ContactShadow(world, root.Transform);
        return root.AddComponent<Block>();
    }

    private static MeshData Build()
    {
        var band = MeshData.Box(Vector3.One, "stripe");
        var stripes = new List<(MeshData, Vector3, Vector3, Vector3)>();
        for (int i = 0; i < 4; i++)
        {
            float x = -0.45f + 0.3f * i;
            // Across the top, between the spikes' feet, and down the front face the camera sees.
            stripes.Add((band, new(x, 0.006f, 0f), Vector3.Zero, new(0.13f, 0.012f, 1.3f)));
            stripes.Add((band, new(x, -0.18f, -0.725f), Vector3.Zero, new(0.13f, 0.3f, 0.012f)));
        }
        return SceneKit.Paint("spiked block (striped)",
            (Templates.BlockMesh, Obstacle),
            (SceneKit.Merge("stripes", stripes.ToArray()), Stripe),
            (Templates.Spikes(), Spike));
    }
}
