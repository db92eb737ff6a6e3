using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>Small helpers for authoring scene data: meshes placed in a model frame, coloured parts.</summary>
internal static class SceneKit
{
    /// <summary>A box mesh whose centre sits at <paramref name="center"/> of its own model frame.</summary>
    public static MeshData Box(Vector3 size, Vector3 center, string name = "box") => Offset(MeshData.Box(size, name), center);

    /// <summary>A box with bevelled edges spanning <paramref name="min"/> to <paramref name="max"/>. One flat bevel
    /// per edge, lit across from face to face: from the camera's distance it reads as rounded, and finer bevels
    /// cost the software rasteriser thousands of sub-pixel triangles a frame.</summary>
    public static MeshData Rounded(Vector3 min, Vector3 max, float radius, string name = "rounded box") =>
        Offset(MeshShapes.BevelledBox(max - min, radius, name), (min + max) * 0.5f);

    /// <summary>The same mesh moved by <paramref name="by"/> in its model frame.</summary>
    public static MeshData Offset(MeshData mesh, Vector3 by)
    {
        if (by == Vector3.Zero) return mesh;
        var moved = new Vector3[mesh.Positions.Length];
        for (int i = 0; i < moved.Length; i++) moved[i] = mesh.Positions[i] + by;
        return new MeshData(moved, mesh.Normals, mesh.Colors, mesh.Indices, mesh.Name);
    }

    /// <summary>A unit square facing <paramref name="normal"/> (+y, -z or +z), centred on the origin: a mark lying on
    /// a face, drawn with two triangles.</summary>
    public static MeshData FlatQuad(Vector3 normal, string name = "quad")
    {
        Vector3[] corners = normal.Y > 0.5f ? [new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f), new(-0.5f, 0f, -0.5f)]
            : normal.Z > 0.5f ? [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)]
            : [new(0.5f, -0.5f, 0f), new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f)];
        var n = normal.Y > 0.5f ? Vector3.UnitY : normal.Z > 0.5f ? Vector3.UnitZ : -Vector3.UnitZ;
        return new MeshData(corners, [n, n, n, n], [0, 1, 2, 0, 2, 3], name);
    }

    /// <summary>A flat round disc of <paramref name="radius"/> facing +y (a shadow on a block): a fan of
    /// <paramref name="segments"/> triangles.</summary>
    public static MeshData FlatDisc(float radius, int segments, string name = "disc")
    {
        var pos = new Vector3[segments + 1];
        var idx = new ushort[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            var (sin, cos) = MathF.SinCos(2f * MathF.PI * i / segments);
            pos[i + 1] = new Vector3(cos * radius, 0f, sin * radius);
            // Counter-clockwise seen from above: the centre, then the next corner round, then this one.
            idx[3 * i] = 0;
            idx[3 * i + 1] = (ushort)(1 + (i + 1) % segments);
            idx[3 * i + 2] = (ushort)(1 + i);
        }
        return new MeshData(pos, Enumerable.Repeat(Vector3.UnitY, pos.Length).ToArray(), idx, name);
    }

    /// <summary>A panel <paramref name="size"/> across facing -z (the camera), white: opaque along its top edge,
    /// clear along its bottom one (the renderer's colour gives tint and strength). A soft shade in two triangles.</summary>
    public static MeshData FadingQuad(Vector2 size, string name = "fading quad")
    {
        var h = size * 0.5f;
        var n = -Vector3.UnitZ;
        return new MeshData(
            [new(h.X, -h.Y, 0f), new(-h.X, -h.Y, 0f), new(-h.X, h.Y, 0f), new(h.X, h.Y, 0f)],
            [n, n, n, n],
            [Rgba.White.WithAlpha(0), Rgba.White.WithAlpha(0), Rgba.White, Rgba.White],
            [0, 1, 2, 0, 2, 3], name);
    }

    /// <summary>A box mesh spanning <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static MeshData Span(Vector3 min, Vector3 max, string name = "box") => Box(max - min, (min + max) * 0.5f, name);

    /// <summary>One mesh made of several, each placed by its own local Euler rotation, scale and position: parts of
    /// one colour drawn as one object (fewer objects per block makes a race start cheaper).</summary>
    public static MeshData Merge(string name, params (MeshData Mesh, Vector3 Position, Vector3 Euler, Vector3 Scale)[] parts)
    {
        var all = new (MeshData, Rgba?, Vector3, Vector3, Vector3)[parts.Length];
        for (int i = 0; i < parts.Length; i++) all[i] = (parts[i].Mesh, null, parts[i].Position, parts[i].Euler, parts[i].Scale);
        return Combine(name, all);
    }

    /// <summary>One mesh of parts in their own colours, each given in the merged mesh's model frame: parts that
    /// never move apart (a slab and its spikes, a runner's body) become one object, drawn with a white renderer.</summary>
    public static MeshData Paint(string name, params (MeshData Mesh, Rgba Color)[] parts)
    {
        var all = new (MeshData, Rgba?, Vector3, Vector3, Vector3)[parts.Length];
        for (int i = 0; i < parts.Length; i++) all[i] = (parts[i].Mesh, parts[i].Color, Vector3.Zero, Vector3.Zero, Vector3.One);
        return Combine(name, all);
    }

    private static MeshData Combine(string name, (MeshData Mesh, Rgba? Color, Vector3 Position, Vector3 Euler, Vector3 Scale)[] parts)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        List<Rgba>? colors = null;
        foreach (var (mesh, color, position, euler, scale) in parts)
        {
            var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotations.FromEulerDegrees(euler)) *
                    Matrix4x4.CreateTranslation(position);
            // Normals follow the inverse transpose so that scaled parts stay lit correctly.
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            ushort b = (ushort)positions.Count;
            foreach (var p in mesh.Positions) positions.Add(Vector3.Transform(p, m));
            foreach (var n in mesh.Normals) normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, nm)));
            foreach (var i in mesh.Indices) indices.Add((ushort)(b + i));
            if (color is { } c)
            {
                // A part with colours of its own keeps them, tinted by the paint.
                colors ??= new List<Rgba>();
                for (int i = 0; i < mesh.Positions.Length; i++) colors.Add(mesh.Colors is { } own ? Rgba.Tint(own[i], c) : c);
            }
            else if (mesh.Colors is { } own)
            {
                colors ??= new List<Rgba>();
                colors.AddRange(own);
            }
        }
        if (colors is not null && colors.Count != positions.Count) throw new ArgumentException("Paint every part or none.");
        return new MeshData(positions.ToArray(), normals.ToArray(), colors?.ToArray(), indices.ToArray(), name);
    }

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
