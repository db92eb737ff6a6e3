using System.Numerics;

namespace Hopspire.Engine;

/// <summary>
/// Triangle mesh data in model space: positions, normals and 16-bit indices (counter-clockwise seen from outside),
/// and optionally a colour per vertex, which the renderer's colour tints (white keeps them as they are): parts of
/// several colours that never move apart are one mesh on one object, so a copy of a block or a runner makes
/// fewer objects. Mesh data is immutable once built and shared between copies.
/// </summary>
public sealed class MeshData
{
    private static int nextId;

    public MeshData(Vector3[] positions, Vector3[] normals, ushort[] indices, string name = "mesh")
        : this(positions, normals, null, indices, name)
    {
    }

    public MeshData(Vector3[] positions, Vector3[] normals, Rgba[]? colors, ushort[] indices, string name = "mesh")
    {
        if (positions.Length != normals.Length) throw new ArgumentException("Every position needs a normal.");
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException("Every position needs a colour, or none does.");
        if (positions.Length > ushort.MaxValue) throw new ArgumentException("At most 65535 vertices per mesh.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in triangles.");
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Bounds = positions.Length == 0 ? default : Bounds.FromMinMax(min, max);
    }

    public int Id { get; }
    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }

    /// <summary>A colour per vertex, or null: the whole mesh in its renderer's colour.</summary>
    public Rgba[]? Colors { get; }

    /// <summary>The box around the positions, in model space.</summary>
    public Bounds Bounds { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>A box centred on the origin.</summary>
    public static MeshData Box(Vector3 size, string name = "box")
    {
        var h = size * 0.5f;
        var pos = new List<Vector3>(24);
        var nrm = new List<Vector3>(24);
        var idx = new List<ushort>(36);
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // u × v = n, so corners c - u - v, c + u - v, c + u + v, c - u + v wind counter-clockwise seen along -n.
            var c = n * h;
            var uu = u * h;
            var vv = v * h;
            ushort b = (ushort)pos.Count;
            pos.Add(c - uu - vv); pos.Add(c + uu - vv); pos.Add(c + uu + vv); pos.Add(c - uu + vv);
            for (int i = 0; i < 4; i++) nrm.Add(n);
            idx.Add(b); idx.Add((ushort)(b + 1)); idx.Add((ushort)(b + 2));
            idx.Add(b); idx.Add((ushort)(b + 2)); idx.Add((ushort)(b + 3));
        }
        foreach (var (n, u, v) in BoxFaces) Face(n, u, v);
        return new MeshData(pos.ToArray(), nrm.ToArray(), idx.ToArray(), name);
    }

    /// <summary>A box's six faces as (outward normal, u, v) with u × v = normal, so corners taken in the order
    /// -u-v, +u-v, +u+v, -u+v wind counter-clockwise seen from outside.</summary>
    internal static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] BoxFaces =
    {
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    };
}
