using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// Draws the loaded scenes into the letterboxed picture, straight to the window's framebuffer: raylib's MSAA
/// only smooths what is drawn to the window itself (never a render texture), so the 3D view is given the
/// picture's rectangle as its viewport (or, in a window with room beside the picture, the whole window, the view
/// widened around the picture) and the 2D parts are drawn at window resolution, offset into it. Text is rasterised
/// at the size it is shown, not scaled from a 540 x 960 image. A frame is four draw calls: the opaque meshes, the
/// translucent ones, the particles and the sky's clouds and hills, and the whole 2D pass (one texture for all of it,
/// see <see cref="GlyphAtlas"/>).
/// Order: background, meshes (lit), particles, clouds and hills, world labels, the UI canvases back to front.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    /// <summary>Sky tint when the scenes have no main camera (a loading frame, a UI-only scene).</summary>
    private static readonly Rgba NoCameraBackground = Rgba.Hex(0x8FD3FF);

    private readonly Fonts fonts;
    private readonly TextCache text = new();
    private readonly MeshBatch meshBatch;
    private readonly SceneGeometry geometry = new();
    private readonly FrameClear clear;
    private readonly SkyBackdrop sky = new();
    /// <summary>What the mesh pass draws unlit after the meshes: the particles, then the sky's clouds and hills.</summary>
    private readonly VertexStream backdrop = new(2048, 4096);
    private long frame;

    /// <summary>Without a lit shader (one the driver would not compile) meshes are drawn flat in their colours.</summary>
    public Renderer(LitShader? shader, Fonts fonts, FrameClear clear)
    {
        this.fonts = fonts;
        this.clear = clear;
        meshBatch = new MeshBatch(shader);
    }

    /// <summary>Stopwatch ticks of the last frame's mesh gathering (transforms, chunk upkeep, culling) and of its
    /// GPU submission (uploads, draws, particles): the frame bench's breakdown of the main thread's time.</summary>
    internal long GatherTicks { get; private set; }

    internal long MeshTicks { get; private set; }

    /// <summary>Of <see cref="MeshTicks"/>, the ticks spent inside the mesh draw calls themselves: where a software
    /// rasteriser shades the vertices and sets up the triangles, on this thread.</summary>
    internal long DrawCallTicks => meshBatch.DrawCallTicks;

    public void Draw(World world, in Letterbox box, int renderWidth, int renderHeight)
    {
        frame++;
        GatherTicks = MeshTicks = meshBatch.DrawCallTicks = 0;
        // Before anything is drawn: what the glyph atlas replaced last frame is freed, and idle sizes dropped.
        fonts.BeginFrame();
        if (frame % 300 == 0) Sweep();
        if (!box.IsVisible)
        {
            clear.Clear(Rgba.Black);
            return;
        }
        var camera = world.MainCamera;
        int px = (int)box.X, py = (int)box.Y, pw = box.PixelWidth, ph = box.PixelHeight;
        // The clear paints the sky behind the whole window (a backdrop quad would cost a full screen of fill).
        clear.Clear(camera is null ? NoCameraBackground : SkyBackdrop.Background(camera));

        bool hasView = CameraView.TryFrom(camera, (float)pw / ph, out var view);
        // A window wider (or taller) than the picture shows no bars: the scene goes on beside the picture, seen by
        // the same camera with its view widened to the whole window (the picture's part of it unchanged), so the
        // sides show the sky, its clouds and hills and the tower's surroundings.
        bool bars = px > 0 || py > 0 || px + pw < renderWidth || py + ph < renderHeight;
        if (hasView)
        {
            if (bars) Draw3D(world, Widened(view, pw, ph, renderWidth, renderHeight), 0, 0, renderWidth, renderHeight, renderHeight);
            else Draw3D(world, view, px, py, pw, ph, renderHeight);
        }
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
        // The HUD and the windows keep to the picture: what strays past it is clipped (the scissor flushes the
        // batch, so a window with room beside the picture draws one more call).
        if (bars)
        {
            FrameCounters.BeforeBatchFlush();
            Raylib.BeginScissorMode(px, py, pw, ph);
        }
        if (hasView) DrawWorldLabels(world, view, box);
        DrawUi(world, box);
        if (bars)
        {
            FrameCounters.BeforeBatchFlush();
            Raylib.EndScissorMode();
        }
    }

    /// <summary>The picture's view widened to a window of <paramref name="windowWidth"/> x
    /// <paramref name="windowHeight"/> pixels around it: the vertical field grows by the window's height over the
    /// picture's, the aspect becomes the window's, so each pixel of the picture sees what it saw.</summary>
    internal static CameraView Widened(in CameraView view, int pictureWidth, int pictureHeight, int windowWidth, int windowHeight)
    {
        float tanHalf = MathF.Tan(view.FieldOfView * (MathF.PI / 360f)) * windowHeight / pictureHeight;
        float fov = Math.Min(2f * MathF.Atan(tanHalf) * (180f / MathF.PI), 179f);
        return view with { FieldOfView = fov, Aspect = (float)windowWidth / windowHeight };
    }

    private void Draw3D(World world, in CameraView view, int px, int py, int pw, int ph, int renderHeight)
    {
        var cam = new Camera3D(view.Position, view.Target, view.Up, view.FieldOfView, CameraProjection.Perspective);
        FrameCounters.BeforeBatchFlush();
        Raylib.BeginMode3D(cam);
        // raylib's projection uses the whole window's aspect and its own clip planes; the picture has its own
        // aspect and the camera its planes. GL's viewport origin is the bottom-left corner.
        Rlgl.Viewport(px, renderHeight - (py + ph), pw, ph);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double top = view.NearHalfHeight, right = top * view.Aspect;
        Rlgl.Frustum(-right, right, -top, top, view.Near, view.Far);
        Rlgl.MatrixMode(MatrixMode.ModelView);

        long t0 = Stopwatch.GetTimestamp();
        geometry.Gather(world, view);
        sky.Prepare(world.MainCamera!);
        // The particles, then the clouds and hills behind everything: unlit, in the mesh pass's last draw.
        backdrop.Clear();
        AddParticles(world, view, backdrop);
        sky.Build(backdrop, view, world.Clock.Time);
        long t1 = Stopwatch.GetTimestamp();
        GatherTicks = t1 - t0;
        // raylib's matrices in its own layout: the transpose of System.Numerics' row-vector form.
        var viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        meshBatch.Draw(geometry, backdrop, viewProjection, view, sky.HazeColor);
        FrameCounters.BeforeBatchFlush();
        Raylib.EndMode3D();
        MeshTicks = Stopwatch.GetTimestamp() - t1;
    }

    /// <summary>Each particle in its emitter's shape and its colour, fading out over the last third of its life: a
    /// cube (eight corners, twelve triangles) shrinking a little with age, a paper slip (two triangles) turned by
    /// its tumble and brighter with its face to the sun, or a soft puff facing the eye (a hexagon clear at its rim)
    /// that swells as it fades.</summary>
    private static void AddParticles(World world, in CameraView view, VertexStream into)
    {
        var right = Vector3.Normalize(Vector3.Cross(view.Forward, view.Up));
        var up = Vector3.Cross(right, view.Forward);
        var emitters = world.Effects.ActiveEmitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (!e.IsActiveAndEnabled) continue;
            var shape = e.shape;
            foreach (ref readonly var p in e.Particles)
            {
                float age = Math.Clamp(p.Age01, 0f, 1f);
                var c = p.Color;
                var color = new Rgba(c.R, c.G, c.B, (byte)(c.A * Math.Clamp((1f - age) * 3f, 0f, 1f)));
                if (shape == ParticleShape.Puff)
                {
                    float r = p.Size * (0.7f + 0.8f * age);
                    if (r > 0f) AddPuff(into, p.Position, right * r, up * r, color);
                    continue;
                }
                float size = p.Size * (1f - 0.5f * age);
                if (!(size > 0f)) continue;
                if (shape == ParticleShape.Paper)
                {
                    p.PaperCorners(size, out var pa, out var pb, out var pc, out var pd, out var n);
                    // The flicker of falling paper: bright face-on to the sun, dimmer edge-on.
                    float k = 0.55f + 0.45f * MathF.Abs(Vector3.Dot(n, LitShader.LightDirection));
                    var lit = new Rgba((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), color.A);
                    int first = into.Reserve(4, 6);
                    var slip = into.Vertices.AsSpan(into.VertexCount, 4);
                    slip[0] = new MeshVertex { Position = pa, Color = lit };
                    slip[1] = new MeshVertex { Position = pb, Color = lit };
                    slip[2] = new MeshVertex { Position = pc, Color = lit };
                    slip[3] = new MeshVertex { Position = pd, Color = lit };
                    var quad = into.Indices.AsSpan(into.IndexCount, 6);
                    for (int k2 = 0; k2 < 6; k2++) quad[k2] = (ushort)(first + QuadIndices[k2]);
                    into.Commit(4, 6);
                    continue;
                }
                int offset = into.Reserve(8, CubeIndices.Length);
                var v = into.Vertices.AsSpan(into.VertexCount, 8);
                float h = size * 0.5f;
                for (int k = 0; k < 8; k++)
                {
                    var corner = new Vector3((k & 1) == 0 ? -h : h, (k & 2) == 0 ? -h : h, (k & 4) == 0 ? -h : h);
                    v[k] = new MeshVertex { Position = p.Position + corner, Color = color };
                }
                var idx = into.Indices.AsSpan(into.IndexCount, CubeIndices.Length);
                for (int k = 0; k < CubeIndices.Length; k++) idx[k] = (ushort)(offset + CubeIndices[k]);
                into.Commit(8, CubeIndices.Length);
            }
        }
    }

    /// <summary>A soft round puff facing the eye: a hexagon in its colour at the middle, clear at its rim.</summary>
    private static void AddPuff(VertexStream into, Vector3 at, Vector3 right, Vector3 up, Rgba color)
    {
        int first = into.Reserve(7, 18);
        var v = into.Vertices.AsSpan(into.VertexCount, 7);
        v[0] = new MeshVertex { Position = at, Color = color };
        var rim = color.WithAlpha(0);
        for (int k = 0; k < 6; k++)
        {
            var (sin, cos) = MathF.SinCos(k * MathF.PI / 3f);
            v[k + 1] = new MeshVertex { Position = at + right * cos + up * sin, Color = rim };
        }
        var idx = into.Indices.AsSpan(into.IndexCount, 18);
        for (int k = 0; k < 6; k++)
        {
            idx[3 * k] = (ushort)first;
            idx[3 * k + 1] = (ushort)(first + 1 + k);
            idx[3 * k + 2] = (ushort)(first + 1 + (k + 1) % 6);
        }
        into.Commit(7, 18);
    }

    /// <summary>A paper slip's two triangles over its corners in order round its edge.</summary>
    private static readonly ushort[] QuadIndices = [0, 1, 2, 0, 2, 3];

    /// <summary>A cube's twelve triangles over corners numbered by their bits (1: +x, 2: +y, 4: +z); drawn with
    /// back faces shown, so the winding does not matter.</summary>
    private static readonly ushort[] CubeIndices =
    [
        0, 2, 3, 0, 3, 1, // -z
        4, 5, 7, 4, 7, 6, // +z
        0, 4, 6, 0, 6, 2, // -x
        1, 3, 7, 1, 7, 5, // +x
        0, 1, 5, 0, 5, 4, // -y
        2, 6, 7, 2, 7, 3, // +y
    ];

    private void DrawWorldLabels(World world, in CameraView view, in Letterbox box)
    {
        var labels = world.Ui.BuildWorldLabels();
        for (int i = 0; i < labels.Count; i++)
        {
            var item = labels[i];
            if (item.Color.A == 0 || item.Text.Length == 0) continue;
            if (!view.Project(item.Position, box.Width, box.Height, out var at)) continue;
            float size = MathF.Round(item.FontSize);
            if (size < 1f) continue;
            var measured = text.Prepare(item.Label, item.Text, size, fonts, frame);
            text.DrawPrepared(new Vector2(box.X + at.X - measured.X * 0.5f, box.Y + at.Y - measured.Y * 0.5f), ToColor(item.Color));
        }
    }

    private void DrawUi(World world, in Letterbox box)
    {
        var items = world.Ui.BuildDrawList();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.A == 0) continue;
            var r = item.Rect;
            if (item.Kind == UiItemKind.Label)
            {
                float size = MathF.Round(item.FontSize);
                if (size < 1f || item.Text.Length == 0) continue;
                var m = text.Prepare(item.Component, item.Text, size, fonts, frame);
                float x = item.Align switch
                {
                    TextAlign.Left => r.X,
                    TextAlign.Right => r.Right - m.X,
                    _ => r.X + (r.Width - m.X) * 0.5f,
                };
                var at = new Vector2(box.X + x, box.Y + r.Y + (r.Height - m.Y) * 0.5f);
                if (item.Outline.A > 0 && item.OutlineWidth > 0f) DrawOutline(at, item.OutlineWidth, Faded(item.Outline, item.Color.A));
                text.DrawPrepared(at, ToColor(item.Color));
                continue;
            }
            float w = r.Width * Math.Clamp(item.Fill, 0f, 1f);
            if (w <= 0f || r.Height <= 0f) continue;
            var rect = new Rectangle(box.X + r.X, box.Y + r.Y, w, r.Height);
            float radius = Math.Min(item.CornerRadius, Math.Min(w, r.Height) * 0.5f);
            if (radius >= 0.5f)
            {
                // raylib's roundness is the radius as a share of half the shorter side.
                float roundness = radius / (Math.Min(w, r.Height) * 0.5f);
                Raylib.DrawRectangleRounded(rect, roundness, Math.Clamp((int)(radius / 3f), 4, 16), ToColor(item.Color));
            }
            else
            {
                Raylib.DrawRectangleRec(rect, ToColor(item.Color));
            }
        }
    }

    /// <summary>The ring around the prepared text: the face's outline font drawn once under it; with raylib's
    /// built-in font (no glyph shapes to widen), the text drawn eight times around its place.</summary>
    private void DrawOutline(Vector2 at, float width, Color color)
    {
        int w = Math.Max(1, (int)MathF.Round(width));
        if (text.DrawPreparedOutline(w, at, color)) return;
        for (int k = 0; k < 8; k++)
        {
            var (sin, cos) = MathF.SinCos(k * MathF.PI / 4f);
            text.DrawPrepared(at + new Vector2(cos, sin) * w, color);
        }
    }

    /// <summary>An outline fades with its text.</summary>
    private static Color Faded(Rgba c, byte alpha) => new(c.R, c.G, c.B, (byte)(c.A * alpha / 255));

    private void Sweep()
    {
        fonts.Sweep(frame);
        text.Sweep(frame);
    }

    public void Dispose() => meshBatch.Dispose();

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}

