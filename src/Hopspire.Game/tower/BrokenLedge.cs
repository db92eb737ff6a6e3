using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// What a crumbling block leaves at its place once it has crumbled: a thin, jagged stub of broken stone against
/// the wall. The place still takes hops (a broken block keeps its place, and a runner landing there sets off
/// another countdown), so the player must see something to stand on, and see at once that it is damaged:
/// thinner than a block, ragged along its front and ends, its torn faces darker than its top, a lump of broken
/// stone hanging under it.
/// One small mesh in the block's frame (origin at the middle of the block's top face, front towards -z, the wall
/// behind +z): its top lies where the block's did, so a runner standing on it has its feet on it.
/// It has fewer vertices than the stone and the same height in the middle of its bounds, so it settles into the
/// same band of still meshes the stone stood in, which has room for it: a ledge showing in the middle of a race
/// grows nothing (see SceneGeometry).
/// </summary>
internal static class BrokenLedge
{
    // The stub's outline seen from above (x across, z out from the wall, which is behind +0.72), going round
    // once: a straight edge along the wall, ragged ends and a torn front reaching half way to where the block's
    // front was; with the height of its top and of its underside at each corner.
    private static readonly (float X, float Z, float Top, float Bottom)[] Outline =
    [
        (-0.58f, 0.72f, -0.01f, -0.16f),
        (0.57f, 0.72f, 0f, -0.14f),
        (0.61f, 0.36f, -0.03f, -0.11f),
        (0.42f, 0.06f, -0.01f, -0.16f),
        (0.24f, -0.34f, -0.03f, -0.12f),
        (0.04f, -0.16f, 0f, -0.17f),
        (-0.16f, -0.42f, -0.02f, -0.11f),
        (-0.38f, -0.22f, -0.04f, -0.15f),
        (-0.61f, 0.04f, -0.02f, -0.13f),
    ];

    /// <summary>The lowest point of the lump under the stub: with the top at 0 it puts the middle of the bounds
    /// where the stone's is (its slab spans -0.36 to 0, its painted cracks stand 0.005 proud).</summary>
    private const float LumpDepth = -0.355f;

    /// <summary>The stub's mesh, its top painted <paramref name="top"/> and its torn faces darker: an uneven top
    /// (a fan), a band of torn faces round it and a shallow lump under it; 29 vertices.</summary>
    public static MeshData Mesh(Rgba top, string name = "broken ledge")
    {
        int n = Outline.Length;
        var torn = Rgba.Lerp(top, Rgba.Black, 0.3f);
        var under = Rgba.Lerp(top, Rgba.Black, 0.5f);
        var positions = new Vector3[3 * n + 2];
        var normals = new Vector3[positions.Length];
        var colors = new Rgba[positions.Length];
        var indices = new List<ushort>(12 * n);
        float cx = 0f, cz = 0f, cy = 0f, area = 0f;
        for (int i = 0; i < n; i++)
        {
            cx += Outline[i].X / n;
            cz += Outline[i].Z / n;
            cy += Outline[i].Top / n;
            area += Outline[i].X * Outline[(i + 1) % n].Z - Outline[(i + 1) % n].X * Outline[i].Z;
        }

        // 0: the top's middle; 1..n its rim; n+1..2n the torn faces' top edge, 2n+1..3n their bottom edge (lit
        // as one band, each corner between its two faces); 3n+1 the lump's point.
        int rimTop = n + 1, rimBottom = 2 * n + 1, lump = 3 * n + 1;
        Set(0, new Vector3(cx, cy, cz), Vector3.UnitY, top);
        Set(lump, new Vector3(cx, LumpDepth, cz), -Vector3.UnitY, under);
        for (int i = 0; i < n; i++)
        {
            var c = Outline[i];
            var outward = Vector3.Normalize(Outward(i - 1, area) + Outward(i, area));
            Set(1 + i, new Vector3(c.X, c.Top, c.Z), Vector3.UnitY, top);
            Set(rimTop + i, new Vector3(c.X, c.Top, c.Z), outward, torn);
            Set(rimBottom + i, new Vector3(c.X, c.Bottom, c.Z), Vector3.Normalize(outward - 0.5f * Vector3.UnitY), under);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Triangle(0, 1 + i, 1 + j, Vector3.UnitY);
            var side = Outward(i, area);
            Triangle(rimTop + i, rimTop + j, rimBottom + j, side);
            Triangle(rimTop + i, rimBottom + j, rimBottom + i, side);
            Triangle(lump, rimBottom + i, rimBottom + j, -Vector3.UnitY);
        }
        return new MeshData(positions, normals, colors, indices.ToArray(), name);

        void Set(int i, Vector3 position, Vector3 normal, Rgba color)
        {
            positions[i] = position;
            normals[i] = normal;
            colors[i] = color;
        }

        // Wound so that it faces the way given (the renderer draws a triangle seen from its front).
        void Triangle(int a, int b, int c, Vector3 facing)
        {
            var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(cross, facing) >= 0f) indices.AddRange([(ushort)a, (ushort)b, (ushort)c]);
            else indices.AddRange([(ushort)a, (ushort)c, (ushort)b]);
        }
    }

    /// <summary>The outward normal of the outline's edge from corner <paramref name="i"/> to the next: to its
    /// right when the outline goes counter-clockwise in (x, z), as its signed <paramref name="area"/> says.</summary>
    private static Vector3 Outward(int i, float area)
    {
        int n = Outline.Length;
        var p = Outline[(i + n) % n];
        var q = Outline[(i + 1 + n) % n];
        return Vector3.Normalize(new Vector3(q.Z - p.Z, 0f, p.X - q.X)) * MathF.Sign(area);
    }
}
