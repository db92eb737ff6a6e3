using System.Numerics;

namespace Hopspire.Engine;

/// <summary>
/// Builders for shapes beyond <see cref="MeshData.Box"/>. Every shape is centred on the origin, like the box, so
/// its model-space bounds are exactly the size asked for and a renderer placed at an object's position sits
/// around it. Triangles wind counter-clockwise seen from outside, and each vertex normal points away from the
/// surface on that side.
/// </summary>
public static class MeshShapes
{
    /// <summary>
    /// The vertex alpha that asks the lit shader to draw a vertex in front of the scene: its depth is pulled into
    /// the near half of the depth range, so the figures marked with it (the runners) are never hidden by the slab
    /// of the row above them while they still hide their own parts in the right order. Opaque meshes are drawn
    /// unblended, so the alpha is free to carry the mark; the shader draws such vertices opaque.
    /// </summary>
    public const byte InFrontAlpha = 254;

    /// <summary>A box whose edges and corners are rounded with <paramref name="radius"/> (clamped to half the
    /// smallest side; 0 gives a sharp box). <paramref name="segments"/> steps per quarter round.</summary>
    public static MeshData RoundedBox(Vector3 size, float radius, int segments = 4, string name = "rounded box")
    {
        var h = Vector3.Abs(size) * 0.5f;
        float r = float.IsFinite(radius) ? Math.Clamp(radius, 0f, Math.Min(h.X, Math.Min(h.Y, h.Z))) : 0f;
        if (r <= 0f) return MeshData.Box(Vector3.Abs(size), name);
        segments = Math.Clamp(segments, 1, 16);
        var inner = h - new Vector3(r);

        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<ushort>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var us = AxisStops(Vector3.Dot(Vector3.Abs(u), h), r, segments);
            var vs = AxisStops(Vector3.Dot(Vector3.Abs(v), h), r, segments);
            float hn = Vector3.Dot(Vector3.Abs(n), h);
            ushort b = (ushort)pos.Count;
            foreach (var bv in vs)
            {
                foreach (var au in us)
                {
                    // A point on the sharp box, pulled onto the rounded one: its nearest point on the inner box
                    // plus the radius along the way out.
                    var p = n * hn + u * au + v * bv;
                    var c = Vector3.Clamp(p, -inner, inner);
                    var outward = Vector3.Normalize(p - c);
                    pos.Add(c + outward * r);
                    nrm.Add(outward);
                }
            }
            int w = us.Length;
            for (int j = 0; j + 1 < vs.Length; j++)
            {
                for (int i = 0; i + 1 < w; i++)
                {
                    ushort a = (ushort)(b + j * w + i);
                    ushort c1 = (ushort)(a + 1);
                    ushort d = (ushort)(a + w + 1);
                    ushort e = (ushort)(a + w);
                    idx.Add(a); idx.Add(c1); idx.Add(d);
                    idx.Add(a); idx.Add(d); idx.Add(e);
                }
            }
        }
        foreach (var (n, u, v) in MeshData.BoxFaces) Face(n, u, v);
        return new MeshData(pos.ToArray(), nrm.ToArray(), idx.ToArray(), name);
    }

    /// <summary>
    /// A box whose edges are bevelled flat by <paramref name="radius"/> (clamped as for <see cref="RoundedBox"/>):
    /// 24 vertices, one per face at each corner, each with its face's normal, and 44 triangles (two per face, two
    /// per edge bevel, one per corner). The bevels share their neighbours' vertices, so the light blends from one
    /// face to the next across them, as across a rounded edge: the look of a one-step rounded box at less than a
    /// quarter of its vertices and under half its triangles.
    /// </summary>
    public static MeshData BevelledBox(Vector3 size, float radius, string name = "bevelled box")
    {
        var h = Vector3.Abs(size) * 0.5f;
        float r = float.IsFinite(radius) ? Math.Clamp(radius, 0f, Math.Min(h.X, Math.Min(h.Y, h.Z))) : 0f;
        if (r <= 0f) return MeshData.Box(Vector3.Abs(size), name);
        var inner = h - new Vector3(r);
        var pos = new Vector3[24];
        var nrm = new Vector3[24];
        // Vertex (corner, axis): the corner's signs as bits x, y, z; the face is the one across that axis.
        static int At(int corner, int axis) => corner * 3 + axis;
        static float Sign(int corner, int axis) => (corner >> axis & 1) == 0 ? -1f : 1f;
        static Vector3 Axis(int axis) => axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3(Sign(k, 0) * inner.X, Sign(k, 1) * inner.Y, Sign(k, 2) * inner.Z);
            for (int a = 0; a < 3; a++)
            {
                var n = Axis(a) * Sign(k, a);
                pos[At(k, a)] = p + n * r;
                nrm[At(k, a)] = n;
            }
        }
        var idx = new List<ushort>(132);
        // Wound counter-clockwise seen from outside: flipped when the turn points inward.
        void Triangle(int a, int b, int c)
        {
            var turn = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            var outward = pos[a] + pos[b] + pos[c];
            if (Vector3.Dot(turn, outward) < 0f) (b, c) = (c, b);
            idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
        }
        void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }
        for (int a = 0; a < 3; a++)
        {
            int b = (a + 1) % 3, c = (a + 2) % 3;
            for (int sb = 0; sb < 2; sb++)
            {
                for (int sc = 0; sc < 2; sc++)
                {
                    // Corners at the two ends of the axis, on the side (sb, sc) of the other two.
                    int lo = sb << b | sc << c, hi = lo | 1 << a;
                    // The faces across b and c meet along this edge: their vertices at both ends make the bevel.
                    Quad(At(lo, b), At(hi, b), At(hi, c), At(lo, c));
                }
            }
            // The two faces across axis a: their four corners.
            for (int s = 0; s < 2; s++)
            {
                int k0 = s << a, k1 = k0 | 1 << b, k2 = k1 | 1 << c, k3 = k0 | 1 << c;
                Quad(At(k0, a), At(k1, a), At(k2, a), At(k3, a));
            }
        }
        for (int k = 0; k < 8; k++) Triangle(At(k, 0), At(k, 1), At(k, 2));
        return new MeshData(pos, nrm, idx.ToArray(), name);
    }

    /// <summary>
    /// Coordinates along one face axis, ascending from -half to +half. Each rounded band gets
    /// <paramref name="segments"/> steps placed at r·tan(θ) for evenly spaced θ up to 45°, so that after rounding
    /// they lie evenly on the arc; the face's half of each quarter round is 45°, its neighbour has the rest.
    /// </summary>
    private static float[] AxisStops(float half, float r, int segments)
    {
        float innerHalf = half - r;
        var stops = new List<float>(2 * segments + 2);
        for (int k = segments; k >= 0; k--) stops.Add(-innerHalf - r * MathF.Tan(MathF.PI / 4f * k / segments));
        for (int k = 0; k <= segments; k++)
        {
            float s = innerHalf + r * MathF.Tan(MathF.PI / 4f * k / segments);
            if (s > stops[^1]) stops.Add(s); // with no flat middle both bands meet at 0: keep it once
        }
        stops[0] = -half;
        stops[^1] = half;
        return stops.ToArray();
    }

    /// <summary>An upright cylinder (axis y) from -height/2 to +height/2, with flat caps.</summary>
    public static MeshData Cylinder(float radius, float height, int segments = 24, string name = "cylinder")
    {
        radius = MathF.Abs(radius);
        float hy = MathF.Abs(height) * 0.5f;
        segments = Math.Clamp(segments, 3, 256);
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<ushort>();

        // Side: a ring pair per step, the seam duplicated so the last quad closes onto the first column.
        for (int i = 0; i <= segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            pos.Add(dir * radius + new Vector3(0f, -hy, 0f)); nrm.Add(dir);
            pos.Add(dir * radius + new Vector3(0f, hy, 0f)); nrm.Add(dir);
        }
        for (int i = 0; i < segments; i++)
        {
            ushort b0 = (ushort)(2 * i), t0 = (ushort)(2 * i + 1), b1 = (ushort)(2 * i + 2), t1 = (ushort)(2 * i + 3);
            idx.Add(b0); idx.Add(t0); idx.Add(t1);
            idx.Add(b0); idx.Add(t1); idx.Add(b1);
        }

        void Cap(float y, Vector3 n)
        {
            ushort centre = (ushort)pos.Count;
            pos.Add(new Vector3(0f, y, 0f)); nrm.Add(n);
            for (int i = 0; i < segments; i++)
            {
                float a = 2f * MathF.PI * i / segments;
                pos.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius)); nrm.Add(n);
            }
            for (int i = 0; i < segments; i++)
            {
                ushort p0 = (ushort)(centre + 1 + i), p1 = (ushort)(centre + 1 + (i + 1) % segments);
                if (n.Y > 0f) { idx.Add(centre); idx.Add(p1); idx.Add(p0); }
                else { idx.Add(centre); idx.Add(p0); idx.Add(p1); }
            }
        }
        Cap(hy, Vector3.UnitY);
        Cap(-hy, -Vector3.UnitY);
        return new MeshData(pos.ToArray(), nrm.ToArray(), idx.ToArray(), name);
    }

    /// <summary>
    /// A flat-shaded mesh from a plain list of triangle corners (three per triangle, counter-clockwise seen from
    /// outside); each triangle gets its own face normal. A degenerate triangle has no side to face, so it is given
    /// an arbitrary unit normal rather than NaN: it covers no pixels either way.
    /// </summary>
    public static MeshData Faceted(ReadOnlySpan<Vector3> corners, string name = "faceted")
    {
        if (corners.Length % 3 != 0) throw new ArgumentException("Corners come in triangles.", nameof(corners));
        var pos = corners.ToArray();
        var nrm = new Vector3[pos.Length];
        var idx = new ushort[pos.Length];
        for (int t = 0; t < pos.Length; t += 3)
        {
            var n = Vector3.Cross(pos[t + 1] - pos[t], pos[t + 2] - pos[t]);
            float len = n.Length();
            n = len > 1e-12f && float.IsFinite(len) ? n / len : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                nrm[t + k] = n;
                idx[t + k] = (ushort)(t + k);
            }
        }
        return new MeshData(pos, nrm, idx, name);
    }

    /// <summary>A square pyramid standing on the origin's level: base of <paramref name="baseSize"/> centred at
    /// y = -height/2, apex at +height/2 (a spike).</summary>
    public static MeshData Pyramid(float baseSize, float height, string name = "pyramid")
    {
        float b = MathF.Abs(baseSize) * 0.5f, hy = MathF.Abs(height) * 0.5f;
        var apex = new Vector3(0f, hy, 0f);
        var p00 = new Vector3(-b, -hy, -b);
        var p10 = new Vector3(b, -hy, -b);
        var p11 = new Vector3(b, -hy, b);
        var p01 = new Vector3(-b, -hy, b);
        ReadOnlySpan<Vector3> corners =
        [
            p00, apex, p10,
            p10, apex, p11,
            p11, apex, p01,
            p01, apex, p00,
            p00, p10, p11,
            p00, p11, p01,
        ];
        return Faceted(corners, name);
    }

    /// <summary>
    /// The mesh's outline shell: every vertex pushed out along its normal by <paramref name="thickness"/>, the
    /// winding turned inside out and the normals with it. Drawn with back faces culled, only the shell's far side
    /// shows, and only where it reaches past the mesh in front of it: a rim around the silhouette, in one draw with
    /// the mesh. Closed meshes whose corners share a normal per face (a bevelled box) give a closed shell; a sharp
    /// box's shell opens a little at the edges.
    /// </summary>
    public static MeshData Hull(MeshData mesh, float thickness, string name = "hull")
    {
        float t = float.IsFinite(thickness) ? thickness : 0f;
        var pos = new Vector3[mesh.Positions.Length];
        var nrm = new Vector3[pos.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            pos[i] = mesh.Positions[i] + mesh.Normals[i] * t;
            nrm[i] = -mesh.Normals[i];
        }
        var idx = new ushort[mesh.Indices.Length];
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            idx[i] = mesh.Indices[i];
            idx[i + 1] = mesh.Indices[i + 2];
            idx[i + 2] = mesh.Indices[i + 1];
        }
        return new MeshData(pos, nrm, mesh.Colors, idx, name);
    }
}
