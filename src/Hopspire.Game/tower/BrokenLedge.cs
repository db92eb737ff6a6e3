using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// What a crumbling block leaves at its place once it has crumbled: a thin, jagged stub of broken stone against
/// the wall. The place still takes hops (a broken block keeps its place, and a runner landing there sets off
/// another countdown), so the player must see something to stand on, and see at once that it is damaged:
/// thinner than a block, ragged along its front and ends, its torn faces darker than its top.
/// One small mesh in the block's frame (origin at the middle of the block's top face, front towards -z, the wall
/// behind +z): its top lies where the block's did, so a runner standing on it has its feet on it.
/// </summary>
internal static class BrokenLedge
{
    // The stub's outline seen from above (x across, z out from the wall, which is behind +0.72), going round
    // once: a straight edge along the wall, ragged ends and a torn front reaching half way to where the block's
    // front was. With the height of its top and of its underside at each corner (the underside is torn too).
    private static readonly (float X, float Z, float Top, float Bottom)[] Outline =
    [
        (-0.58f, 0.72f, -0.01f, -0.16f),
        (0.57f, 0.72f, 0f, -0.14f),
        (0.61f, 0.38f, -0.03f, -0.11f),
        (0.47f, 0.12f, -0.01f, -0.15f),
        (0.36f, -0.06f, -0.04f, -0.10f),
        (0.21f, -0.34f, -0.02f, -0.13f),
        (0.03f, -0.17f, 0f, -0.17f),
        (-0.13f, -0.44f, -0.03f, -0.12f),
        (-0.29f, -0.21f, -0.01f, -0.16f),
        (-0.45f, -0.31f, -0.04f, -0.11f),
        (-0.61f, 0.08f, -0.02f, -0.14f),
    ];

    /// <summary>The stub's mesh, painted with <paramref name="top"/> on its top and darker torn faces: an
    /// uneven top and underside (a fan each) and a quad down each edge, about seventy vertices.</summary>
    public static MeshData Mesh(Rgba top, string name = "broken ledge")
    {
        int n = Outline.Length;
        var positions = new List<Vector3>(2 * (n + 1) + 4 * n);
        var normals = new List<Vector3>(positions.Capacity);
        var colors = new List<Rgba>(positions.Capacity);
        var indices = new List<ushort>(12 * n);
        var torn = Rgba.Lerp(top, Rgba.Black, 0.3f);
        var under = Rgba.Lerp(top, Rgba.Black, 0.45f);

        void Fan(bool upper, Rgba color)
        {
            ushort centre = (ushort)positions.Count;
            float cy = 0f, cx = 0f, cz = 0f;
            foreach (var c in Outline)
            {
                cx += c.X / n;
                cz += c.Z / n;
                cy += (upper ? c.Top : c.Bottom) / n;
            }
            var normal = upper ? Vector3.UnitY : -Vector3.UnitY;
            Add(new Vector3(cx, cy, cz), normal, color);
            foreach (var c in Outline) Add(new Vector3(c.X, upper ? c.Top : c.Bottom, c.Z), normal, color);
            for (int i = 0; i < n; i++)
            {
                ushort a = (ushort)(centre + 1 + i), b = (ushort)(centre + 1 + (i + 1) % n);
                Triangle(centre, a, b, normal);
            }
        }

        Fan(upper: true, top);
        Fan(upper: false, under);
        // Which way the outline goes round (its signed area): the outside of an edge lies to its right when it
        // goes counter-clockwise in (x, z).
        float area = 0f;
        for (int i = 0; i < n; i++) area += Outline[i].X * Outline[(i + 1) % n].Z - Outline[(i + 1) % n].X * Outline[i].Z;
        for (int i = 0; i < n; i++)
        {
            var p = Outline[i];
            var q = Outline[(i + 1) % n];
            var outward = Vector3.Normalize(new Vector3(q.Z - p.Z, 0f, p.X - q.X)) * MathF.Sign(area);
            ushort b0 = (ushort)positions.Count;
            Add(new Vector3(p.X, p.Top, p.Z), outward, torn);
            Add(new Vector3(q.X, q.Top, q.Z), outward, torn);
            Add(new Vector3(q.X, q.Bottom, q.Z), outward, under);
            Add(new Vector3(p.X, p.Bottom, p.Z), outward, under);
            Triangle(b0, (ushort)(b0 + 1), (ushort)(b0 + 2), outward);
            Triangle(b0, (ushort)(b0 + 2), (ushort)(b0 + 3), outward);
        }
        return new MeshData(positions.ToArray(), normals.ToArray(), colors.ToArray(), indices.ToArray(), name);

        void Add(Vector3 position, Vector3 normal, Rgba color)
        {
            positions.Add(position);
            normals.Add(normal);
            colors.Add(color);
        }

        // Wound so that it faces the way of its normal (the renderer draws a triangle seen from its front).
        void Triangle(ushort a, ushort b, ushort c, Vector3 facing)
        {
            var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(cross, facing) >= 0f) indices.AddRange([a, b, c]);
            else indices.AddRange([a, c, b]);
        }
    }
}
