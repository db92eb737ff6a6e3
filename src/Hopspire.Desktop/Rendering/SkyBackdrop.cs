using System.Numerics;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// The air behind the tower: a sky that deepens from a pale horizon to blue overhead, low hills in the haze at the
/// foot of the tower, and soft clouds in two layers drifting slowly across (the nearer layer faster, so they part
/// as the camera climbs). Everything here is drawn after the opaque meshes and behind them, so the depth test skips
/// every pixel the tower already covers: the sky costs the fill of the sky that shows, not of a whole picture. The
/// clouds and hills are meshes made once (a draw per cloud layer and one for the hills); they move with the game's
/// clock, so they stand still while the game is paused.
/// </summary>
internal sealed unsafe class SkyBackdrop : IDisposable
{
    private Rgba zenith, middle, horizon;
    private bool shown;

    private static readonly Rgba CloudTop = Rgba.Hex(0xFFFFFF);
    private static readonly Rgba CloudBase = Rgba.Hex(0xDCEAF6);
    private static readonly Rgba FarCloudTop = Rgba.Hex(0xEAF5FF);
    private static readonly Rgba FarCloudBase = Rgba.Hex(0xCBE2F4);
    private static readonly Rgba Hills = Rgba.Hex(0x9ACFB9);
    private static readonly Rgba FarHills = Rgba.Hex(0xB6DCD8);

    private const int DiscSegments = 12;

    /// <summary>Clouds are laid out up to this height, above the tallest tower and its banner.</summary>
    private const float CloudCeiling = 130f;

    /// <summary>Two layers: depth behind the tower, drift speed (units a second), the width they wrap over, size.</summary>
    private static readonly (float Z, float Speed, float Wrap, float Scale, Rgba Top, Rgba Base)[] Layers =
    [
        (32f, 0.35f, 44f, 1.0f, CloudTop, CloudBase),
        (60f, 0.18f, 60f, 1.5f, FarCloudTop, FarCloudBase),
    ];

    /// <summary>A cloud: puffs as (x, y, radius) around its centre, in units of its layer's scale.</summary>
    private static readonly Vector3[] Puffs =
    [
        new(-1.6f, 0f, 1.1f), new(-0.4f, 0.5f, 1.5f), new(1.0f, 0.2f, 1.25f), new(2.1f, -0.2f, 0.85f),
    ];

    private readonly Model[] clouds = new Model[Layers.Length];
    private readonly Model hills;

    public SkyBackdrop()
    {
        var verts = new List<(Vector3, Rgba)>();
        for (int layer = 0; layer < Layers.Length; layer++)
        {
            verts.Clear();
            AddClouds(verts, layer);
            clouds[layer] = Upload(verts);
        }
        verts.Clear();
        AddHills(verts, 80f, 5f, FarHills, 0.7f);
        AddHills(verts, 70f, 3.5f, Hills, 0f);
        hills = Upload(verts);
    }

    /// <summary>The colour far meshes fade into: the horizon's, or the flat background's without a sky.</summary>
    public Vector3 HazeColor { get; private set; }

    /// <summary>Takes this frame's sky from the camera (see <see cref="Camera.skyHorizon"/>).</summary>
    public void Prepare(Camera camera)
    {
        shown = camera.skyHorizon.A > 0;
        zenith = camera.skyZenith;
        horizon = camera.skyHorizon;
        middle = Rgba.Lerp(zenith, horizon, 0.55f);
        var haze = shown ? horizon : camera.background;
        HazeColor = new Vector3(haze.R / 255f, haze.G / 255f, haze.B / 255f);
    }

