/*
 * Plays a seeded race in a raylib window and prints its mean frame time beside that of empty,
 * cleared frames in the same window. The top-level code opens the window, builds the session,
 * shader and material, warms up, then alternates game and empty blocks until both lists are full.
 * Peer.Frame steps the world and draws it but leaves the frame open, so its caller has to call
 * EndDrawing. ThreadClock supplies the CPU readings taken around the same work. The window has to
 * be open before the shader, material or meshes are loaded, as those need its graphics context.
 */
using System.Diagnostics;
using System.Numerics;
using Hopspire.Engine;
using Hopspire.Game;
using Raylib_cs;
using Transform = Hopspire.Engine.Transform;
using Hopspire.Game.Pilots;

// The level scene, played by the steady pilot, drawn the plain raylib way: every mesh uploaded once as a raylib
// mesh and drawn with one DrawMesh per object (GPU back-face culling, one lit material whose colour is set per
// draw and tints the mesh's own vertex colours, where it has them), particles as DrawCubeV, labels and panels with raylib's own font and rectangles. Frame times are taken
// as the host's --bench-frames takes them: after the race has begun, in blocks that alternate with empty frames
// in the same window. Usage: PeerWindow [frames]
int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 600;
// A block runs Settle + Block = 33 frames and records the last 30, so the first three after a
// switch between game and empty frames are dropped. The default 600 frames make 20 blocks of each
// kind.
const int Block = 30, Settle = 3, WarmUp = 60;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "peer");
Raylib.SetTargetFPS(0);

var session = new RaceSession(new MemoryPreferences(), 7, PilotPolicy.Steady);
var world = session.World;
world.Screen.Width = 540;
world.Screen.Height = 960;
bool inPlay = false;
session.Level.RaceStarted += () => inPlay = true;

var shader = Raylib.LoadShaderFromMemory(Peer.Vertex, Peer.Fragment);
// This is the way the light travels, so the shader negates it before the dot product. It is
// normalised here because the shader does not do so.
Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), Vector3.Normalize(new Vector3(-0.45f, -1f, 0.55f)), ShaderUniformDataType.Vec3);
Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), 0.5f, ShaderUniformDataType.Float);
var material = Raylib.LoadMaterialDefault();
unsafe { material.Shader = shader; }
var peer = new Peer(material);

// Paced for three seconds first, as the host's bench is: uncapped, the measured frames would run the runtime's
// quick first compile rather than its optimised code.
Raylib.SetTargetFPS(240);
var warming = Stopwatch.StartNew();
// Two conditions keep this going: three seconds are not up, or fewer than 60 frames have run or
// the race has not begun. The second is capped at 1200 frames, so a race that never starts cannot
// hold the loop for ever.
for (int i = 0; ((i < WarmUp || !inPlay) && i < 1200 || warming.Elapsed.TotalSeconds < 3) && !Raylib.WindowShouldClose(); i++) Frame();
Raylib.SetTargetFPS(0);
for (int i = 0; i < WarmUp; i++) Frame();

void Frame()
{
    peer.Frame(world);
    Raylib.EndDrawing();
}

