using System.Numerics;

namespace Hopspire.Engine;

/// <summary>
/// What the GPU is given of the loaded scenes' meshes each frame, worked out without touching the GPU: every
/// active mesh renderer inside the camera's view, placed in world space, in one colour. Opaque meshes go into one
/// stream and translucent ones into another (drawn after, blended over them, in scene order). Each mesh keeps its
/// shared vertices, and only those of its triangles that face the eye are indexed: on the software rasterisers
/// of virtual displays the GPU's front end costs per triangle whether or not it later culls it.
///
/// Opaque meshes that have stood still (same matrix, mesh and colour) for <see cref="SettleFrames"/> frames go
/// into <see cref="StaticChunk"/>s instead, by the height of their centre: the tower body and the blocks nobody
/// stands on, which the host keeps on the GPU. A mesh that moves, changes colour or vanishes leaves its chunk,
/// and only that chunk is rebuilt; runners, hopping and crumbling blocks and everything translucent stay in the
/// per-frame streams. The settling wait keeps a mesh that moves now and then from rebuilding its chunk each time.
/// A chunk in view has its triangles that face the eye indexed anew each frame: far cheaper than placing its
/// vertices again, and the GPU is sent no more triangles than for moving meshes.
/// </summary>
public sealed class SceneGeometry
{
    /// <summary>Height of the world's bands, one chunk each: a few rows of blocks, so a chunk is culled with the
    /// view and a rebuild touches few meshes.</summary>
    public const float BandHeight = 4f;

    /// <summary>Frames a mesh must stand still before it joins a chunk.</summary>
    public const int SettleFrames = 20;

    internal sealed class Tracked
    {
        public MeshRenderer? Renderer;
        public MeshData? Mesh;
        public Matrix4x4 Matrix;
        public Rgba Color;
        public int StillFrames;
        public long SeenFrame;
        public StaticChunk? Chunk;
        public float Extent; // squared size in the world, set when it joins a chunk
    }

    private readonly List<Transform> walk = new();
    // Every mesh renderer on an active object of the loaded scenes, in the order a walk of the trees meets them
    // (scenes in load order, depth first, components in order), kept while the world's trees stay the same.
    private readonly List<(Transform Transform, MeshRenderer Renderer)> renderers = new();
    private World? renderersOf;
    private long renderersVersion = -1;
    private readonly Dictionary<MeshRenderer, Tracked> tracked = new();
    private readonly List<Tracked> trackedList = new();
    private readonly Stack<Tracked> spare = new();
    private readonly Dictionary<int, StaticChunk> chunksByBand = new();
    private readonly List<StaticChunk> chunks = new();
    private readonly List<StaticChunk> dirty = new();
    private readonly List<StaticChunk> visibleChunks = new();
    private long frame;
    private Vector3 eye;

    /// <summary>Every chunk made so far (an emptied one stays, with no vertices, for the host to reuse).</summary>
    public IReadOnlyList<StaticChunk> Chunks => chunks;

    /// <summary>The chunks the last <see cref="Gather"/> found in view, rebuilt where needed.</summary>
    public IReadOnlyList<StaticChunk> VisibleChunks => visibleChunks;

    /// <summary>Chunks rebuilt by the last <see cref="Gather"/> (for tests and the frame figures).</summary>
    public int RebuiltChunks { get; private set; }

    // The static vertex store: every chunk's vertices in a slot of their own, with room to grow. A chunk that
    // outgrows its slot moves to the end; the store is laid out afresh once more of it is abandoned than used.
    private MeshVertex[] store = new MeshVertex[4096];
    private int storeUsed;
    private int storeAbandoned;
    private readonly List<VertexRun> storeChanges = new();
    private ushort[] staticIndices = new ushort[4096];
    private readonly List<VertexRun> staticRuns = new();

    /// <summary>Vertices of every chunk, as the host keeps them on the GPU: valid up to <see cref="StoreCount"/>.</summary>
    public MeshVertex[] Store => store;

    public int StoreCount => storeUsed;

