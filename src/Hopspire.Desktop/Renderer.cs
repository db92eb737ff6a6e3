using System.Numerics;
using Hopspire.Engine;
using Raylib_cs;
using Transform = Hopspire.Engine.Transform;

namespace Hopspire.Desktop;

/// <summary>
/// Draws the loaded scenes into the letterboxed picture, straight to the window's framebuffer: raylib's MSAA
/// only smooths what is drawn to the window itself (never a render texture), so the 3D view is given the
/// picture's rectangle as its viewport and the 2D parts are drawn at window resolution, offset into it. Text is
/// rasterised at the size it is shown, not scaled from a 540 x 960 image.
/// Order: background, meshes (lit), particles, world labels, the UI canvases back to front.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    /// <summary>Sky tint when the scenes have no main camera (a loading frame, a UI-only scene).</summary>
    private static readonly Rgba NoCameraBackground = Rgba.Hex(0x8FD3FF);

    private const long MeshIdleFrames = 600;

    private readonly LitShader? shader;
    private readonly Fonts fonts;
    private readonly TextCache text = new();
    private readonly Dictionary<int, (Model Model, long LastUsed)> meshes = new();
    private readonly List<int> staleMeshes = new();
    private readonly List<Transform> walk = new();
    private long frame;

    /// <summary>Without a lit shader (one the driver would not compile) meshes are drawn flat in their colours.</summary>
    public Renderer(LitShader? shader, Fonts fonts)
    {
        this.shader = shader;
        this.fonts = fonts;
    }

    public int CachedMeshCount => meshes.Count;

    public void Draw(World world, in Letterbox box, int renderWidth, int renderHeight)
    {
        frame++;
        if (!box.IsVisible)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }
        var camera = CameraView.FindMain(world, walk);
        int px = (int)box.X, py = (int)box.Y, pw = box.PixelWidth, ph = box.PixelHeight;
        // The clear paints the picture's background; only the bars beside it are painted again, in black. (A
        // rectangle over the whole picture would cost a full screen of fill every frame.)
        Raylib.ClearBackground(ToColor(camera?.background ?? NoCameraBackground));
        // Clipping keeps UI that strays past the picture out of the bars; with no bars there is nothing to clip.
        bool bars = px > 0 || py > 0 || px + pw < renderWidth || py + ph < renderHeight;
        if (bars)
        {
            DrawBars(px, py, pw, ph, renderWidth, renderHeight);
            Raylib.BeginScissorMode(px, py, pw, ph);
        }

        bool hasView = CameraView.TryFrom(camera, (float)pw / ph, out var view);
        if (hasView) Draw3D(world, view, px, py, pw, ph, renderHeight);
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
        if (hasView) DrawWorldLabels(world, view, box);
        DrawUi(world, box);
        if (bars) Raylib.EndScissorMode();

        if (frame % 300 == 0) Sweep();
    }

    private static void DrawBars(int px, int py, int pw, int ph, int renderWidth, int renderHeight)
    {
        if (px > 0) Raylib.DrawRectangle(0, 0, px, renderHeight, Color.Black);
        if (px + pw < renderWidth) Raylib.DrawRectangle(px + pw, 0, renderWidth - px - pw, renderHeight, Color.Black);
        if (py > 0) Raylib.DrawRectangle(px, 0, pw, py, Color.Black);
        if (py + ph < renderHeight) Raylib.DrawRectangle(px, py + ph, pw, renderHeight - py - ph, Color.Black);
    }

    private void Draw3D(World world, in CameraView view, int px, int py, int pw, int ph, int renderHeight)
    {
        var cam = new Camera3D(view.Position, view.Target, view.Up, view.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        // raylib's projection uses the whole window's aspect and its own clip planes; the picture has its own
        // aspect and the camera its planes. GL's viewport origin is the bottom-left corner.
        Rlgl.Viewport(px, renderHeight - (py + ph), pw, ph);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double top = view.NearHalfHeight, right = top * view.Aspect;
        Rlgl.Frustum(-right, right, -top, top, view.Near, view.Far);
        Rlgl.MatrixMode(MatrixMode.ModelView);

        // Meshes are drawn opaque: blending would read back every covered sample for nothing (most of the
        // fill cost on software rasterisers). A translucent mesh colour keeps blending for that mesh.
        Rlgl.DisableColorBlend();
        DrawMeshes(world, view.Frustum);
        Rlgl.EnableColorBlend();
        DrawParticles(world);
        Raylib.EndMode3D();
    }

    private void DrawMeshes(World world, in ViewFrustum frustum)
    {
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
                var components = obj.Components;
                for (int c = 0; c < components.Count; c++)
                {
                    if (components[c] is not MeshRenderer { Enabled: true, mesh: { } mesh } r) continue;
                    // Nothing to see: no colour, no triangles, or (most of a tall tower) outside the view.
                    if (r.color.A == 0 || mesh.Indices.Length == 0 || mesh.Positions.Length == 0) continue;
                    var m = t.WorldMatrix;
                    if (frustum.MayContain(mesh.Bounds, m)) DrawMesh(mesh, m, r.color);
                }
                var children = t.Children;
                for (int i = children.Count - 1; i >= 0; i--) walk.Add(children[i]);
            }
        }
    }

    private void DrawMesh(MeshData mesh, Matrix4x4 worldMatrix, Rgba color)
    {
        if (!meshes.TryGetValue(mesh.Id, out var entry)) entry = (Upload(mesh), frame);
        meshes[mesh.Id] = (entry.Model, frame);
        var model = entry.Model;
        // System.Numerics composes row vectors; raylib reads its matrices the other way round.
        model.Transform = Matrix4x4.Transpose(worldMatrix);
        if (color.A < 255) Rlgl.EnableColorBlend();
        Raylib.DrawModel(model, Vector3.Zero, 1f, ToColor(color));
        if (color.A < 255) Rlgl.DisableColorBlend();
    }

    private Model Upload(MeshData data)
    {
        var mesh = new Mesh(data.Positions.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        data.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        data.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        var model = Raylib.LoadModelFromMesh(mesh);
        if (shader is not null) model.Materials[0].Shader = shader.Shader;
        return model;
    }

    private static void DrawParticles(World world)
    {
        var emitters = world.Effects.ActiveEmitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (!e.IsActiveAndEnabled) continue;
            foreach (ref readonly var p in e.Particles)
            {
                float age = Math.Clamp(p.Age01, 0f, 1f);
                float size = p.Size * (1f - 0.5f * age);
                if (!(size > 0f)) continue;
                // Fade out over the last third of a particle's life.
                var c = p.Color;
                byte a = (byte)(c.A * Math.Clamp((1f - age) * 3f, 0f, 1f));
                Raylib.DrawCubeV(p.Position, new Vector3(size), new Color(c.R, c.G, c.B, a));
            }
        }
    }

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
                text.DrawPrepared(new Vector2(box.X + x, box.Y + r.Y + (r.Height - m.Y) * 0.5f), ToColor(item.Color));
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

    private void Sweep()
    {
        fonts.Sweep(frame);
        text.Sweep(frame);
        staleMeshes.Clear();
        foreach (var (id, e) in meshes)
        {
            if (frame - e.LastUsed > MeshIdleFrames) staleMeshes.Add(id);
        }
        foreach (var id in staleMeshes)
        {
            Unload(meshes[id].Model);
            meshes.Remove(id);
        }
    }

    private static void Unload(Model model)
    {
        // Unloading a model unloads its material's shader too, unless it is raylib's default: hand the
        // material back the default first, the lit shader is shared by every mesh.
        model.Materials[0].Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadModel(model);
    }

    public void Dispose()
    {
        foreach (var e in meshes.Values) Unload(e.Model);
        meshes.Clear();
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}

/// <summary>One directional light plus ambient (Lambert).</summary>
internal sealed class LitShader : IDisposable
{
    // Lit per vertex: on the software rasterisers of virtual displays the fragment stage is most of a frame's
    // cost, and the meshes here are flat faces or finely divided curves, where per-pixel light adds nothing seen.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform float ambient;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float ndl = max(dot(n, -lightDir), 0.0);
            fragColor = vec4(colDiffuse.rgb * (ambient + (1.0 - ambient) * ndl), colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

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

    /// <summary>Bright enough that faces turned away from the sun keep their colour in a cheerful daylight look.</summary>
    public const float Ambient = 0.5f;

    private LitShader(Shader shader) => Shader = shader;

    public Shader Shader { get; }

    /// <summary>Compiles the shader; null (with the driver's message in raylib's log) when it does not compile.</summary>
    public static LitShader? TryLoad()
    {
        var sh = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(sh)) return null;
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "lightDir"), LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "ambient"), Ambient, ShaderUniformDataType.Float);
        return new LitShader(sh);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
