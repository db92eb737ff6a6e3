using System.Numerics;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// The air behind the tower: a sky that deepens from the pale blue over the horizon to a stronger blue as the
/// camera climbs (the frame's clear colour, so it costs nothing: a gradient quad behind the scene cost a tenth of
/// the frame in depth tests alone, and the picture's sky is its sides), low hills in the haze at the foot of the
/// tower and soft clouds in two layers drifting slowly across (the nearer layer faster, so they part as the camera
/// climbs). They are drawn after the meshes and the particles and behind them, so the
/// depth test skips what the tower covers; only the clouds in view are sent, a few hundred vertices, in the mesh
/// pass's last draw (unlit, see <see cref="MeshBatch"/>).
/// They move with the game's clock, so they stand still while the game is paused.
/// </summary>
internal sealed class SkyBackdrop
{
    private const int DiscSegments = 9;

    /// <summary>Two layers: depth behind the tower, the height between clouds, drift speed (units a second), the
    /// width they wrap over, size, and the colours of a puff's middle and rim.</summary>
    private static readonly (float Z, float Spacing, float Speed, float Wrap, float Scale, Rgba Middle, Rgba Rim)[] Layers =
    [
        (32f, 11f, 0.35f, 44f, 1.1f, Rgba.Hex(0xFFFFFF), Rgba.Hex(0xDCEAF6)),
        (60f, 22f, 0.18f, 64f, 1.6f, Rgba.Hex(0xF2F9FF), Rgba.Hex(0xCFE3F3)),
    ];

    private static readonly Rgba NearHills = Rgba.Hex(0x9ACFB9);
    private static readonly Rgba FarHills = Rgba.Hex(0xB6DCD8);

    /// <summary>A cloud: puffs as (x, y, radius) around its centre, in units of its layer's scale.</summary>
    private static readonly Vector3[] Puffs =
    [
        new(-1.4f, -0.15f, 1.1f), new(-0.1f, 0.35f, 1.5f), new(1.4f, -0.05f, 1.15f),
    ];

    /// <summary>The unit circle's points, flattened a little: every puff is this shape.</summary>
    private static readonly Vector2[] Circle = MakeCircle();

    private bool shown;

    /// <summary>The colour far meshes fade into: the horizon's, or the flat background's without a sky.</summary>
    public Vector3 HazeColor { get; private set; }

    /// <summary>Height of the camera at which the sky has deepened all the way to <see cref="Camera.skyZenith"/>.</summary>
    private const float DeepSkyHeight = 60f;

    /// <summary>The frame's clear colour: the sky at the camera's height, or the flat background without a sky.</summary>
    public static Rgba Background(Camera camera) =>
        camera.skyHorizon.A == 0 ? camera.background
            : Rgba.Lerp(camera.skyHorizon, camera.skyZenith, Math.Clamp(camera.Transform.Position.Y / DeepSkyHeight, 0f, 1f));

    /// <summary>Takes this frame's sky from the camera (see <see cref="Camera.skyHorizon"/>).</summary>
    public void Prepare(Camera camera)
    {
        shown = camera.skyHorizon.A > 0;
        var haze = shown ? camera.skyHorizon : camera.background;
        HazeColor = new Vector3(haze.R / 255f, haze.G / 255f, haze.B / 255f);
    }

    /// <summary>Adds the clouds and hills in view to <paramref name="into"/> (world space, unlit, drawn after the
    /// meshes with back faces shown, see <see cref="MeshBatch"/>). Nothing for a camera without a sky.</summary>
    public void Build(VertexStream into, in CameraView view, double seconds)
    {
        if (!shown) return;
        float tanHalf = MathF.Tan(view.FieldOfView * (MathF.PI / 360f));
        // The sky's gradient is the frame's clear (see Renderer); clouds and hills go in front of it.
        for (int layer = 0; layer < Layers.Length; layer++) Clouds(into, layer, view, tanHalf, seconds);
        if (view.Position.Y < 25f)
        {
            Hills(into, view, tanHalf, 70f, 3.5f, NearHills, 0f);
            Hills(into, view, tanHalf, 80f, 5f, FarHills, 0.7f);
        }
    }

    private static MeshVertex Vertex(Vector3 v, Rgba c) => new() { Position = v, Color = c };

