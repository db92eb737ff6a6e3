using System.Numerics;
using System.Runtime.InteropServices;

namespace Hopspire.Engine;

/// <summary>One vertex as the GPU takes it: world-space position and normal, and the mesh's colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct MeshVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Rgba Color;
}

/// <summary>One draw: <see cref="IndexCount"/> indices from <see cref="FirstIndex"/>, counted from
/// <see cref="FirstVertex"/>.</summary>
public readonly record struct VertexRun(int FirstVertex, int FirstIndex, int IndexCount);

/// <summary>
/// Vertices and 16-bit indices, cut into runs that such indices can address: a run's indices count from its own
/// first vertex, and a mesh never straddles two runs.
/// </summary>
public sealed class VertexStream
{
    /// <summary>16-bit indices reach at most this many vertices from a run's first.</summary>
    public const int MaxRunVertices = ushort.MaxValue + 1;

    private MeshVertex[] vertices;
    private ushort[] indices;
    private readonly List<VertexRun> runs = new();
    private int runVertex;
    private int runIndex;

    /// <summary>A mesh placed into the vertices: what, where and how many.</summary>
    private struct Placement
    {
        public MeshData? Mesh;
        public Matrix4x4 Matrix;
        public Rgba Color;
        public int At;
        public int Count;
    }

    // The last frame's kept meshes in the order they were placed (rising At), and this frame's so far.
    private Placement[] last = new Placement[16];
    private int lastCount;
    private int lastCursor;
    private Placement[] now = new Placement[16];
    private int nowCount;

    public VertexStream(int vertexCapacity = 256, int indexCapacity = 512)
    {
        vertices = new MeshVertex[Math.Max(1, vertexCapacity)];
        indices = new ushort[Math.Max(3, indexCapacity)];
    }

    public MeshVertex[] Vertices => vertices;
    public ushort[] Indices => indices;
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>The runs, the last one closed (call after the last <see cref="Commit"/>).</summary>
    public IReadOnlyList<VertexRun> Runs
    {
        get
        {
            CloseRun();
            return runs;
        }
    }

    /// <summary>The stretch of <see cref="Vertices"/> written since the last <see cref="Clear"/> (first vertex,
    /// and one past the last): what the GPU's copy needs sent. The rest of the kept vertices stand as they
    /// were, meshes that did not move since the last frame (see <see cref="TryReuse"/>).</summary>
    public int ChangedFrom { get; private set; }

    public int ChangedTo { get; private set; }

    public void Clear()
    {
        VertexCount = IndexCount = runVertex = runIndex = 0;
        runs.Clear();
        (last, now) = (now, last);
        lastCount = nowCount;
        nowCount = 0;
        lastCursor = 0;
        ChangedFrom = int.MaxValue;
        ChangedTo = 0;
    }

    /// <summary>Whether the mesh's vertices, placed by this matrix in this colour, already stand at
    /// <see cref="VertexCount"/> from the last frame (and have not been written over since): then they need not be
    /// placed or sent again. Otherwise the caller places them and calls <see cref="Placed"/>.</summary>
    public bool TryReuse(MeshData mesh, in Matrix4x4 matrix, Rgba color)
    {
        int at = VertexCount;
        while (lastCursor < lastCount && last[lastCursor].At < at) lastCursor++;
        if (lastCursor >= lastCount) return false;
        ref readonly var p = ref last[lastCursor];
        return p.At == at && ReferenceEquals(p.Mesh, mesh) && p.Color == color && p.Matrix.Equals(matrix);
    }

    /// <summary>Notes that this many vertices were written at <see cref="VertexCount"/>: the last frame's meshes
    /// that stood there are gone.</summary>
    public void Placed(int count)
    {
        int at = VertexCount, end = at + count;
        ChangedFrom = Math.Min(ChangedFrom, at);
        ChangedTo = Math.Max(ChangedTo, end);
        while (lastCursor < lastCount && last[lastCursor].At + last[lastCursor].Count <= at) lastCursor++;
        for (int i = lastCursor; i < lastCount && last[i].At < end; i++) last[i].Mesh = null;
    }

    /// <summary>Room for a mesh of this many vertices and indices. Returns what its own indices add to point
    /// into the run (its first vertex within it); write the vertices at <see cref="VertexCount"/> on.</summary>
    public int Reserve(int vertexCount, int indexCount)
    {
        if (VertexCount - runVertex + vertexCount > MaxRunVertices) CloseRun();
        if (vertices.Length < VertexCount + vertexCount) Array.Resize(ref vertices, Math.Max(VertexCount + vertexCount, vertices.Length * 2));
        if (indices.Length < IndexCount + indexCount) Array.Resize(ref indices, Math.Max(IndexCount + indexCount, indices.Length * 2));
        return VertexCount - runVertex;
    }

    /// <summary>Keeps what was written after the last <see cref="Reserve"/>: this many vertices and indices.</summary>
    public void Commit(int vertexCount, int indexCount)
    {
        VertexCount += vertexCount;
        IndexCount += indexCount;
    }

    /// <summary>Keeps a mesh's vertices (written or reused at <see cref="VertexCount"/>) and its indices, and
    /// remembers it, so that the next frame can reuse them if it stands still.</summary>
    public void Commit(MeshData mesh, in Matrix4x4 matrix, Rgba color, int vertexCount, int indexCount)
    {
        if (nowCount == now.Length) Array.Resize(ref now, now.Length * 2);
        now[nowCount++] = new Placement { Mesh = mesh, Matrix = matrix, Color = color, At = VertexCount, Count = vertexCount };
        Commit(vertexCount, indexCount);
    }

    private void CloseRun()
    {
        if (IndexCount > runIndex) runs.Add(new VertexRun(runVertex, runIndex, IndexCount - runIndex));
        runVertex = VertexCount;
        runIndex = IndexCount;
    }

    /// <summary>The triangles, three vertices each, in drawing order (for tests).</summary>
    public MeshVertex[] Triangles()
    {
        var list = new List<MeshVertex>();
        foreach (var run in Runs)
        {
            for (int i = 0; i < run.IndexCount; i++) list.Add(vertices[run.FirstVertex + indices[run.FirstIndex + i]]);
        }
        return list.ToArray();
    }
}
