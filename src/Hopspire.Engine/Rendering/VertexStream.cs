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

    public void Clear()
    {
        VertexCount = IndexCount = runVertex = runIndex = 0;
        runs.Clear();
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