/// <summary>
/// Draws a frame's <see cref="SceneGeometry"/> and its backdrop (particles, clouds, hills) from one vertex buffer
/// and one index buffer in three calls. The buffer's front holds the geometry's static store (the still meshes,
/// uploaded again only where a chunk changed); behind it go the moving meshes (only what was placed anew is sent)
/// and the backdrop, sent each frame. The indices of everything facing the eye are uploaded each frame: the still
/// meshes' and the opaque moving ones' are drawn together with blending off, then the translucent ones blended
/// over them, then the backdrop unlit with raylib's plain shader (before, raylib's own batch drew the particles
/// and the sky vertex by vertex, a call into the library for every vertex and colour). On the software rasterisers of virtual displays each buffer update and
/// each draw costs the driver tens of microseconds on the main thread, so there are as few of both as the
/// 16-bit indices allow; raylib's own mesh call would bind and unbind a shader, a texture and a vertex array for
/// every mesh.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    // What rlgl hands GL for attribute types, and the attribute slots raylib binds its shaders' inputs to
    // (vertexPosition, vertexNormal, vertexColor).
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const uint PositionSlot = 0;
    private const uint NormalSlot = 2;
    private const uint ColorSlot = 3;

    private readonly LitShader? shader;
    private uint vao, vbo, ebo;
    private int vertexCapacity, indexCapacity;
    /// <summary>Vertices at the front of the buffer kept for the static store; the moving ones start here.</summary>
    private int storeCapacity;
    private int attributesAt;
    /// <summary>Where the moving opaque and translucent vertices were sent last frame (-1: nowhere yet).</summary>
    private int opaqueAt = -1, translucentAt = -1;
    private ushort[] indices = new ushort[8192];

    public MeshBatch(LitShader? shader) => this.shader = shader;

    /// <summary>Stopwatch ticks the last <see cref="Draw"/> spent inside GL's draw calls (for the frame bench).</summary>
    public long DrawCallTicks { get; set; }

    /// <summary>Draws the geometry inside 3D mode, with positions already in world space.</summary>
    public void Draw(SceneGeometry geometry, VertexStream backdrop, in Matrix4x4 viewProjection, in CameraView view, Vector3 hazeColor)
    {
        var opaque = geometry.Opaque;
        var translucent = geometry.Translucent;
        var staticRuns = geometry.StaticRuns;
        var opaqueRuns = opaque.Runs;
        var translucentRuns = translucent.Runs;
        var backdropRuns = backdrop.Runs;
        int staticIndexCount = staticRuns.Count == 0 ? 0 : staticRuns[^1].FirstIndex + staticRuns[^1].IndexCount;

        int moving = opaque.VertexCount + translucent.VertexCount + backdrop.VertexCount;
        int total = staticIndexCount + opaque.IndexCount + translucent.IndexCount + backdrop.IndexCount;
        bool relaid = EnsureCapacity(geometry.StoreCount, moving, total);
        Rlgl.EnableVertexArray(vao);
        UploadStore(geometry, relaid);
        if (total == 0)
        {
            Rlgl.DisableVertexArray();
            return;
        }
        // The moving meshes' vertices: only what was placed anew (meshes that stood still since the last frame are
        // on the GPU already), unless the buffer is new or the translucent ones start elsewhere than last frame.
        UploadMoving(opaque, storeCapacity, relaid || storeCapacity != opaqueAt);
        UploadMoving(translucent, storeCapacity + opaque.VertexCount, relaid || storeCapacity + opaque.VertexCount != translucentAt);
        opaqueAt = storeCapacity;
        translucentAt = storeCapacity + opaque.VertexCount;
        int backdropFirst = translucentAt + translucent.VertexCount;
        UploadMoving(backdrop, backdropFirst, true);
        // One draw for everything opaque when the 16-bit indices reach every vertex from the buffer's first (the
        // store and the moving meshes together under 65 536 vertices, as in every scene of this game): the moving
        // meshes' indices are then counted from there too. Otherwise each run is drawn from its own first vertex.
        bool merged = staticRuns.Count <= 1 && (staticRuns.Count == 0 || staticRuns[0].FirstVertex == 0)
            && opaqueRuns.Count <= 1 && translucentRuns.Count <= 1 && backdropRuns.Count <= 1 && storeCapacity + moving <= VertexStream.MaxRunVertices;
        // One upload of every index: the moving opaque meshes', the still ones', the translucent ones', the backdrop's.
        if (indices.Length < total) Array.Resize(ref indices, Math.Max(total, indices.Length * 2));
        Offset(opaque.Indices.AsSpan(0, opaque.IndexCount), merged ? storeCapacity : 0, indices.AsSpan());
        geometry.StaticIndices.AsSpan(0, staticIndexCount).CopyTo(indices.AsSpan(opaque.IndexCount));
        int translucentFrom = opaque.IndexCount + staticIndexCount;
        Offset(translucent.Indices.AsSpan(0, translucent.IndexCount), merged ? translucentAt : 0, indices.AsSpan(translucentFrom));
        int backdropFrom = translucentFrom + translucent.IndexCount;
        Offset(backdrop.Indices.AsSpan(0, backdrop.IndexCount), merged ? backdropFirst : 0, indices.AsSpan(backdropFrom));
        fixed (ushort* i = indices) Rlgl.UpdateVertexBufferElements(ebo, i, total * sizeof(ushort), 0);
        FrameCounters.Upload((long)total * sizeof(ushort));

        BeginShader(shader, viewProjection);
        shader?.SetFrame(view.Position, hazeColor);
        // Opaque meshes unblended: blending would read back every covered sample for nothing. Moving ones first
        // (runners stand in front of what is still), then the chunks, small meshes first: what the depth test then
        // finds covered costs the rasteriser less. Then the translucent ones, blended over them.
        Rlgl.DisableColorBlend();
        if (merged)
        {
            if (translucentFrom > 0) DrawRun(0, 0, translucentFrom);
            Rlgl.EnableColorBlend();
            if (translucent.IndexCount > 0) DrawRun(0, translucentFrom, translucent.IndexCount);
        }
        else
        {
            for (int r = 0; r < opaqueRuns.Count; r++) DrawRun(storeCapacity + opaqueRuns[r].FirstVertex, opaqueRuns[r].FirstIndex, opaqueRuns[r].IndexCount);
            for (int r = 0; r < staticRuns.Count; r++) DrawRun(staticRuns[r].FirstVertex, opaque.IndexCount + staticRuns[r].FirstIndex, staticRuns[r].IndexCount);
            Rlgl.EnableColorBlend();
            int translucentFirst = storeCapacity + opaque.VertexCount;
            for (int r = 0; r < translucentRuns.Count; r++)
            {
                DrawRun(translucentFirst + translucentRuns[r].FirstVertex, translucentFrom + translucentRuns[r].FirstIndex, translucentRuns[r].IndexCount);
            }
        }
        // The backdrop after everything, blended, unlit (raylib's plain shader draws the vertex colours) and with
        // back faces shown (the clouds are flat and face either way): what the tower covers fails the depth test.
        if (backdrop.IndexCount > 0)
        {
            if (shader is not null)
            {
                EndShader(shader);
                BeginShader(null, viewProjection);
            }
            Rlgl.DisableBackfaceCulling();
            if (merged) DrawRun(0, backdropFrom, backdrop.IndexCount);
            else
            {
                for (int r = 0; r < backdropRuns.Count; r++) DrawRun(backdropFirst + backdropRuns[r].FirstVertex, backdropFrom + backdropRuns[r].FirstIndex, backdropRuns[r].IndexCount);
            }
            Rlgl.EnableBackfaceCulling();
            EndShader(null);
        }
        else
        {
            EndShader(shader);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>Sends a stream's vertices to the buffer from vertex <paramref name="first"/> on: all of them when
    /// <paramref name="whole"/>, otherwise only the stretch written this frame.</summary>
    private void UploadMoving(VertexStream stream, int first, bool whole)
    {
        int from = whole ? 0 : stream.ChangedFrom, to = whole ? stream.VertexCount : Math.Min(stream.ChangedTo, stream.VertexCount);
        if (from >= to) return;
        fixed (MeshVertex* v = &stream.Vertices[from]) Rlgl.UpdateVertexBuffer(vbo, v, (to - from) * sizeof(MeshVertex), (first + from) * sizeof(MeshVertex));
        FrameCounters.Upload((long)(to - from) * sizeof(MeshVertex));
    }

    /// <summary>Copies indices, each raised by <paramref name="by"/> (the vertex they count from in the buffer).</summary>
    private static void Offset(ReadOnlySpan<ushort> from, int by, Span<ushort> into)
    {
        if (by == 0)
        {
            from.CopyTo(into);
            return;
        }
        ushort add = (ushort)by;
        for (int i = 0; i < from.Length; i++) into[i] = (ushort)(from[i] + add);
    }

    /// <summary>Sends what changed in the static store: all of it after the buffer was made anew or the store
    /// was laid out afresh, otherwise only the stretches of the chunks rebuilt this frame.</summary>
    private void UploadStore(SceneGeometry geometry, bool whole)
    {
        var store = geometry.Store;
        fixed (MeshVertex* v = store)
        {
            if (whole || geometry.StoreRelaid)
            {
                if (geometry.StoreCount > 0) Rlgl.UpdateVertexBuffer(vbo, v, geometry.StoreCount * sizeof(MeshVertex), 0);
                FrameCounters.Upload((long)geometry.StoreCount * sizeof(MeshVertex));
                return;
            }
            var changes = geometry.StoreChanges;
            for (int i = 0; i < changes.Count; i++)
            {
                var c = changes[i];
                if (c.IndexCount <= 0) continue;
                Rlgl.UpdateVertexBuffer(vbo, v + c.FirstVertex, c.IndexCount * sizeof(MeshVertex), c.FirstVertex * sizeof(MeshVertex));
                FrameCounters.Upload((long)c.IndexCount * sizeof(MeshVertex));
            }
        }
    }

    /// <summary>Binds the lit shader (or raylib's plain one, which draws the vertex colours unlit) with the
    /// frame's view-projection.</summary>
    private static void BeginShader(LitShader? shader, in Matrix4x4 viewProjection)
    {
        int mvp;
        if (shader is not null)
        {
            Rlgl.EnableShader(shader.Shader.Id);
            mvp = shader.MvpLocation;
        }
        else
        {
            // raylib's own shader: its texture is the plain white one, its tint white.
            Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
            int* locs = Rlgl.GetShaderLocsDefault();
            mvp = locs[(int)ShaderLocationIndex.MatrixMvp];
            var white = Vector4.One;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        }
        Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(viewProjection));
    }

    private static void EndShader(LitShader? shader)
    {
        if (shader is null) Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void DrawRun(int firstVertex, int firstIndex, int indexCount)
    {
        // 16-bit indices count from where the attributes start: start them at the run's first vertex.
        if (attributesAt != firstVertex) PointAttributes(firstVertex);
        long t0 = Stopwatch.GetTimestamp();
        Rlgl.DrawVertexArrayElements(firstIndex, indexCount, null);
        DrawCallTicks += Stopwatch.GetTimestamp() - t0;
        FrameCounters.Draw();
    }

    /// <summary>Points the vertex array's attributes at the buffer from <paramref name="firstVertex"/> on (the
    /// vertex array and buffer must be bound).</summary>
    private void PointAttributes(int firstVertex)
    {
        Rlgl.EnableVertexBuffer(vbo);
        int at = firstVertex * sizeof(MeshVertex);
        Rlgl.SetVertexAttribute(PositionSlot, 3, GlFloat, false, sizeof(MeshVertex), at);
        Rlgl.SetVertexAttribute(NormalSlot, 3, GlFloat, false, sizeof(MeshVertex), at + sizeof(Vector3));
        Rlgl.SetVertexAttribute(ColorSlot, 4, GlUnsignedByte, true, sizeof(MeshVertex), at + 2 * sizeof(Vector3));
        attributesAt = firstVertex;
    }

    /// <summary>GPU buffers with room for the static store, this many moving vertices and this many indices;
    /// made anew (with room to grow) only when a frame needs more. True when they were, so that the whole store
    /// must be sent again.</summary>
    private bool EnsureCapacity(int store, int moving, int indexCount)
    {
        if (store <= storeCapacity && storeCapacity + moving <= vertexCapacity && indexCount <= indexCapacity) return false;
        ReleaseBuffers();
        storeCapacity = Math.Max(store + store / 2, Math.Max(8192, storeCapacity));
        vertexCapacity = storeCapacity + Math.Max(moving * 2, Math.Max(8192, vertexCapacity - storeCapacity));
        indexCapacity = Math.Max(indexCount * 2, Math.Max(16384, indexCapacity));
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, vertexCapacity * sizeof(MeshVertex), true);
        PointAttributes(0);
        Rlgl.EnableVertexAttribute(PositionSlot);
        Rlgl.EnableVertexAttribute(NormalSlot);
        Rlgl.EnableVertexAttribute(ColorSlot);
        ebo = Rlgl.LoadVertexBufferElement(null, indexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        return true;
    }

    private void ReleaseBuffers()
    {
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (ebo != 0) Rlgl.UnloadVertexBuffer(ebo);
        vao = vbo = ebo = 0;
        vertexCapacity = indexCapacity = storeCapacity = 0;
    }

    public void Dispose() => ReleaseBuffers();
}

/// <summary>
/// Daylight, per vertex: a sun (Lambert) and a sky/ground ambient blended by how far a face looks up, so a block
/// reads in three tones (lit top, mid front, dark side); the foot of every wall darkens a little towards the
/// ground, as if the ground kept the light from it; and what lies far from the eye fades into the haze of the sky's
/// horizon, so the tower above the runners recedes.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Lit per vertex: on the software rasterisers of virtual displays the fragment stage is most of a frame's
    // cost, and the meshes here are flat faces or finely divided curves, where per-pixel light adds nothing seen.
    // Positions and normals arrive in world space (see MeshBatch), so one matrix serves the whole frame.
    private static readonly string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 groundBounce;
        uniform vec3 eye;
        uniform vec3 hazeColor;
        uniform vec3 haze; // start distance, end distance, strongest share
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vertexNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            // Faces looking down (the undersides of blocks above the eye) get the ground's bounce as well, so a
            // block seen from below keeps its colour instead of going dark grey or brown.
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + groundBounce * max(-n.y, 0.0);
            float foot = 0.78 + 0.22 * clamp(vertexPosition.y / 2.5, 0.0, 1.0);
            vec3 lit = vertexColor.rgb * (ambient + sunColor * ndl) * foot;
            float far = clamp((distance(vertexPosition, eye) - haze.x) / (haze.y - haze.x), 0.0, 1.0) * haze.z;
            // The mark of a figure drawn in front (MeshShapes.InFrontAlpha): opaque, and its depth moved into the
            // near half of the range, in the same order among such vertices.
            bool inFront = abs(vertexColor.a * 255.0 - INFRONT) < 0.5;
            fragColor = vec4(mix(min(lit, vec3(1.0)), hazeColor, far), inFront ? 1.0 : vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            if (inFront) gl_Position.z = (gl_Position.z - gl_Position.w) * 0.5;
        }
        """.Replace("INFRONT", MeshShapes.InFrontAlpha + ".0", StringComparison.Ordinal);

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>Sunlight from above, over the viewer's left shoulder, for a camera looking along +z: tops are
    /// brightest, the faces toward the viewer lit, the sides told apart.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.55f));

    /// <summary>Warm sun, cool sky above, a warm dim bounce from the ground below.</summary>
    public static readonly Vector3 SunColor = new(0.60f, 0.56f, 0.48f);
    public static readonly Vector3 SkyAmbient = new(0.52f, 0.57f, 0.68f);
    public static readonly Vector3 GroundAmbient = new(0.40f, 0.36f, 0.33f);

    /// <summary>Added to faces that look straight down: light thrown back up by the wall and the ground.</summary>
    public static readonly Vector3 GroundBounce = new(0.24f, 0.22f, 0.19f);

    /// <summary>Haze begins a little beyond the runners (the camera stands about 23 units off the tower) and is
    /// at its strongest twice as far.</summary>
    public static readonly Vector3 Haze = new(25f, 52f, 0.6f);

    private readonly int eyeLocation;
    private readonly int hazeColorLocation;

    private LitShader(Shader shader)
    {
        Shader = shader;
        MvpLocation = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        eyeLocation = Raylib.GetShaderLocation(shader, "eye");
        hazeColorLocation = Raylib.GetShaderLocation(shader, "hazeColor");
    }

    public Shader Shader { get; }

    /// <summary>Where the frame's view-projection matrix goes (raylib finds "mvp" by name when it loads the shader).</summary>
    public int MvpLocation { get; }

    /// <summary>The frame's eye and haze colour (the shader must be bound).</summary>
    public void SetFrame(Vector3 eye, Vector3 hazeColor)
    {
        Rlgl.SetUniform(eyeLocation, &eye, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(hazeColorLocation, &hazeColor, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>Compiles the shader; null (with the driver's message in raylib's log) when it does not compile.</summary>
    public static LitShader? TryLoad()
    {
        var sh = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(sh)) return null;
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "lightDir"), LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "sunColor"), SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "skyAmbient"), SkyAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "groundAmbient"), GroundAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "groundBounce"), GroundBounce, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "haze"), Haze, ShaderUniformDataType.Vec3);
        return new LitShader(sh);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
