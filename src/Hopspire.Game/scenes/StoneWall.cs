using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// The tower wall's face laid in dressed stones, by vertex colour alone: courses of large stones in a running bond,
/// each stone a quad of its own a shade lighter or darker than its neighbours and lit a little from its top-left
/// corner to its bottom-right one, so every edge between two stones shows as a step of light, with a thin strip
/// of darker mortar under each course. The quads tile the face exactly (nothing drawn over the wall twice), and
/// the corner stones at both ends of every other course are of the trim's colour (quoins), so the tower's edges
/// read from far. A part costs some thirty triangles where a plain face had two: the software rasteriser pays per
/// triangle, and larger stones or vertical mortar joints would cost more for little seen.
/// </summary>
internal static class StoneWall
{
    /// <summary>A course's height and a stone's length (a runner is about 1.5 high).</summary>
    public const float CourseHeight = 1.5f;
    public const float StoneLength = 4.5f;

    /// <summary>Mortar under each course.</summary>
    public const float Mortar = 0.06f;

    /// <summary>
    /// A part of the wall in its model frame (height along +z, the face at y = <paramref name="front"/> looking
    /// +y): a box from <paramref name="back"/> to the face, <paramref name="height"/> high, whose face is laid in
    /// stones of <paramref name="color"/> (quoins of <paramref name="trim"/>). <paramref name="seed"/> picks the
    /// stones' shades, the same on every run.
    /// </summary>
    public static MeshData Part(string name, float halfWidth, float back, float front, float height, Rgba color, Rgba trim, int seed)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var col = new List<Rgba>();
        var idx = new List<ushort>();
        float w = halfWidth;

        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Rgba ca, Rgba cb, Rgba cc, Rgba cd)
        {
            // Wound counter-clockwise seen from the side the normal points to, whichever way the corners came.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f)
            {
                (b, d) = (d, b);
                (cb, cd) = (cd, cb);
            }
            ushort i0 = (ushort)pos.Count;
            pos.Add(a); pos.Add(b); pos.Add(c); pos.Add(d);
            for (int k = 0; k < 4; k++) nrm.Add(n);
            col.Add(ca); col.Add(cb); col.Add(cc); col.Add(cd);
            idx.Add(i0); idx.Add((ushort)(i0 + 1)); idx.Add((ushort)(i0 + 2));
            idx.Add(i0); idx.Add((ushort)(i0 + 2)); idx.Add((ushort)(i0 + 3));
        }

        // The box behind the face: its sides and top (the back and the foot face the wall's inside).
        var sideColor = Rgba.Lerp(color, Rgba.Black, 0.08f);
        Quad(new(-w, back, 0f), new(-w, front, 0f), new(-w, front, height), new(-w, back, height), -Vector3.UnitX, sideColor, sideColor, sideColor, sideColor);
        Quad(new(w, front, 0f), new(w, back, 0f), new(w, back, height), new(w, front, height), Vector3.UnitX, sideColor, sideColor, sideColor, sideColor);
        Quad(new(-w, front, height), new(w, front, height), new(w, back, height), new(-w, back, height), Vector3.UnitZ, color, color, color, color);

        // The face, course by course from the foot: the mortar strip, then the stones above it.
        var mortar = Rgba.Lerp(color, Rgba.Hex(0x3A2E28), 0.5f);
        uint hash = (uint)seed * 2654435761u + 12345u;
        int course = 0;
        for (float z0 = 0f; z0 < height - 0.01f; z0 += CourseHeight, course++)
        {
            float z1 = MathF.Min(z0 + CourseHeight, height);
            float zm = MathF.Min(z0 + Mortar, z1);
            Quad(new(w, front, zm), new(-w, front, zm), new(-w, front, z0), new(w, front, z0), Vector3.UnitY, mortar, mortar, mortar, mortar);
            if (z1 - zm < 0.01f) continue;
            // Running bond: every other course starts half a stone in.
            float x = -w;
            float next = -w + (course % 2 == 0 ? StoneLength : StoneLength * 0.5f);
            int stone = 0;
            while (x < w - 0.01f)
            {
                float x1 = MathF.Min(next, w);
                if (w - x1 < 0.4f) x1 = w; // no sliver at the far end
                hash = hash * 1664525u + 1013904223u;
                float shade = ((hash >> 8) & 0xFF) / 255f; // 0..1
                bool quoin = course % 2 == 0 && (stone == 0 || x1 >= w);
                var baseColor = quoin ? Rgba.Lerp(trim, color, 0.35f) : color;
                var c = Shade(baseColor, (shade - 0.5f) * 0.18f);
                var light = Shade(c, 0.11f);
                var dark = Shade(c, -0.14f);
                // Lit from the top-left corner as the camera sees it (model +x is the picture's left): the corners' shades
                // lie on one slope, so both triangles of the quad shade it evenly.
                Quad(new(x1, front, z1), new(x, front, z1), new(x, front, zm), new(x1, front, zm), Vector3.UnitY, light, c, dark, c);
                x = x1;
                next = x + StoneLength;
                stone++;
            }
        }
        return new MeshData(pos.ToArray(), nrm.ToArray(), col.ToArray(), idx.ToArray(), name);
    }

    /// <summary>
    /// Flat panels on a face looking +y at <paramref name="y"/> (the wall's frame), each from (x0, z0) to (x1, z1)
    /// and shaded from <c>Top</c> along its upper edge to <c>Bottom</c> along its lower one: glass that catches the
    /// sky, the bars across it. Two triangles a panel.
    /// </summary>
    public static MeshData Panels(string name, float y, params (float X0, float Z0, float X1, float Z1, Rgba Top, Rgba Bottom)[] panels)
    {
        var pos = new List<Vector3>();
        var col = new List<Rgba>();
        var idx = new List<ushort>();
        foreach (var (x0, z0, x1, z1, top, bottom) in panels)
        {
            ushort i0 = (ushort)pos.Count;
            // Counter-clockwise seen from +y: (x0, z1), (x1, z1), (x1, z0), (x0, z0) with x0 < x1, z0 < z1.
            float lo = MathF.Min(x0, x1), hi = MathF.Max(x0, x1);
            pos.Add(new(lo, y, z1)); pos.Add(new(hi, y, z1)); pos.Add(new(hi, y, z0)); pos.Add(new(lo, y, z0));
            col.Add(top); col.Add(top); col.Add(bottom); col.Add(bottom);
            idx.Add(i0); idx.Add((ushort)(i0 + 1)); idx.Add((ushort)(i0 + 2));
            idx.Add(i0); idx.Add((ushort)(i0 + 2)); idx.Add((ushort)(i0 + 3));
        }
        var normals = Enumerable.Repeat(Vector3.UnitY, pos.Count).ToArray();
        return new MeshData(pos.ToArray(), normals, col.ToArray(), idx.ToArray(), name);
    }

    /// <summary>Lighter (<paramref name="by"/> &gt; 0, towards white) or darker (towards black).</summary>
    private static Rgba Shade(Rgba c, float by) => by >= 0f ? Rgba.Lerp(c, Rgba.White, by) : Rgba.Lerp(c, Rgba.Black, -by);
}