    /// <summary>Stretches of <see cref="Store"/> the last <see cref="Gather"/> wrote (first vertex and vertex
    /// count, as <see cref="VertexRun.FirstVertex"/> and <see cref="VertexRun.IndexCount"/>): the host uploads
    /// these, or the whole store when <see cref="StoreRelaid"/>.</summary>
    public IReadOnlyList<VertexRun> StoreChanges => storeChanges;

    /// <summary>The last <see cref="Gather"/> laid the store out afresh: everything in it moved.</summary>
    public bool StoreRelaid { get; private set; }

    /// <summary>The indices of the chunks' triangles that face the eye this frame, into <see cref="Store"/>.</summary>
    public ushort[] StaticIndices => staticIndices;

    /// <summary>Draws of <see cref="StaticIndices"/>: each run's indices count from its first vertex in the store.</summary>
    public IReadOnlyList<VertexRun> StaticRuns => staticRuns;

    /// <summary>Where the last frame was seen from.</summary>
    public Vector3 Eye => eye;

    public VertexStream Opaque { get; } = new(16384, 32768);
    // Room for the soft shade under every block in view (8 vertices, 30 indices each) and the runners' shadows
    // from the start, so the stream does not grow (and allocate) in the middle of a race.
    public VertexStream Translucent { get; } = new(1024, 4096);

    /// <summary>Starts a frame seen from <paramref name="eye"/> (the camera's position, for facing tests).</summary>
    public void Clear(Vector3 eye)
    {
        this.eye = eye;
        Opaque.Clear();
        Translucent.Clear();
    }

    /// <summary>Clears and gathers every mesh of the loaded scenes that <paramref name="view"/> may see: the
    /// moving ones into the streams, the still ones into their chunks.</summary>
    public void Gather(World world, in CameraView view)
    {
        Clear(view.Position);
        frame++;
        var frustum = view.Frustum;
        if (!ReferenceEquals(renderersOf, world) || renderersVersion != world.TreeVersion)
        {
            FindRenderers(world, renderers);
            renderersOf = world;
            renderersVersion = world.TreeVersion;
            MakeRoom(renderers.Count);
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var (t, r) = renderers[i];
            if (r is not { Enabled: true, mesh: { } mesh }) continue;
            // Nothing to see: no colour, no triangles.
            if (r.color.A == 0 || mesh.Indices.Length == 0 || mesh.Positions.Length == 0) continue;
            var m = t.WorldMatrix;
            if (Settled(r, mesh, m)) continue;
            // Moving: drawn this frame if it may be in view (most of a tall tower is not).
            if (frustum.MayContain(mesh.Bounds, m)) Add(mesh, m, r.color);
        }
        Forget();
        StoreChunks();
        SelectFacing(frustum);
    }

    /// <summary>Room to track this many renderers and a good many more, made when the tree changes (a race start
    /// builds the grid, and allocates anyway): a countdown bar lent to a block in the middle of a race, one
    /// renderer more, must not make the lists grow then.</summary>
    private void MakeRoom(int count)
    {
        if (trackedList.Capacity >= count + count / 8 + 32) return;
        int room = count + count / 2 + 32;
        trackedList.Capacity = room;
        tracked.EnsureCapacity(room);
        spare.EnsureCapacity(room);
    }

    /// <summary>The renderers the last <see cref="Gather"/> went through (for tests).</summary>
    internal IReadOnlyList<(Transform Transform, MeshRenderer Renderer)> KnownRenderers => renderers;

