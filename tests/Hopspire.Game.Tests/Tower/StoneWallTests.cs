using System.Numerics;
using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Game.Tests.Tower;

public class StoneWallTests
{
    [Theory]
    [InlineData(4.5f, 3f)]
    [InlineData(4.5f, 5.7f)] // a body part: its last course is cut short under the trim band
    [InlineData(1.3f, 0.5f)] // narrower than a stone, lower than a course
    public void TheFaceIsTiledOnceOverWithEveryTriangleFacingOut(float halfWidth, float height)
    {
        const float front = -0.8f;
        var mesh = StoneWall.Part("wall", halfWidth, -3.8f, front, height, Rgba.Hex(0xE2C49A), Rgba.Hex(0xF5E2C4), seed: 3);
        var face = new List<(Vector3 A, Vector3 B, Vector3 C)>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var n = mesh.Normals[mesh.Indices[t]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0f, $"triangle {t / 3} is wound against its normal");
            if (n == Vector3.UnitY && a.Y == front && b.Y == front && c.Y == front) face.Add((a, b, c));
        }
        // Sample the face on a grid off the stones' edges: every point lies in exactly one triangle (no hole that
        // shows the sky, no stone drawn over another).
        for (float x = -halfWidth + 0.013f; x < halfWidth; x += 0.097f)
        {
            for (float z = 0.007f; z < height; z += 0.0487f)
            {
                int covering = face.Count(f => Inside(new Vector2(x, z), f));
                Assert.True(covering == 1, $"({x:F2}, {z:F2}) is covered {covering} times");
            }
        }
    }

    [Fact]
    public void ThePatternIsTheSameOnEveryRunAndVariesWithTheSeed()
    {
        static Rgba[] Colours(int seed) => StoneWall.Part("wall", 4.5f, -3.8f, -0.8f, 5.7f, Rgba.Hex(0xE2C49A), Rgba.Hex(0xF5E2C4), seed).Colors!;
        Assert.Equal(Colours(1), Colours(1));
        Assert.NotEqual(Colours(1), Colours(2));
    }

    private static bool Inside(Vector2 p, (Vector3 A, Vector3 B, Vector3 C) t)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        Vector2 a = new(t.A.X, t.A.Z), b = new(t.B.X, t.B.Z), c = new(t.C.X, t.C.Z);
        float s1 = Side(p, a, b), s2 = Side(p, b, c), s3 = Side(p, c, a);
        return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
    }
}
