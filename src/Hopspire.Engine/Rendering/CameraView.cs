using System.Numerics;
namespace Hopspire.Engine;

/// <summary>
/// The main camera as a renderer uses it: a right-handed look-at along the camera object's forward (+z of its
/// rotation) with its up, and a perspective frustum for the picture's aspect. Odd settings are tamed here rather
/// than handed to the GPU: field of view within 1..179 degrees, near plane at least 1 cm, far plane beyond near.
/// </summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView, float Near, float Far, float Aspect)
{
    public static bool TryFrom(Camera? camera, float aspect, out CameraView view)
    {
        view = default;
        if (camera is null || !(aspect > 0f) || !float.IsFinite(aspect)) return false;
        var t = camera.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var up = t.Up;
        if (!IsFinite(pos) || !IsFinite(fwd) || !IsFinite(up) || fwd.LengthSquared() < 1e-8f) return false;
        float fov = float.IsFinite(camera.fieldOfView) ? Math.Clamp(camera.fieldOfView, 1f, 179f) : 50f;
        float near = float.IsFinite(camera.nearPlane) ? Math.Max(0.01f, camera.nearPlane) : 0.1f;
        float far = float.IsFinite(camera.farPlane) ? Math.Max(near * 2f, camera.farPlane) : 500f;
        view = new CameraView(pos, Vector3.Normalize(fwd), Vector3.Normalize(up), fov, near, far, aspect);
        return true;
    }

    public Vector3 Target => Position + Forward;

    /// <summary>Half height of the near plane; with <see cref="Aspect"/> it gives the frustum.</summary>
    public float NearHalfHeight => Near * MathF.Tan(FieldOfView * (MathF.PI / 360f));

    public Matrix4x4 ViewProjection =>
        Matrix4x4.CreateLookAt(Position, Target, Up) *
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * (MathF.PI / 180f), Aspect, Near, Far);

    /// <summary>A world point in picture pixels (top-left origin, y down) for a picture of the given size; false
    /// for points behind the near plane, which have no place on screen.</summary>
    public bool Project(Vector3 world, float width, float height, out Vector2 picture)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        if (!(clip.W > Near * 0.5f))
        {
            picture = default;
            return false;
        }
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        picture = new Vector2((x + 1f) * 0.5f * width, (1f - y) * 0.5f * height);
        return float.IsFinite(picture.X) && float.IsFinite(picture.Y);
    }

    /// <summary>The volume this view sees, for culling what lies wholly outside it.</summary>
    public ViewFrustum Frustum => ViewFrustum.From(ViewProjection);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>
/// The six planes of a view's frustum, normals pointing inward, taken from its view-projection matrix (row vectors,
/// clip depth 0..w). A test answers "may be visible": false only for boxes that are wholly outside one plane, so a
/// box near a corner can be kept for nothing, but nothing that shows is ever dropped.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    private ViewFrustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far)
    {
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
        this.near = near;
        this.far = far;
    }

    public static ViewFrustum From(in Matrix4x4 m)
    {
        // Clip coordinates are dot products of the point (x, y, z, 1) with the matrix's columns; a point is inside
        // when -w <= x <= w, -w <= y <= w and 0 <= z <= w.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewFrustum(cw + cx, cw - cx, cw + cy, cw - cy, cz, cw - cz);
    }

    /// <summary>Whether a box given in model space may be seen once placed by <paramref name="world"/>. The box is
    /// first widened to the world-axis box around it, which is cheap and errs on the side of drawing.</summary>
    public bool MayContain(in Bounds local, in Matrix4x4 world)
    {
        var c = Vector3.Transform(local.Center, world);
        var e = local.Size * 0.5f;
        var extents = new Vector3(
            e.X * MathF.Abs(world.M11) + e.Y * MathF.Abs(world.M21) + e.Z * MathF.Abs(world.M31),
            e.X * MathF.Abs(world.M12) + e.Y * MathF.Abs(world.M22) + e.Z * MathF.Abs(world.M32),
            e.X * MathF.Abs(world.M13) + e.Y * MathF.Abs(world.M23) + e.Z * MathF.Abs(world.M33));
        // A matrix gone bad (NaN, infinity) gives a box that fails no test below: it is drawn, as before culling.
        return Inside(left, c, extents) && Inside(right, c, extents) && Inside(bottom, c, extents) &&
               Inside(top, c, extents) && Inside(near, c, extents) && Inside(far, c, extents);
    }

    private static bool Inside(Vector4 plane, Vector3 centre, Vector3 extents)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        float reach = Vector3.Dot(extents, Vector3.Abs(n));
        return !(Vector3.Dot(centre, n) + plane.W + reach < 0f);
    }
}