    /// <summary>Draws in 3D mode with raylib's own shader (the caller has unbound its own), and flushes; nothing
    /// for a camera without a sky.</summary>
    public void Draw(in CameraView view, double seconds)
    {
        if (!shown) return;
        Rlgl.DisableBackfaceCulling();
        // Clouds and hills first (nearest first), then the sky behind them all.
        for (int layer = 0; layer < Layers.Length; layer++)
        {
            var (_, speed, wrap, _, _, _) = Layers[layer];
            // Each layer's mesh holds its pattern twice across, so a shift of up to one wrap never shows an edge.
            float shift = (float)(seconds * speed % wrap);
            Raylib.DrawModel(clouds[layer], new Vector3(shift - wrap, 0f, 0f), 1f, Color.White);
        }
        Raylib.DrawModel(hills, Vector3.Zero, 1f, Color.White);

        var right = Vector3.Normalize(Vector3.Cross(view.Forward, view.Up));
        var up = Vector3.Cross(right, view.Forward);
        float d = view.Far * 0.9f;
        float hh = d * MathF.Tan(view.FieldOfView * (MathF.PI / 360f)) * 1.05f;
        float hw = hh * view.Aspect * 1.05f;
        var c = view.Position + view.Forward * d;
        var top = c + up * hh;
        var mid = c + up * (hh * 0.1f);
        var bottom = c - up * hh;
        Rlgl.Begin(DrawMode.Triangles);
        Band(top, mid, right * hw, zenith, middle);
        Band(mid, bottom, right * hw, middle, horizon);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Band(Vector3 top, Vector3 bottom, Vector3 half, Rgba topColor, Rgba bottomColor)
    {
        Vertex(top - half, topColor);
        Vertex(bottom - half, bottomColor);
        Vertex(bottom + half, bottomColor);
        Vertex(top - half, topColor);
        Vertex(bottom + half, bottomColor);
        Vertex(top + half, topColor);
    }

    private static void Vertex(Vector3 v, Rgba c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>Clouds every 9 units of height from the ground up, each at its own place across, laid out twice
    /// side by side over the layer's wrap width.</summary>
    private static void AddClouds(List<(Vector3, Rgba)> verts, int layer)
    {
        var (z, _, wrap, scale, topColor, baseColor) = Layers[layer];
        for (float y = 6f; y < CloudCeiling; y += 9f)
        {
            int row = (int)(y / 9f) + layer * 7;
            float x = Hash(row) * wrap - wrap * 0.5f;
            float cy = y + (Hash(row + 57) - 0.5f) * 4f;
            float s = scale * (0.8f + 0.5f * Hash(row + 13));
            for (int copy = 0; copy < 2; copy++)
            {
                float cx = x + copy * wrap;
                // A darker base a little lower, then the light tops over it: a soft, rounded cloud.
                foreach (var p in Puffs) AddDisc(verts, new Vector3(cx + p.X * s, cy + p.Y * s - 0.3f * s, z + 0.2f), p.Z * s, baseColor);
                foreach (var p in Puffs) AddDisc(verts, new Vector3(cx + p.X * s, cy + p.Y * s, z), p.Z * s * 0.92f, topColor);
            }
        }
    }

    private static void AddDisc(List<(Vector3, Rgba)> verts, Vector3 centre, float radius, Rgba color)
    {
        for (int i = 0; i < DiscSegments; i++)
        {
            var (s0, c0) = MathF.SinCos(i * MathF.Tau / DiscSegments);
            var (s1, c1) = MathF.SinCos((i + 1) * MathF.Tau / DiscSegments);
            verts.Add((centre, color));
            verts.Add((centre + new Vector3(c0 * radius, s0 * radius * 0.8f, 0f), color));
            verts.Add((centre + new Vector3(c1 * radius, s1 * radius * 0.8f, 0f), color));
        }
    }

    /// <summary>A row of low rounded hills across the horizon behind the tower.</summary>
    private static void AddHills(List<(Vector3, Rgba)> verts, float z, float height, Rgba color, float phase)
    {
        const int n = 60;
        const float width = 300f;
        for (int i = 0; i < n; i++)
        {
            float x0 = -width * 0.5f + width * i / n, x1 = -width * 0.5f + width * (i + 1) / n;
            float h0 = HillHeight(x0, height, phase), h1 = HillHeight(x1, height, phase);
            verts.Add((new Vector3(x0, -2f, z), color));
            verts.Add((new Vector3(x1, -2f, z), color));
            verts.Add((new Vector3(x1, h1, z), color));
            verts.Add((new Vector3(x0, -2f, z), color));
            verts.Add((new Vector3(x1, h1, z), color));
            verts.Add((new Vector3(x0, h0, z), color));
        }
    }

    private static float HillHeight(float x, float height, float phase) =>
        height * (0.55f + 0.3f * MathF.Sin(x * 0.09f + phase) + 0.15f * MathF.Sin(x * 0.23f + 2f * phase));

    /// <summary>A mesh of unlit coloured triangles (no indices), drawn with raylib's own material.</summary>
    private static Model Upload(List<(Vector3 Position, Rgba Color)> verts)
    {
        var mesh = new Mesh(verts.Count, verts.Count / 3);
        mesh.AllocVertices();
        mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>();
        var c = mesh.ColorsAs<Color>();
        for (int i = 0; i < verts.Count; i++)
        {
            v[i] = verts[i].Position;
            var k = verts[i].Color;
            c[i] = new Color(k.R, k.G, k.B, k.A);
        }
        Raylib.UploadMesh(ref mesh, false);
        return Raylib.LoadModelFromMesh(mesh);
    }

    public void Dispose()
    {
        foreach (var m in clouds) Raylib.UnloadModel(m);
        Raylib.UnloadModel(hills);
    }

    /// <summary>A fixed pseudo-random number in [0, 1) for an integer, so every cloud keeps its place.</summary>
    private static float Hash(int i)
    {
        uint h = (uint)i * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFFFF) / 16777216f;
    }
}
