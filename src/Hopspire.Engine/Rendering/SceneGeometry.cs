using System.Numerics;

namespace Hopspire.Engine;

/// <summary>
/// What the GPU is given of the loaded scenes' meshes each frame, worked out without touching the GPU: every
/// active mesh renderer inside the camera's view, placed in world space, in one colour. Opaque meshes go into one
/// stream and translucent ones into another (drawn after, blended over them, in scene order). Each mesh keeps its
/// shared vertices, and only those of its triangles that face the eye are indexed: on the software rasterisers
/// of virtual displays the GPU's front end costs per triangle whether or not it later culls it.
/// </summary>
public sealed class SceneGeometry
{
    private readonly List<Transform> walk = new();
    private Vector3 eye;

    public VertexStream Opaque { get; } = new(16384, 32768);
    public VertexStream Translucent { get; } = new(256, 512);

    /// <summary>Starts a frame seen from <paramref name="eye"/> (the camera's position, for facing tests).</summary>
    public void Clear(Vector3 eye)
    {
        this.eye = eye;
        Opaque.Clear();
        Translucent.Clear();
    }

    /// <summary>Clears and gathers every mesh of the loaded scenes that <paramref name="view"/> may see.</summary>
    public void Gather(World world, in CameraView view)
    {
        Clear(view.Position);
        var frustum = view.Frustum;
        var scenes = world.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            if (!scenes[s].IsLoaded) continue;
            var roots = scenes[s].RootObjects;
            walk.Clear();
            for (int i = roots.Count - 1; i >= 0; i--) walk.Add(roots[i].Transform);
            while (walk.Count > 0)
            {
                var t = walk[^1];
                walk.RemoveAt(walk.Count - 1);
                var obj = t.Object;
                if (!obj.ActiveSelf || obj.IsDestroyRequested) continue;
                var components = obj.ComponentList;
                for (int c = 0; c < components.Count; c++)
                {
                    if (components[c] is not MeshRenderer { Enabled: true, mesh: { } mesh } r) continue;
                    // Nothing to see: no colour, no triangles, or (most of a tall tower) outside the view.
                    if (r.color.A == 0 || mesh.Indices.Length == 0 || mesh.Positions.Length == 0) continue;
                    var m = t.WorldMatrix;
                    if (frustum.MayContain(mesh.Bounds, m)) Add(mesh, m, r.color);
                }
                var children = t.ChildList;
                for (int i = children.Count - 1; i >= 0; i--) walk.Add(children[i]);
            }
        }
    }

    /// <summary>Adds a mesh placed by <paramref name="world"/> in one colour: its vertices, and those of its
    /// triangles that face the eye.</summary>
    public void Add(MeshData mesh, in Matrix4x4 world, Rgba color)
    {
        var into = color.A < 255 ? Translucent : Opaque;
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        int offset = into.Reserve(positions.Length, indices.Length);
        var vertices = into.Vertices.AsSpan(into.VertexCount, positions.Length);
        Place(mesh, world, color, vertices);

        var kept = into.Indices.AsSpan(into.IndexCount);
        int n = 0;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int ia = indices[i], ib = indices[i + 1], ic = indices[i + 2];
            var a = vertices[ia].Position;
            // The GPU would drop a triangle wound clockwise on screen anyway (back faces are culled): the same
            // test in world space, before the triangle costs the rasteriser anything. About half of every closed
            // mesh faces away.
            if (!(Vector3.Dot(Vector3.Cross(vertices[ib].Position - a, vertices[ic].Position - a), eye - a) > 0f)) continue;
            kept[n++] = (ushort)(offset + ia);
            kept[n++] = (ushort)(offset + ib);
            kept[n++] = (ushort)(offset + ic);
        }
        if (n == 0) return; // wholly turned away: its vertices are not kept either
        into.Commit(positions.Length, n);
    }

    /// <summary>The mesh's vertices placed by <paramref name="world"/>. Normals turn by the inverse transpose, so
    /// that scaled meshes stay lit correctly; the shader normalises them. A flattened object (a zero scale) has no
    /// inverse; its own matrix then turns them, well enough to light a sliver.</summary>
    internal static void Place(MeshData mesh, in Matrix4x4 world, Rgba color, Span<MeshVertex> into)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        for (int i = 0; i < into.Length; i++)
        {
            into[i] = new MeshVertex { Position = Vector3.Transform(positions[i], world), Normal = Vector3.TransformNormal(normals[i], normalMatrix), Color = color };
        }
    }
}