var game = new List<double>();
var empty = new List<double>();
var gameCpu = new List<double>();
var emptyCpu = new List<double>();
bool gameBlock = true;
while ((game.Count < frames || empty.Count < frames) && !Raylib.WindowShouldClose())
{
    var into = gameBlock ? game : empty;
    for (int i = 0; i < Block + Settle && into.Count < frames; i++)
    {
        long c0 = ThreadClock.Nanoseconds();
        long t0 = Stopwatch.GetTimestamp();
        if (gameBlock) peer.Frame(world);
        else
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
        }
        // As the host's bench: the main thread's own CPU time up to the swap, raylib's batch drawn first.
        Rlgl.DrawRenderBatchActive();
        long c1 = ThreadClock.Nanoseconds();
        Raylib.EndDrawing();
        long t1 = Stopwatch.GetTimestamp();
        if (i < Settle) continue;
        into.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
        (gameBlock ? gameCpu : emptyCpu).Add((c1 - c0) / 1e6);
    }
    // Alternates while both lists need samples. Once the game list is full only empty blocks
    // follow, and once the empty list is full only game blocks do, so both end at the same count.
    gameBlock = game.Count >= frames ? false : empty.Count >= frames || !gameBlock;
}
double gm = game.Average(), em = empty.Average();
Console.WriteLine($"peer: {game.Count} frames at {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, uncapped, one DrawMesh per object ({peer.LastDraws} draws in the last frame), against {empty.Count} empty frames");
Console.WriteLine($"peer   mean {gm:0.000} ms");
Console.WriteLine($"empty  mean {em:0.000} ms");
Console.WriteLine($"ratio  mean {gm / em:0.00}");
// Elsewhere each clock reading is 0, and the ratio would be 0/0.
if (OperatingSystem.IsLinux())
    Console.WriteLine($"main thread cpu a frame (its own clock, without the swap): peer mean {gameCpu.Average():0.000} ms, empty mean {emptyCpu.Average():0.000} ms, ratio mean {gameCpu.Average() / emptyCpu.Average():0.00}");
Raylib.CloseWindow();

