/*
 * Checks how SceneGeometry turns placed meshes into triangles for the host to draw. Some tests
 * fill a batch by hand, calling Clear with the eye's position and then Add for each mesh, and read
 * Opaque and Translucent back as flat triangle lists. Clear comes first because it empties the
 * batch and sets the eye that decides which faces are kept. The others build a world with Stage
 * and call Gather once a frame: an opaque mesh that stands still for long enough leaves the moving
 * streams and is sent from a chunk, whose triangles ChunkTriangles reads back from the shared
 * store.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests;

public class SceneGeometryTests
{
    /// <summary>
    /// A unit cube about the origin, its faces half a unit out. Each face has four vertices of its
    /// own and two triangles, so a cube counts 24 vertices, and each face kept gives six entries in
    /// a triangle list.
    /// </summary>
    private static readonly MeshData Cube = MeshData.Box(Vector3.One);

    /// <summary>
    /// Each row holds a name, the eye, the cube's placement and the normals of the faces that must
    /// be kept. A face is kept when the eye lies in front of its plane: an eye at (6, 8, -7) is
    /// beyond the planes at x = 0.5, y = 0.5 and z = -0.5, so three faces stay. In the last row the
    /// cube stands at z = -20, behind an eye at -10, which leaves its +z face.
    /// </summary>
    public static TheoryData<string, Vector3, Matrix4x4, Vector3[]> Views => new()
    {
        { "straight on", new Vector3(0f, 0f, -10f), Matrix4x4.Identity, [-Vector3.UnitZ] },
        { "from above a corner", new Vector3(6f, 8f, -7f), Matrix4x4.Identity, [Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ] },
        { "a cube turned to face the eye with its side", new Vector3(0f, 0f, -10f), Matrix4x4.CreateRotationY(MathF.PI / 2f), [-Vector3.UnitZ] },
        { "a cube moved past the eye shows its far side", new Vector3(0f, 0f, -10f), Matrix4x4.CreateTranslation(0f, 0f, -20f), [Vector3.UnitZ] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void OnlyTheFacesTowardTheEyeAreKept(string what, Vector3 eye, Matrix4x4 world, Vector3[] facing)
    {
        var batch = new SceneGeometry();
        batch.Clear(eye);
        batch.Add(Cube, world, Rgba.White);
        var kept = batch.Opaque.Triangles();
        // The count catches a face that is missing or kept twice, which the check of the normals
        // below would let through.
        Assert.True(kept.Length == facing.Length * 6, $"{what}: {kept.Length / 3} triangles kept, expected {facing.Length * 2}");
        foreach (var v in kept)
        {
            var n = Vector3.Normalize(v.Normal);
            Assert.Contains(facing, f => Vector3.Distance(f, n) < 1e-4f);
        }
    }

    [Fact]
    public void MeshesLandInWorldSpaceLitByNormalsSquareToTheirScaledFaces()
    {
        var batch = new SceneGeometry();
        // Turned, then stretched along the world axes: the faces shear, as under a stretched parent.
        var world = Matrix4x4.CreateRotationZ(0.6f) * Matrix4x4.CreateScale(4f, 0.5f, 1f) * Matrix4x4.CreateTranslation(3f, -2f, 5f);
        batch.Clear(new Vector3(3f, 9f, -20f));
        batch.Add(Cube, world, Rgba.White);
        var kept = batch.Opaque.Triangles();
        Assert.NotEmpty(kept);
        for (int t = 0; t < kept.Length; t += 3)
        {
            // The face's direction comes from the winding of the placed corners alone, so it is a
            // measure independent of the stored normals.
            var face = Vector3.Normalize(Vector3.Cross(kept[t + 1].Position - kept[t].Position, kept[t + 2].Position - kept[t].Position));
            for (int k = 0; k < 3; k++)
            {
                // A normal turned by the plain matrix would lean off a stretched face; only the inverse transpose keeps it square.
                Assert.True(Vector3.Dot(face, Vector3.Normalize(kept[t + k].Normal)) > 0.9999f, $"triangle {t / 3}: normal {kept[t + k].Normal} is not square to its face {face}");
                // Undoing the placement brings a vertex back to the unit cube, where at least one
                // coordinate must lie half a unit from the centre.
                var back = Vector3.Transform(kept[t + k].Position, Invert(world));
                Assert.True(MathF.Abs(MathF.Abs(back.X) - 0.5f) < 1e-4f || MathF.Abs(MathF.Abs(back.Y) - 0.5f) < 1e-4f || MathF.Abs(MathF.Abs(back.Z) - 0.5f) < 1e-4f,
                    $"vertex {kept[t + k].Position} is not on the placed cube");
            }
        }
    }

    [Fact]
    public void TranslucentMeshesAreKeptApartInTheirOwnOrderWithTheirColoursAndTheNextFrameStartsEmpty()
    {
        var batch = new SceneGeometry();
        batch.Clear(new Vector3(0f, 0f, -10f));
        var shadow = new Rgba(0, 0, 0, 60);
        var glass = new Rgba(10, 200, 250, 128);
        batch.Add(Cube, Matrix4x4.Identity, shadow);
        // The opaque cube goes in between the two translucent ones, so the checks below also show
        // that it takes no place in their stream.
        batch.Add(Cube, Matrix4x4.CreateTranslation(2f, 0f, 0f), Rgba.White);
        batch.Add(Cube, Matrix4x4.CreateTranslation(0f, 0f, 3f), glass);

        Assert.All(batch.Opaque.Triangles(), v => Assert.Equal(new Rgba(255, 255, 255, 255), v.Color));
        var translucent = batch.Translucent.Triangles();
        // Both translucent cubes are centred on the eye's axis and show it only their near face,
        // six entries each: the first six are the shadow's, the rest the glass's.
        Assert.Equal(12, translucent.Length);
        Assert.All(translucent[..6], v => Assert.Equal(new Rgba(0, 0, 0, 60), v.Color));
        Assert.All(translucent[6..], v => Assert.Equal(new Rgba(10, 200, 250, 128), v.Color));

        batch.Clear(new Vector3(0f, 0f, -10f));
        Assert.Empty(batch.Opaque.Triangles());
        Assert.Empty(batch.Translucent.Triangles());
    }

    [Fact]
    public void MoreVerticesThanSixteenBitIndicesReachAreSplitAndEachTriangleKeepsItsOwnMesh()
    {
        var batch = new SceneGeometry();
        batch.Clear(new Vector3(0f, 0f, -1e5f));
        // At 24 vertices a cube, 16-bit indices run out at 65 536, inside cube 2730, so the cubes
        // after it need another stretch of vertices.
        const int cubes = 3000; // 72 000 vertices
        for (int k = 0; k < cubes; k++) batch.Add(Cube, Matrix4x4.CreateTranslation(3f * k, 0f, 0f), Rgba.White);
        var kept = batch.Opaque.Triangles();
        // The near face of each, and the side toward the eye of all but the one straight ahead; a triangle
        // indexed into the wrong stretch of vertices would land on another cube.
        var perCube = new int[cubes];
        for (int t = 0; t < kept.Length; t += 3)
        {
            // Cubes stand 3 apart and reach 0.5 either way, so x / 3 is within 0.17 of the cube's
            // number and rounding finds it.
            int cube = (int)MathF.Round(kept[t].Position.X / 3f);
            for (int k = 0; k < 3; k++)
            {
                var p = kept[t + k].Position;
                Assert.True(MathF.Abs(p.X - 3f * cube) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"triangle {t / 3}: vertex {p} is not on cube {cube}");
            }
            // Counts triangles by the cube they lie on, so that one lost from a cube cannot be
            // made up for by an extra one elsewhere.
            perCube[cube]++;
        }
        Assert.Equal(2, perCube[0]);
        Assert.All(perCube[1..], n => Assert.Equal(4, n));
    }

    /// <summary>Frames of moving meshes, each a list of (mesh, place, colour), the eye fixed: a stream that keeps
    /// the vertices of what stood still since the last frame must hold, every frame, the same triangles as one
    /// made afresh, and say it wrote (for the host to send) only the vertices of what is new or changed.</summary>
    [Fact]
    public void MovingMeshesThatStandStillAreNotPlacedAgainAndTheStreamStaysAsIfMadeAfresh()
    {
        var eye = new Vector3(0f, 0f, -10f);
        // Has 4 vertices to the cube's 24, so putting it in a cube's place shifts where the
        // vertices of the next mesh start.
        var wedge = new MeshData(
            [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 0f, 0f), new(0f, 0f, 1f)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitZ],
            [0, 1, 2, 3, 2, 1]); // one triangle toward the eye, one turned away
        var card = new MeshData([new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 0f, 0f)], [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ], [0, 1, 2]);
        // Places a mesh by its x alone. Two frames that give the same x give equal matrices, which
        // is what standing still means here.
        var at = (float x) => Matrix4x4.CreateTranslation(x, 0f, 0f);
        var red = new Rgba(200, 10, 10);
        var glass = new Rgba(255, 255, 255, 90);
        // (frame, what is added, the stretch of opaque vertices that must be written: first, one past the last)
        var frames = new (string What, (MeshData Mesh, Matrix4x4 Place, Rgba Color)[] Meshes, int From, int To)[]
        {
            ("first frame", [(Cube, at(0f), Rgba.White), (Cube, at(2f), Rgba.White), (Cube, at(4f), glass)], 0, 48),
            ("all still", [(Cube, at(0f), Rgba.White), (Cube, at(2f), Rgba.White), (Cube, at(4f), glass)], 0, 0),
            ("the second moved", [(Cube, at(0f), Rgba.White), (Cube, at(2.5f), Rgba.White), (Cube, at(4f), glass)], 24, 48),
            ("the first recoloured", [(Cube, at(0f), red), (Cube, at(2.5f), Rgba.White), (Cube, at(4f), glass)], 0, 24),
            ("the first gone: the second takes its place", [(Cube, at(2.5f), Rgba.White), (Cube, at(4f), glass)], 0, 24),
            ("another mesh where it stood", [(wedge, at(2.5f), Rgba.White), (Cube, at(4f), glass)], 0, 4),
            ("the wedge still, a cube behind it", [(wedge, at(2.5f), Rgba.White), (Cube, at(-2f), Rgba.White)], 4, 28),
            ("a card turned away where the wedge was (written, not kept), then the cube", [(card, Matrix4x4.CreateRotationY(MathF.PI) * at(2.5f), Rgba.White), (Cube, at(-2f), Rgba.White)], 0, 24),
            ("the same again: the card written over the still cube's vertices, which are placed again", [(card, Matrix4x4.CreateRotationY(MathF.PI) * at(2.5f), Rgba.White), (Cube, at(-2f), Rgba.White)], 0, 24),
            ("the card turned to the eye: the cube, still, is placed again behind it", [(card, at(2.5f), Rgba.White), (Cube, at(-2f), Rgba.White)], 0, 27),
        };
        // This stream lives through all the frames, while a fresh one is made for each, so only
        // this one has earlier vertices to reuse.
        var kept = new SceneGeometry();
        foreach (var (what, meshes, from, to) in frames)
        {
            var fresh = new SceneGeometry();
            kept.Clear(eye);
            fresh.Clear(eye);
            foreach (var (mesh, place, color) in meshes)
            {
                kept.Add(mesh, place, color);
                fresh.Add(mesh, place, color);
            }
            // The order must match as well as the content, so reuse may not change the sequence in
            // which meshes are drawn.
            Assert.True(fresh.Opaque.Triangles().SequenceEqual(kept.Opaque.Triangles()), $"{what}: the opaque triangles differ from a fresh stream's");
            Assert.True(fresh.Translucent.Triangles().SequenceEqual(kept.Translucent.Triangles()), $"{what}: the translucent triangles differ from a fresh stream's");
            // When nothing was written the lower bound is not below the upper one; that is turned
            // into (0, 0), so a still frame passes whatever the two bounds hold.
            var written = kept.Opaque.ChangedFrom < kept.Opaque.ChangedTo ? (kept.Opaque.ChangedFrom, kept.Opaque.ChangedTo) : (0, 0);
            // A cube takes 24 vertices, so moving only the second gives 24 to 48; the glass cube
            // goes to the other stream and does not count here. A card turned away gives its place
            // up again, so the cube after it fills 0 to 24; a card that is kept holds 3, and the
            // cube then ends at 27.
            Assert.True(written == (from, to), $"{what}: vertices {written} written, expected {(from, to)}");
        }
    }

    /// <summary>A scene seen from z = -10 looking along +z, with a cube at each given place.</summary>
    private static (World World, CameraView View, MeshRenderer[] Cubes) Stage(params Vector3[] places)
    {
        var world = new World();
        var scene = world.CreateScene("stage");
        var cam = world.CreateObject("cam", scene);
        cam.Transform.Position = new Vector3(0f, 1f, -10f);
        var camera = cam.AddComponent<Camera>();
        var cubes = new MeshRenderer[places.Length];
        for (int i = 0; i < places.Length; i++)
        {
            var obj = world.CreateObject("cube " + i, scene);
            obj.Transform.Position = places[i];
            cubes[i] = obj.AddComponent<MeshRenderer>();
            cubes[i].mesh = Cube;
        }
        // The view is taken once, with the camera at (0, 1, -10); a test that needs another eye
        // makes a changed copy of it.
        Assert.True(CameraView.TryFrom(camera, 540f / 960f, out var view));
        return (world, view, cubes);
    }

    /// <summary>
    /// Each Gather counts as one frame toward settling. The world is not stepped in between, so
    /// nothing moves.
    /// </summary>
    private static void Frames(SceneGeometry geometry, World world, CameraView view, int frames)
    {
        for (int i = 0; i < frames; i++) geometry.Gather(world, view);
    }

    /// <summary>The triangles the chunks in view send, three vertices each.</summary>
    private static List<MeshVertex> ChunkTriangles(SceneGeometry geometry)
    {
        var list = new List<MeshVertex>();
        foreach (var run in geometry.StaticRuns)
        {
            // A chunk's indices count from its own first vertex, so the run's FirstVertex is added
            // before the store is read.
            for (int i = 0; i < run.IndexCount; i++) list.Add(geometry.Store[run.FirstVertex + geometry.StaticIndices[run.FirstIndex + i]]);
        }
        return list;
    }

    [Fact]
    public void AMeshThatStandsStillMovesIntoAChunkThatSendsTheSameTriangles()
    {
        var (world, view, _) = Stage(new Vector3(1f, 0f, 0f), new Vector3(-1f, -0.5f, 2f));
        var geometry = new SceneGeometry();
        geometry.Gather(world, view);
        var moving = geometry.Opaque.Triangles();
        // The eye at (0, 1, -10) is above both cubes and between them, so it sees the front, the
        // top and the inner side of each.
        Assert.Equal(2 * 3 * 3 * 2, moving.Length); // two cubes, three faces each toward the eye
        Assert.Empty(geometry.VisibleChunks);

        // The Gather above saw the cubes for the first time; this many more without a change
        // settle them.
        Frames(geometry, world, view, SceneGeometry.SettleFrames);
        Assert.Empty(geometry.Opaque.Triangles());
        var still = ChunkTriangles(geometry);
        Assert.Equal(moving.Length, still.Count);
        // A chunk may send its triangles in another order, so each vertex is looked for, not
        // compared in turn.
        Assert.All(moving, v => Assert.Contains(still, w => w.Position == v.Position && w.Normal == v.Normal && w.Color == v.Color));

        // Seen from elsewhere the chunk sends what faces that eye, without being rebuilt.
        int version = geometry.VisibleChunks[0].Version;
        // The eye goes below both cubes, so their undersides must be sent and their tops left out.
        // The version staying the same shows that only the choice of triangles changed.
        var below = view with { Position = new Vector3(0f, -5f, -10f) };
        geometry.Gather(world, below);
        Assert.Equal(version, geometry.VisibleChunks[0].Version);
        Assert.Contains(ChunkTriangles(geometry), v => v.Normal.Y < -0.5f);
        Assert.DoesNotContain(ChunkTriangles(geometry), v => v.Normal.Y > 0.5f);
    }

    /// <summary>
    /// Each change is made to a cube that has already settled. Moved, recoloured or made
    /// translucent, the cube is still drawn, but from the moving streams; deactivated or destroyed,
    /// it is drawn nowhere.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>> Changes => new()
    {
        { "moved", r => r.Transform.Position += new Vector3(0f, 0f, 0.25f) },
        { "recoloured", r => r.color = new Rgba(200, 10, 10) },
        { "deactivated", r => r.Object.SetActive(false) },
        { "destroyed", r => r.Object.Destroy() },
        { "made translucent", r => r.color = new Rgba(255, 255, 255, 100) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ASettledMeshThatChangesLeavesItsChunkAndOnlyThatChunkIsRebuilt(string change, Action<MeshRenderer> apply)
    {
        // One cube low, one two bands up: two chunks.
        var (world, view, cubes) = Stage(new Vector3(0f, 0f, 0f), new Vector3(0f, 2.5f * SceneGeometry.BandHeight, 0f));
        var geometry = new SceneGeometry();
        // One frame for the cubes to be seen first, then SettleFrames in which they stand still.
        Frames(geometry, world, view, SceneGeometry.SettleFrames + 1);
        Assert.Equal(2, geometry.Chunks.Count);
        var low = geometry.Chunks.Single(c => c.Bounds.Center.Y < 1f);
        var high = geometry.Chunks.Single(c => c.Bounds.Center.Y > 1f);
        int lowVersion = low.Version, highVersion = high.Version;

        apply(cubes[0]);
        world.Step(1f / 60f);
        geometry.Gather(world, view);
        Assert.True(low.Version > lowVersion, $"{change}: the low chunk was not rebuilt");
        Assert.Equal(0, low.MemberCount);
        Assert.Equal(highVersion, high.Version);
        // The count covers the last Gather alone: the chunks built while the cubes settled are no
        // longer in it.
        Assert.Equal(1, geometry.RebuiltChunks);
        bool stillShown = change is "moved" or "recoloured" or "made translucent";
        // The high cube is still settled and adds nothing to these two streams, so what they hold
        // is the changed cube's.
        int shown = geometry.Opaque.Triangles().Length + geometry.Translucent.Triangles().Length;
        Assert.True(stillShown == shown > 0, $"{change}: {shown / 3} moving triangles drawn");
    }

    [Fact]
    public void TranslucentMeshesNeverSettleAndChunksOutOfViewAreNotSent()
    {
        var (world, view, cubes) = Stage(new Vector3(0f, 0f, 0f), new Vector3(0f, 40f, 0f));
        cubes[0].color = new Rgba(0, 0, 0, 60);
        var geometry = new SceneGeometry();
        // More frames than an opaque cube needs, so the translucent one is still in its stream
        // because of its colour, not for want of time.
        Frames(geometry, world, view, SceneGeometry.SettleFrames + 5);
        Assert.NotEmpty(geometry.Translucent.Triangles());
        var far = Assert.Single(geometry.Chunks);
        // Being out of view keeps a chunk from being sent, not from being built: the cube 40 up
        // has settled and its vertices are in place.
        Assert.True(far.VertexCount > 0);
        Assert.Empty(geometry.VisibleChunks);
    }

    [Fact]
    public void ChunksThatOutgrowTheirRoomMoveAndTheStoreIsLaidOutAfreshWithoutLosingATriangle()
    {
        // Many cubes in one band, settling one after another: the chunk grows past its room again and again.
        var places = new Vector3[400];
        // A grid of 20 by 20. Cubes five apart in a row stand one cube width apart, and the small
        // step in z keeps their corners from coinciding, which helps the check by position at the
        // end.
        for (int i = 0; i < places.Length; i++) places[i] = new Vector3((i % 20) * 0.2f - 2f, (i / 20) * 0.15f - 1.5f, 5f + i * 0.01f);
        var (world, view, cubes) = Stage(places);
        // Switching the cubes on one per frame is what spreads the settling out; active from the
        // start, they would all settle on the same frame.
        foreach (var c in cubes) c.Object.SetActive(false);
        var geometry = new SceneGeometry();
        bool relaid = false;
        for (int i = 0; i < cubes.Length; i++)
        {
            cubes[i].Object.SetActive(true);
            geometry.Gather(world, view);
            // Collected over all the frames, since the store may be laid out afresh in any one of
            // them.
            relaid |= geometry.StoreRelaid;
        }
        // Gives the cubes switched on last the time to settle as well.
        Frames(geometry, world, view, SceneGeometry.SettleFrames + 1);
        Assert.True(relaid, "the store was never laid out afresh");
        Assert.Empty(geometry.Opaque.Triangles());

        var fresh = new SceneGeometry();
        // After a single Gather nothing has settled, so the opaque stream of a new SceneGeometry
        // holds the full set to compare with.
        fresh.Gather(world, view);
        var moving = fresh.Opaque.Triangles();
        var still = ChunkTriangles(geometry);
        // The count catches a triangle lost or sent twice; the positions below catch vertices that
        // went astray when a chunk moved.
        Assert.Equal(moving.Length, still.Count);
        var positions = new HashSet<Vector3>(still.Select(v => v.Position));
        Assert.All(moving, v => Assert.Contains(v.Position, positions));
    }

    /// <summary>
    /// The expected channels are painted times tint over 255: 200 under 128 gives 100.4, drawn as
    /// 100, and 30 gives 15. Alpha works the same way, so opaque paint under 51 comes out at 51.
    /// </summary>
    public static TheoryData<string, Rgba, Rgba[]> Tints => new()
    {
        { "a white renderer keeps the painted colours", Rgba.White, [new(200, 40, 40), new(30, 30, 30), Rgba.White] },
        { "a coloured renderer tints them channel by channel", new Rgba(128, 255, 0), [new(100, 40, 0), new(15, 30, 0), new(128, 255, 0)] },
        { "a translucent renderer makes them translucent", new Rgba(255, 255, 255, 51), [new(200, 40, 40, 51), new(30, 30, 30, 51), new(255, 255, 255, 51)] },
    };

    [Theory]
    [MemberData(nameof(Tints))]
    public void PaintedMeshesKeepEachPartsColourUnderTheRenderersTint(string what, Rgba tint, Rgba[] expected)
    {
        // Three parts of one mesh, each a triangle facing the eye, painted red, near black and white.
        Rgba[] painted = [new(200, 40, 40), new(30, 30, 30), Rgba.White];
        var positions = new List<Vector3>();
        var colors = new List<Rgba>();
        var indices = new List<ushort>();
        for (int p = 0; p < painted.Length; p++)
        {
            var at = new Vector3(p * 2f, 0f, 0f);
            // Taken before this part's positions are added, so the count is the index of its first
            // vertex: 0, 3, then 6.
            indices.AddRange([(ushort)positions.Count, (ushort)(positions.Count + 1), (ushort)(positions.Count + 2)]);
            positions.AddRange([at, at + Vector3.UnitY, at + Vector3.UnitX]); // wound to face -z, where the eye is
            colors.AddRange([painted[p], painted[p], painted[p]]);
        }
        var mesh = new MeshData(positions.ToArray(), [.. Enumerable.Repeat(-Vector3.UnitZ, positions.Count)], colors.ToArray(), indices.ToArray());
        var batch = new SceneGeometry();
        batch.Clear(new Vector3(1f, 0.3f, -10f));
        batch.Add(mesh, Matrix4x4.Identity, tint);
        // The paint is opaque throughout, so the tint's alpha alone decides which stream the whole
        // mesh goes to.
        var kept = (tint.A < 255 ? batch.Translucent : batch.Opaque).Triangles();
        Assert.True(kept.Length == 9, $"{what}: {kept.Length / 3} triangles kept");
        for (int i = 0; i < kept.Length; i++)
        {
            // Parts start 2 apart and are 1 wide, so x / 2 runs from the part's number to half
            // above it and rounding down finds it. The 0.01 covers a corner that comes out a hair
            // too low.
            int part = (int)MathF.Floor(kept[i].Position.X / 2f + 0.01f);
            Assert.True(kept[i].Color == expected[part], $"{what}: part {part} drawn {kept[i].Color}, expected {expected[part]}");
        }
        // Two colours for nine vertices: a painted mesh needs one for each vertex, or the
        // constructor throws.
        Assert.Throws<ArgumentException>(() => new MeshData(mesh.Positions, mesh.Normals, colors.Take(2).ToArray(), mesh.Indices));
    }

    /// <summary>
    /// A matrix that flattens an axis has no inverse; the test then fails here instead of comparing
    /// against a meaningless result.
    /// </summary>
    private static Matrix4x4 Invert(Matrix4x4 m)
    {
        Assert.True(Matrix4x4.Invert(m, out var inverse));
        return inverse;
    }
}