    /// <summary>Walks the loaded scenes for every mesh renderer on an active object that is not being destroyed,
    /// enabled or not (that is read each frame), in walk order.</summary>
    internal void FindRenderers(World world, List<(Transform, MeshRenderer)> into)
    {
        into.Clear();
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
                    if (components[c] is MeshRenderer r) into.Add((t, r));
                }
                var children = t.ChildList;
                for (int i = children.Count - 1; i >= 0; i--) walk.Add(children[i]);
            }
        }
        walk.Clear();
    }

    /// <summary>Rebuilds the chunks that changed and writes them into their slots of the store.</summary>
    private void StoreChunks()
    {
        RebuiltChunks = dirty.Count;
        storeChanges.Clear();
        StoreRelaid = false;
        if (dirty.Count == 0) return;
        foreach (var chunk in dirty)
        {
            chunk.Rebuild();
            if (chunk.VertexCount > chunk.SlotCapacity)
            {
                if (chunk.SlotStart >= 0) storeAbandoned += chunk.SlotCapacity;
                // Room for a few more members: chunks fill up as the blocks around them settle.
                chunk.SlotCapacity = Math.Max(64, chunk.VertexCount + chunk.VertexCount / 2);
                chunk.SlotStart = Claim(chunk.SlotCapacity);
            }
            chunk.Vertices.CopyTo(store.AsSpan(chunk.SlotStart));
            storeChanges.Add(new VertexRun(chunk.SlotStart, 0, chunk.VertexCount));
        }
        dirty.Clear();
        if (storeAbandoned > 4096 && storeAbandoned > storeUsed / 2) Relay();
    }

    private int Claim(int count)
    {
        int at = storeUsed;
        storeUsed += count;
        if (store.Length < storeUsed) Array.Resize(ref store, Math.Max(storeUsed, store.Length * 2));
        return at;
    }

    /// <summary>Lays every chunk out afresh, packed, each with its room to grow.</summary>
    private void Relay()
    {
        storeUsed = storeAbandoned = 0;
        storeChanges.Clear();
        foreach (var chunk in chunks)
        {
            chunk.SlotCapacity = chunk.VertexCount == 0 ? 0 : Math.Max(64, chunk.VertexCount + chunk.VertexCount / 2);
            chunk.SlotStart = chunk.SlotCapacity == 0 ? -1 : Claim(chunk.SlotCapacity);
            if (chunk.SlotStart >= 0) chunk.Vertices.CopyTo(store.AsSpan(chunk.SlotStart));
        }
        storeChanges.Add(new VertexRun(0, 0, storeUsed));
        StoreRelaid = true;
    }

    /// <summary>Culls the chunks against the view and indexes the triangles of those in it that face the eye.</summary>
    private void SelectFacing(in ViewFrustum frustum)
    {
        visibleChunks.Clear();
        staticRuns.Clear();
        int count = 0, runStart = 0, runBase = 0;
        foreach (var chunk in chunks)
        {
            if (chunk.VertexCount == 0 || !frustum.MayContain(chunk.Bounds, Matrix4x4.Identity)) continue;
            if (staticIndices.Length < count + chunk.TriangleCount * 3) Array.Resize(ref staticIndices, Math.Max(count + chunk.TriangleCount * 3, staticIndices.Length * 2));
            // 16-bit indices reach 65536 vertices from the run's first: a chunk beyond that starts a run of its own.
            if (chunk.SlotStart + chunk.VertexCount - runBase > VertexStream.MaxRunVertices || chunk.SlotStart < runBase)
            {
                if (count > runStart) staticRuns.Add(new VertexRun(runBase, runStart, count - runStart));
                runStart = count;
                runBase = chunk.SlotStart;
            }
            int added = chunk.SelectFacing(eye, staticIndices, count, chunk.SlotStart - runBase);
            if (added == 0) continue;
            count += added;
            visibleChunks.Add(chunk);
        }
        if (count > runStart) staticRuns.Add(new VertexRun(runBase, runStart, count - runStart));
    }

    /// <summary>Notes the renderer as seen this frame; true when it stands in a chunk (joining one once it has
    /// stood still long enough), false when it is to be drawn as moving.</summary>
    private bool Settled(MeshRenderer r, MeshData mesh, in Matrix4x4 m)
    {
        if (!tracked.TryGetValue(r, out var t))
        {
            t = spare.Count > 0 ? spare.Pop() : new Tracked();
            t.Renderer = r;
            t.Mesh = mesh;
            t.Matrix = m;
            t.Color = r.color;
            t.StillFrames = 0;
            t.Chunk = null;
            tracked.Add(r, t);
            trackedList.Add(t);
        }
        else if (t.Mesh != mesh || t.Color != r.color || !t.Matrix.Equals(m))
        {
            t.Mesh = mesh;
            t.Matrix = m;
            t.Color = r.color;
            t.StillFrames = 0;
            Leave(t);
        }
        else if (t.StillFrames < SettleFrames)
        {
            t.StillFrames++;
        }
        t.SeenFrame = frame;
        if (t.Chunk is not null) return true;
        // Translucent meshes keep their scene order among themselves, so they are never held apart.
        if (t.StillFrames < SettleFrames || r.color.A < 255) return false;
        return Join(t, m);
    }

    private bool Join(Tracked t, in Matrix4x4 m)
    {
        var centre = Vector3.Transform(t.Mesh!.Bounds.Center, m).Y / BandHeight;
        int band = float.IsFinite(centre) ? (int)Math.Clamp(MathF.Floor(centre), -1e6f, 1e6f) : 0;
        if (!chunksByBand.TryGetValue(band, out var chunk))
        {
            chunk = new StaticChunk(band);
            chunksByBand.Add(band, chunk);
            chunks.Add(chunk);
        }
        // A chunk full to what 16-bit indices reach leaves the rest of its band moving (a scene of huge meshes).
        if (!chunk.Fits(t.Mesh.Positions.Length)) return false;
        t.Chunk = chunk;
        t.Extent = Vector3.TransformNormal(t.Mesh.Bounds.Size, m).LengthSquared();
        chunk.members.Add(t);
        MarkDirty(chunk);
        return true;
    }

    private void Leave(Tracked t)
    {
        if (t.Chunk is not { } chunk) return;
        chunk.members.Remove(t);
        t.Chunk = null;
        MarkDirty(chunk);
    }

    private void MarkDirty(StaticChunk chunk)
    {
        if (chunk.Dirty) return;
        chunk.Dirty = true;
        dirty.Add(chunk);
    }

    /// <summary>Drops what was not seen this frame: destroyed, deactivated, disabled or emptied renderers.</summary>
    private void Forget()
    {
        for (int i = trackedList.Count - 1; i >= 0; i--)
        {
            var t = trackedList[i];
            if (t.SeenFrame == frame) continue;
            Leave(t);
            tracked.Remove(t.Renderer!);
            trackedList[i] = trackedList[^1];
            trackedList.RemoveAt(trackedList.Count - 1);
            t.Renderer = null;
            t.Mesh = null;
            spare.Push(t);
        }
    }

    /// <summary>Adds a mesh placed by <paramref name="world"/> in one colour (tinting its own, if it has them): its
    /// vertices, and those of its triangles that face the eye.</summary>
    public void Add(MeshData mesh, in Matrix4x4 world, Rgba color)
    {
        var into = color.A < 255 ? Translucent : Opaque;
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        int offset = into.Reserve(positions.Length, indices.Length);
        var vertices = into.Vertices.AsSpan(into.VertexCount, positions.Length);
        // A mesh that stood still since the last frame (one that has not settled yet, or never will: translucent
        // ones) is where it was: neither placed nor sent again.
        if (!into.TryReuse(mesh, world, color))
        {
            Place(mesh, world, color, vertices);
            into.Placed(positions.Length);
        }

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
        into.Commit(mesh, world, color, positions.Length, n);
    }

    /// <summary>The mesh's vertices placed by <paramref name="world"/>. Normals turn by the inverse transpose, so
    /// that scaled meshes stay lit correctly; the shader normalises them. A flattened object (a zero scale) has no
    /// inverse; its own matrix then turns them, well enough to light a sliver.</summary>
    internal static void Place(MeshData mesh, in Matrix4x4 world, Rgba color, Span<MeshVertex> into)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        var colors = mesh.Colors;
        if (colors is null)
        {
            for (int i = 0; i < into.Length; i++)
            {
                into[i] = new MeshVertex { Position = Vector3.Transform(positions[i], world), Normal = Vector3.TransformNormal(normals[i], normalMatrix), Color = color };
            }
            return;
        }
        bool white = color == Rgba.White;
        for (int i = 0; i < into.Length; i++)
        {
            into[i] = new MeshVertex
            {
                Position = Vector3.Transform(positions[i], world), Normal = Vector3.TransformNormal(normals[i], normalMatrix),
                Color = white ? colors[i] : Rgba.Tint(colors[i], color),
            };
        }
    }
}
