using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Desktop;

/// <summary>
/// The main camera as the renderer uses it: a right-handed look-at along the camera object's forward (+z of its
/// rotation) with its up, and a perspective frustum for the picture's aspect. Odd settings are tamed here rather
/// than handed to GL: field of view within 1..179 degrees, near plane at least 1 cm, far plane beyond near.
/// </summary>
internal readonly record struct CameraView(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView, float Near, float Far, float Aspect)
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

    /// <summary>What <see cref="World.MainCamera"/> answers (the first enabled camera on an active object tagged
    /// as main, scenes in load order, depth first), found without building a list every frame
    /// (<paramref name="walk"/> is scratch space the caller keeps).</summary>
    public static Camera? FindMain(World world, List<Transform> walk)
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
                if (obj.CompareTag(World.MainCameraTag))
                {
                    var components = obj.Components;
                    for (int c = 0; c < components.Count; c++)
                    {
                        if (components[c] is Camera { Enabled: true, IsDestroyRequested: false } cam) return cam;
                    }
                }
                var children = t.Children;
                for (int i = children.Count - 1; i >= 0; i--) walk.Add(children[i]);
            }
        }
        return null;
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

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