    /// <summary>The clouds of a layer that the view can see: rows every <c>Spacing</c> of height, each row a line
    /// of stretches <c>Wrap</c> wide with at most one cloud each, at its own place, height and size (some stretches
    /// empty), the whole row drifting at its own speed. A wide window sees many stretches side by side: none repeats
    /// another.</summary>
    private static void Clouds(VertexStream into, int layer, in CameraView view, float tanHalf, double seconds)
    {
        var (z, spacing, speed, wrap, scale, middleColor, rimColor) = Layers[layer];
        float distance = z - view.Position.Z;
        if (distance <= 0f) return;
        float halfHeight = distance * tanHalf + 3f * scale;
        float halfWidth = distance * tanHalf * view.Aspect + 3f * scale;
        int first = Math.Max(1, (int)MathF.Floor((view.Position.Y - halfHeight) / spacing));
        int last = (int)MathF.Ceiling((view.Position.Y + halfHeight) / spacing);
        float stretch = wrap * 0.5f;
        for (int row = first; row <= last; row++)
        {
            int key = row * 2 + layer;
            // Where the row has drifted to, kept within one stretch so that the numbers stay small.
            double travelled = seconds * speed * (0.7 + 0.6 * Hash(key + 101)) + Hash(key) * wrap;
            int shift = (int)Math.Floor(travelled / stretch);
            float drift = (float)(travelled - (double)shift * stretch);
            int from = (int)MathF.Floor((view.Position.X - halfWidth - drift) / stretch) - 1;
            int to = (int)MathF.Ceiling((view.Position.X + halfWidth - drift) / stretch) + 1;
            for (int column = from; column <= to; column++)
            {
                // The cloud belongs to its stretch of the row (counted from where the row began), so it keeps its
                // looks as the row drifts.
                int cloud = key * 7919 + (column - shift) * 104729;
                if (Hash(cloud + 3) < 0.3f) continue;
                float x = (column + 0.15f + 0.7f * Hash(cloud + 5)) * stretch + drift;
                if (MathF.Abs(x - view.Position.X) > halfWidth) continue;
                float y = row * spacing + (Hash(cloud + 57) - 0.5f) * spacing * 0.5f;
                float s = scale * (0.6f + 0.8f * Hash(cloud + 13));
                bool flip = Hash(cloud + 29) < 0.5f;
                foreach (var p in Puffs) Puff(into, new Vector3(x + (flip ? -p.X : p.X) * s, y + p.Y * s, z), p.Z * s, middleColor, rimColor);
            }
        }
    }

    /// <summary>A disc: its middle and the points of its rim, a fan of triangles between them.</summary>
    private static void Puff(VertexStream into, Vector3 centre, float radius, Rgba middleColor, Rgba rimColor)
    {
        int offset = into.Reserve(DiscSegments + 1, DiscSegments * 3);
        var v = into.Vertices.AsSpan(into.VertexCount, DiscSegments + 1);
        var idx = into.Indices.AsSpan(into.IndexCount, DiscSegments * 3);
        v[0] = Vertex(centre, middleColor);
        // Lighter at the top of the rim than at its foot: lit from above.
        for (int i = 0; i < DiscSegments; i++)
        {
            var a = Circle[i];
            v[1 + i] = Vertex(centre + new Vector3(a.X * radius, a.Y * radius, 0f), a.Y > 0f ? middleColor : rimColor);
            idx[3 * i] = (ushort)offset;
            idx[3 * i + 1] = (ushort)(offset + 1 + i);
            idx[3 * i + 2] = (ushort)(offset + 1 + (i + 1) % DiscSegments);
        }
        into.Commit(DiscSegments + 1, DiscSegments * 3);
    }

    /// <summary>A row of low rounded hills across the horizon behind the tower, the part in view only.</summary>
    private static void Hills(VertexStream into, in CameraView view, float tanHalf, float z, float height, Rgba color, float phase)
    {
        const float step = 5f;
        float distance = z - view.Position.Z;
        float halfWidth = distance * tanHalf * view.Aspect + step;
        float from = MathF.Floor((view.Position.X - halfWidth) / step) * step;
        for (float x0 = from; x0 < view.Position.X + halfWidth; x0 += step)
        {
            float x1 = x0 + step;
            float h0 = HillHeight(x0, height, phase), h1 = HillHeight(x1, height, phase);
            int offset = into.Reserve(4, 6);
            var v = into.Vertices.AsSpan(into.VertexCount, 4);
            v[0] = Vertex(new Vector3(x0, -2f, z), color);
            v[1] = Vertex(new Vector3(x1, -2f, z), color);
            v[2] = Vertex(new Vector3(x1, h1, z), color);
            v[3] = Vertex(new Vector3(x0, h0, z), color);
            var idx = into.Indices.AsSpan(into.IndexCount, 6);
            idx[0] = (ushort)offset;
            idx[1] = (ushort)(offset + 1);
            idx[2] = (ushort)(offset + 2);
            idx[3] = (ushort)offset;
            idx[4] = (ushort)(offset + 2);
            idx[5] = (ushort)(offset + 3);
            into.Commit(4, 6);
        }
    }

    private static float HillHeight(float x, float height, float phase) =>
        height * (0.55f + 0.3f * MathF.Sin(x * 0.09f + phase) + 0.15f * MathF.Sin(x * 0.23f + 2f * phase));

    private static Vector2[] MakeCircle()
    {
        var points = new Vector2[DiscSegments + 1];
        for (int i = 0; i <= DiscSegments; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.Tau / DiscSegments);
            points[i] = new Vector2(cos, sin * 0.8f);
        }
        return points;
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
