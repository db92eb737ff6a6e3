using System.Numerics;

namespace Hopspire.Engine;

/// <summary>
/// Meshes that stand still, in one horizontal band of the world, placed in world space once: its vertices live in
/// a slot of the geometry's static vertex store, which the host keeps on the GPU, and change only when a member
/// joins, leaves, moves or changes colour. Each frame only indices are worked out again: those of its triangles
/// that face the eye, as for moving meshes, since on the software rasterisers of virtual displays every triangle
/// sent costs the driver's front end on the main thread whether or not it is then culled. A chunk holds at most
/// as many vertices as 16-bit indices reach.
/// </summary>
public sealed class StaticChunk
{
    internal readonly List<SceneGeometry.Tracked> members = new();
    // Vertices and triangles a chunk has room for at the least: a band that holds a bar or two (a countdown bar
    // lent high up the tower) must not grow when a block's bar joins it in the middle of a race.
    private const int MinimumRoom = 256;
    private MeshVertex[] vertices = new MeshVertex[MinimumRoom];
    // Every triangle with the plane it lies in: it faces an eye in front of that plane.
    private Triangle[] triangles = new Triangle[MinimumRoom];
    private int triangleCount;

    private struct Triangle
    {
        public ushort A, B, C;
        public Vector3 Normal;
        public float Offset;
    }

    internal StaticChunk(int band) => Band = band;

    /// <summary>Which band of <see cref="SceneGeometry.BandHeight"/> the members' centres lie in.</summary>
    public int Band { get; }

    /// <summary>Changes whenever the vertices change.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<MeshVertex> Vertices => vertices.AsSpan(0, VertexCount);

    public int VertexCount { get; private set; }

    public int TriangleCount => triangleCount;

    /// <summary>World-space box around every vertex (empty when there are none).</summary>
    public Bounds Bounds { get; private set; }

    public int MemberCount => members.Count;

    /// <summary>Where the chunk's vertices start in the static vertex store, and the room kept there.</summary>
    internal int SlotStart { get; set; } = -1;

    internal int SlotCapacity { get; set; }

    internal bool Dirty { get; set; }

    /// <summary>Appends the indices of the triangles that face <paramref name="eye"/> (counted from the chunk's
    /// first vertex plus <paramref name="offset"/>); returns how many were appended.</summary>
    internal int SelectFacing(Vector3 eye, ushort[] into, int at, int offset)
    {
        int n = at;
        for (int i = 0; i < triangleCount; i++)
        {
            ref readonly var t = ref triangles[i];
            if (!(Vector3.Dot(t.Normal, eye) > t.Offset)) continue;
            into[n++] = (ushort)(offset + t.A);
            into[n++] = (ushort)(offset + t.B);
            into[n++] = (ushort)(offset + t.C);
        }
        return n - at;
    }

    /// <summary>Whether a mesh of this many vertices still fits beside the members.</summary>
    internal bool Fits(int vertexCount)
    {
        int total = vertexCount;
        foreach (var m in members) total += m.Mesh!.Positions.Length;
        return total <= VertexStream.MaxRunVertices;
    }

    /// <summary>Small meshes first: they are what stands in front (blocks before the wall behind them, the wall
    /// before the ground), and what a depth test has already covered costs the rasteriser less.</summary>
    private static readonly Comparison<SceneGeometry.Tracked> SmallFirst = static (a, b) => a.Extent.CompareTo(b.Extent);

    internal void Rebuild()
    {
        members.Sort(SmallFirst);
        Dirty = false;
        Version++;
        VertexCount = 0;
        triangleCount = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // Room for all the members and half as much again, so that a member joining in the middle of a race (a
        // countdown bar lent to a block, once it stands still) finds room without the arrays growing then.
        int needVertices = 0, needTriangles = 0;
        for (int m = 0; m < members.Count; m++)
        {
            needVertices += members[m].Mesh!.Positions.Length;
            needTriangles += members[m].Mesh!.Indices.Length / 3;
        }
        if (vertices.Length < needVertices) vertices = new MeshVertex[Math.Max(MinimumRoom, needVertices + needVertices / 2)];
        if (triangles.Length < needTriangles) triangles = new Triangle[Math.Max(MinimumRoom, needTriangles + needTriangles / 2)];
        for (int m = 0; m < members.Count; m++)
        {
            var t = members[m];
            var mesh = t.Mesh!;
            int count = mesh.Positions.Length;
            if (vertices.Length < VertexCount + count) Array.Resize(ref vertices, Math.Max(VertexCount + count, vertices.Length * 2));
            var placed = vertices.AsSpan(VertexCount, count);
            SceneGeometry.Place(mesh, t.Matrix, t.Color, placed);
            int offset = VertexCount;
            var idx = mesh.Indices;
            int tris = idx.Length / 3;
            if (triangles.Length < triangleCount + tris) Array.Resize(ref triangles, Math.Max(triangleCount + tris, triangles.Length * 2));
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                var a = placed[idx[i]].Position;
                var normal = Vector3.Cross(placed[idx[i + 1]].Position - a, placed[idx[i + 2]].Position - a);
                triangles[triangleCount++] = new Triangle
                {
                    A = (ushort)(offset + idx[i]),
                    B = (ushort)(offset + idx[i + 1]),
                    C = (ushort)(offset + idx[i + 2]),
                    Normal = normal,
                    Offset = Vector3.Dot(normal, a),
                };
            }
            foreach (ref readonly var v in placed)
            {
                min = Vector3.Min(min, v.Position);
                max = Vector3.Max(max, v.Position);
            }
            VertexCount += count;
        }
        Bounds = VertexCount == 0 ? default : Bounds.FromMinMax(min, max);
    }
}
