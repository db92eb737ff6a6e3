using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests;

public class SceneGeometryTests
{
    private static readonly MeshData Cube = MeshData.Box(Vector3.One);

    public static TheoryData<string, Vector3, Matrix4x4, Vector3[]> Views => new()
    {
        { "straight on", new Vector3(0f, 0f, -10f), Matrix4x4.Identity, [-Vector3.UnitZ] },
        { "from above a corner", new Vector3(6f, 8f, -7f), Matrix4x4.Identity, [Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ] },
        { "a cube turned to face the eye with its side", new Vector3(0f, 0f, -10f), Matrix4x4.CreateRotationY(MathF.PI / 2f), [-Vector3.UnitZ] },
        { "a cube moved past the eye shows its far side", new Vector3(0f, 0f, -10f), Matrix4x4.CreateTranslation(0f, 0f, -20f), [Vector3.UnitZ] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Only_the_faces_toward_the_eye_are_kept(string what, Vector3 eye, Matrix4x4 world, Vector3[] facing)
    {
        var batch = new SceneGeometry();
        batch.Clear(eye);
        batch.Add(Cube, world, Rgba.White);
        var kept = batch.Opaque.Triangles();
        Assert.True(kept.Length == facing.Length * 6, $"{what}: {kept.Length / 3} triangles kept, expected {facing.Length * 2}");
        foreach (var v in kept)
        {
            var n = Vector3.Normalize(v.Normal);
            Assert.Contains(facing, f => Vector3.Distance(f, n) < 1e-4f);
        }
    }

    [Fact]
    public void Meshes_land_in_world_space_lit_by_normals_square_to_their_scaled_faces()
    {
        var batch = new SceneGeometry();
        // Turned, then stretched along the world axes: the faces shear, as under a stretched parent.
        var world = Matrix4x4.CreateRotationZ(0.6f) * Matrix4x4.CreateScale(4f, 0.5f, 1f) * Matrix4x4.CreateTranslation(3f, -2f, 5f);
        batch.Clear(new Vector3(3f, 9f, -20f));
        batch.Add(Cube, world, Rgba.White);
        var kept = batch.Opaque.Triangles();
        Assert.NotEmpty(kept);
        for (int t = 0; t < kept.Length; t += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(kept[t + 1].Position - kept[t].Position, kept[t + 2].Position - kept[t].Position));
            for (int k = 0; k < 3; k++)
            {
                // A normal turned by the plain matrix would lean off a stretched face; only the inverse transpose keeps it square.
                Assert.True(Vector3.Dot(face, Vector3.Normalize(kept[t + k].Normal)) > 0.9999f, $"triangle {t / 3}: normal {kept[t + k].Normal} is not square to its face {face}");
                var back = Vector3.Transform(kept[t + k].Position, Invert(world));
                Assert.True(MathF.Abs(MathF.Abs(back.X) - 0.5f) < 1e-4f || MathF.Abs(MathF.Abs(back.Y) - 0.5f) < 1e-4f || MathF.Abs(MathF.Abs(back.Z) - 0.5f) < 1e-4f,
                    $"vertex {kept[t + k].Position} is not on the placed cube");
            }
        }
    }

    [Fact]
    public void Translucent_meshes_are_kept_apart_in_their_own_order_with_their_colours_and_the_next_frame_starts_empty()
    {
        var batch = new SceneGeometry();
        batch.Clear(new Vector3(0f, 0f, -10f));
        var shadow = new Rgba(0, 0, 0, 60);
        var glass = new Rgba(10, 200, 250, 128);
        batch.Add(Cube, Matrix4x4.Identity, shadow);
        batch.Add(Cube, Matrix4x4.CreateTranslation(2f, 0f, 0f), Rgba.White);
        batch.Add(Cube, Matrix4x4.CreateTranslation(0f, 0f, 3f), glass);

        Assert.All(batch.Opaque.Triangles(), v => Assert.Equal(new Rgba(255, 255, 255, 255), v.Color));
        var translucent = batch.Translucent.Triangles();
        Assert.Equal(12, translucent.Length);
        Assert.All(translucent[..6], v => Assert.Equal(new Rgba(0, 0, 0, 60), v.Color));
        Assert.All(translucent[6..], v => Assert.Equal(new Rgba(10, 200, 250, 128), v.Color));

        batch.Clear(new Vector3(0f, 0f, -10f));
        Assert.Empty(batch.Opaque.Triangles());
        Assert.Empty(batch.Translucent.Triangles());
    }

    [Fact]
    public void More_vertices_than_sixteen_bit_indices_reach_are_split_and_each_triangle_keeps_its_own_mesh()
    {
        var batch = new SceneGeometry();
        batch.Clear(new Vector3(0f, 0f, -1e5f));
        const int cubes = 3000; // 72 000 vertices
        for (int k = 0; k < cubes; k++) batch.Add(Cube, Matrix4x4.CreateTranslation(3f * k, 0f, 0f), Rgba.White);
        var kept = batch.Opaque.Triangles();
        // The near face of each, and the side toward the eye of all but the one straight ahead; a triangle
        // indexed into the wrong stretch of vertices would land on another cube.
        var perCube = new int[cubes];
        for (int t = 0; t < kept.Length; t += 3)
        {
            int cube = (int)MathF.Round(kept[t].Position.X / 3f);
            for (int k = 0; k < 3; k++)
            {
                var p = kept[t + k].Position;
                Assert.True(MathF.Abs(p.X - 3f * cube) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"triangle {t / 3}: vertex {p} is not on cube {cube}");
            }
            perCube[cube]++;
        }
        Assert.Equal(2, perCube[0]);
        Assert.All(perCube[1..], n => Assert.Equal(4, n));
    }

    private static Matrix4x4 Invert(Matrix4x4 m)
    {
        Assert.True(Matrix4x4.Invert(m, out var inverse));
        return inverse;
    }
}
