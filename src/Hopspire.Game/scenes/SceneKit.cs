using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>Small helpers for authoring scene data: meshes placed in a model frame, coloured parts.</summary>
internal static class SceneKit
{
    /// <summary>A box mesh whose centre sits at <paramref name="center"/> of its own model frame.</summary>
    public static MeshData Box(Vector3 size, Vector3 center, string name = "box")
    {
        var box = MeshData.Box(size, name);
        if (center == Vector3.Zero) return box;
        var moved = new Vector3[box.Positions.Length];
        for (int i = 0; i < moved.Length; i++) moved[i] = box.Positions[i] + center;
        return new MeshData(moved, box.Normals, box.Indices, name);
    }

    /// <summary>A box mesh spanning <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static MeshData Span(Vector3 min, Vector3 max, string name = "box") => Box(max - min, (min + max) * 0.5f, name);

    public static SceneObject Part(World world, Transform parent, string name, MeshData mesh, Rgba color,
        Vector3 localPosition = default, Vector3 localEuler = default, Vector3? localScale = null)
    {
        var obj = world.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        if (localEuler != Vector3.Zero) obj.Transform.LocalEulerAngles = localEuler;
        if (localScale is { } s) obj.Transform.LocalScale = s;
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        return obj;
    }

    public static MeshRenderer Mesh(SceneObject obj, MeshData mesh, Rgba color)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        return r;
    }
}