internal sealed class Peer(Material material)
{
    /// <summary>
    /// raylib fills in mvp, matNormal and colDiffuse by name at each DrawMesh; lightDir and ambient
    /// are set once by the caller. With ambient 0.5 a face turned away from the light keeps half
    /// its colour, and one square to it gets 0.5 + 0.5 × 1 = 1.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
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
            vec4 c = colDiffuse * vertexColor;
            fragColor = vec4(c.rgb * (ambient + (1.0 - ambient) * ndl), c.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// Keyed by MeshData.Id and filled on first use. An entry is not uploaded again, so the data
    /// behind an Id must stay the same.
    /// </summary>
    private readonly Dictionary<int, Mesh> meshes = new();
    private readonly List<Transform> walk = new();
    private Material material = material;

    public int LastDraws { get; private set; }

    /// <summary>
    /// The world advances by the length of raylib's previous frame, and only in game blocks, as
    /// empty ones do not come here. The 3D pass is drawn first so that labels and panels lie over
    /// it.
    /// </summary>
    public void Frame(World world)
    {
        world.Step(Raylib.GetFrameTime());
        Raylib.BeginDrawing();
        var camera = world.MainCamera;
        var bg = camera?.background ?? Rgba.Hex(0x8FD3FF);
        Raylib.ClearBackground(new Color(bg.R, bg.G, bg.B, bg.A));
        if (CameraView.TryFrom(camera, 540f / 960f, out var view))
        {
            Raylib.BeginMode3D(new Camera3D(view.Position, view.Target, view.Up, view.FieldOfView, CameraProjection.Perspective));
            // BeginMode3D has just set a projection from the window's size and raylib's own clip
            // planes. This replaces it with the view's aspect, near and far, then returns to the
            // model-view matrix, which still holds the camera.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            double top = view.NearHalfHeight, right = top * view.Aspect;
            Rlgl.Frustum(-right, right, -top, top, view.Near, view.Far);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            DrawMeshes(world);
            DrawParticles(world);
            Raylib.EndMode3D();
            foreach (var l in world.Ui.BuildWorldLabels())
            {
                if (l.Text.Length == 0 || !view.Project(l.Position, 540f, 960f, out var at)) continue;
                int size = (int)MathF.Round(l.FontSize);
                Raylib.DrawText(l.Text, (int)(at.X - Raylib.MeasureText(l.Text, size) * 0.5f), (int)(at.Y - size * 0.5f), size, ToColor(l.Color));
            }
        }
        foreach (var item in world.Ui.BuildDrawList())
        {
            if (item.Color.A == 0) continue;
            var r = item.Rect;
            if (item.Kind == UiItemKind.Label)
            {
                int size = (int)MathF.Round(item.FontSize);
                if (size >= 1 && item.Text.Length > 0) Raylib.DrawText(item.Text, (int)r.X, (int)(r.Y + (r.Height - size) * 0.5f), size, ToColor(item.Color));
                continue;
            }
            float w = r.Width * Math.Clamp(item.Fill, 0f, 1f);
            if (w <= 0f || r.Height <= 0f) continue;
            // raylib wants roundness as a share of half the shorter side: a radius of 8 on a 100 ×
            // 40 panel is 8 / 20 = 0.4. The check above keeps this divisor over zero.
            float shorter = Math.Min(w, r.Height) * 0.5f;
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, w, r.Height), Math.Clamp(item.CornerRadius / shorter, 0f, 1f), 6, ToColor(item.Color));
        }
    }

    private void DrawMeshes(World world)
    {
        int draws = 0;
        foreach (var scene in world.LoadedScenes)
        {
            if (!scene.IsLoaded) continue;
            walk.Clear();
            // Pushed last to first, so that the stack hands them back in scene order; the children
            // below are pushed the same way.
            for (int i = scene.RootObjects.Count - 1; i >= 0; i--) walk.Add(scene.RootObjects[i].Transform);
            while (walk.Count > 0)
            {
                var t = walk[^1];
                walk.RemoveAt(walk.Count - 1);
                // Children are pushed only further down, so skipping an object here skips its
                // whole subtree.
                if (!t.Object.ActiveSelf || t.Object.IsDestroyRequested) continue;
                foreach (var c in t.Object.Components)
                {
                    if (c is not MeshRenderer { Enabled: true, mesh: { } data } r || r.color.A == 0 || data.Indices.Length == 0) continue;
                    unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(r.color); }
                    // System.Numerics keeps the translation in the last row, while raylib expects
                    // it in the last column, hence the transpose.
                    Raylib.DrawMesh(Upload(data), material, Matrix4x4.Transpose(t.WorldMatrix));
                    draws++;
                }
                for (int i = t.ChildCount - 1; i >= 0; i--) walk.Add(t.GetChild(i));
            }
        }
        LastDraws = draws;
    }

    private Mesh Upload(MeshData data)
    {
        if (meshes.TryGetValue(data.Id, out var mesh)) return mesh;
        mesh = new Mesh(data.Positions.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        data.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        data.Indices.CopyTo(mesh.IndicesAs<ushort>());
        if (data.Colors is { } colors)
        {
            // Painted meshes: raylib gives meshes without colours white, so the material's colour alone tints those.
            mesh.AllocColors();
            var into = mesh.ColorsAs<Color>();
            for (int i = 0; i < colors.Length; i++) into[i] = ToColor(colors[i]);
        }
        // The upload writes the GPU handles into the struct. Mesh is a value type, so it has to be
        // stored after this call, or the cached copy would lack them.
        Raylib.UploadMesh(ref mesh, false);
        meshes[data.Id] = mesh;
        return mesh;
    }

    private static void DrawParticles(World world)
    {
        foreach (var e in world.Effects.ActiveEmitters)
        {
            if (!e.IsActiveAndEnabled) continue;
            foreach (ref readonly var p in e.Particles)
            {
                // A particle shrinks to half its size over its life and stays fully opaque for the
                // first two thirds, then fades out. At age 0.9 the size factor is 0.55 and the
                // alpha factor 0.1 × 3 = 0.3.
                float age = Math.Clamp(p.Age01, 0f, 1f);
                float size = p.Size * (1f - 0.5f * age);
                if (size > 0f) Raylib.DrawCubeV(p.Position, new Vector3(size), new Color(p.Color.R, p.Color.G, p.Color.B, (byte)(p.Color.A * Math.Clamp((1f - age) * 3f, 0f, 1f))));
            }
        }
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}

/// <summary>The calling thread's CPU time (Linux's per-thread clock), as the host's bench reads it.</summary>
internal static class ThreadClock
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// Gives 0 off Linux or when the call fails, so a difference of two such readings is 0 too. The
    /// platform is tested first, so libc is not called elsewhere.
    /// </summary>
    public static long Nanoseconds() => OperatingSystem.IsLinux() && ClockGetTime(3, out var t) == 0 ? t.Seconds * 1_000_000_000L + t.Nanoseconds : 0;
}
