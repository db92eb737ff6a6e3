using System.Numerics;

namespace Hopspire.Engine;

/// <summary>A perspective camera looking along its object's forward axis (+z of its rotation).</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 50f;
    public float nearPlane = 0.1f;
    public float farPlane = 500f;
    public Rgba background = Rgba.Hex(0x8FD3FF);

    /// <summary>A sky behind the scene instead of the flat <see cref="background"/>: <see cref="skyHorizon"/> near
    /// the ground, deepening to <see cref="skyZenith"/> as the camera climbs, with the host's clouds and distant
    /// hills; far meshes fade into the horizon's colour. None while the horizon is clear.</summary>
    public Rgba skyZenith = Rgba.Clear;
    public Rgba skyHorizon = Rgba.Clear;

    /// <summary>
    /// Where a world point shows in a picture of the given aspect (width / height), as fractions of the picture
    /// from its top-left corner (x right, y down; 0..1 inside the picture). False for points behind the camera or
    /// odd settings, which have no place on screen. Screen-space UI that follows something in the world
    /// (a name tag) uses it; the renderer's own view agrees with it.
    /// </summary>
    public bool WorldToViewport(Vector3 world, float aspect, out Vector2 viewport)
    {
        viewport = default;
        if (!(aspect > 0f) || !float.IsFinite(aspect)) return false;
        var t = Transform;
        var forward = t.Forward;
        var up = t.Up;
        if (forward.LengthSquared() < 1e-8f) return false;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(forward, Vector3.Normalize(up));
        if (right.LengthSquared() < 1e-8f) return false;
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(right, forward);
        var d = world - t.Position;
        float depth = Vector3.Dot(d, forward);
        float near = float.IsFinite(nearPlane) ? Math.Max(0.01f, nearPlane) : 0.1f;
        if (!(depth > near * 0.5f)) return false;
        float fov = float.IsFinite(fieldOfView) ? Math.Clamp(fieldOfView, 1f, 179f) : 50f;
        float halfHeight = depth * MathF.Tan(fov * (MathF.PI / 360f));
        float x = Vector3.Dot(d, right) / (halfHeight * aspect);
        float y = Vector3.Dot(d, trueUp) / halfHeight;
        viewport = new Vector2((x + 1f) * 0.5f, (1f - y) * 0.5f);
        return float.IsFinite(viewport.X) && float.IsFinite(viewport.Y);
    }
}
