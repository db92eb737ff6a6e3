using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Desktop.Tests;

public class MeshShapesTests
{
    /// <summary>
    /// Each row holds a name for failure messages, a builder that runs inside the test, and the
    /// expected bounding size. An oversized radius must still give the full size, and a NaN radius
    /// counts as none. The prism is a triangle inscribed in a circle of radius 1, so it spans 1.5
    /// one way and √3 the other. Its name matters: the theory skips the centre check for names
    /// containing "prism".
    /// </summary>
    public static TheoryData<string, Func<MeshData>, Vector3> Shapes => new()
    {
        { "rounded box", () => MeshShapes.RoundedBox(new Vector3(2f, 1f, 3f), 0.3f), new Vector3(2f, 1f, 3f) },
        { "rounded box, radius past half the thinnest side", () => MeshShapes.RoundedBox(new Vector3(2f, 1f, 3f), 5f, 3), new Vector3(2f, 1f, 3f) },
        { "rounded cube, radius exactly half: a sphere", () => MeshShapes.RoundedBox(Vector3.One, 0.5f, 2), Vector3.One },
        { "rounded box, one segment", () => MeshShapes.RoundedBox(new Vector3(1f, 2f, 1f), 0.2f, 1), new Vector3(1f, 2f, 1f) },
        { "rounded box, no radius", () => MeshShapes.RoundedBox(new Vector3(1f, 2f, 1f), 0f), new Vector3(1f, 2f, 1f) },
        { "bevelled box", () => MeshShapes.BevelledBox(new Vector3(1.24f, 0.36f, 1.44f), 0.08f), new Vector3(1.24f, 0.36f, 1.44f) },
        { "bevelled box, radius past half the thinnest side", () => MeshShapes.BevelledBox(new Vector3(2f, 1f, 3f), 5f), new Vector3(2f, 1f, 3f) },
        { "bevelled box, no radius", () => MeshShapes.BevelledBox(new Vector3(1f, 2f, 1f), float.NaN), new Vector3(1f, 2f, 1f) },
        { "cylinder", () => MeshShapes.Cylinder(0.5f, 2f, 16), new Vector3(1f, 2f, 1f) },
        { "triangular prism cylinder", () => MeshShapes.Cylinder(1f, 1f, 3), new Vector3(1.5f, 1f, MathF.Sqrt(3f)) },
        { "pyramid", () => MeshShapes.Pyramid(1f, 2f), new Vector3(1f, 2f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesAreCentredClosedToTheirSizeAndFaceOutward(string name, Func<MeshData> build, Vector3 size)
    {
        var mesh = build();
        AssertNear(size, mesh.Bounds.Size, name + " size");
        // The cylinder's three-sided ring is not symmetric in x; everything else is centred.
        if (!name.Contains("prism", StringComparison.Ordinal)) AssertNear(Vector3.Zero, mesh.Bounds.Center, name + " centre");
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area, so this skips areas below
            // about 5e-7, where the direction would be mostly rounding error.
            if (face.LengthSquared() < 1e-12f) continue; // a sliver where two bands meet covers no pixels
            // The sum is left unnormalised because only the sign of the dot products below
            // matters.
            var normal = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            // Counter-clockwise seen from outside: the winding's normal agrees with the vertex normals, and both
            // point away from the centre (every shape here is convex).
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{name}: triangle {t / 3} is wound against its normals");
            // Measured from the centre of the bounds, not the origin, because the prism is off
            // centre.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - mesh.Bounds.Center) > 0f, $"{name}: triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void ABevelledBoxIsWatertightOverSharedVerticesAndLitLikeTheRoundedBoxOnItsFaces()
    {
        var size = new Vector3(1.24f, 0.36f, 1.44f);
        var mesh = MeshShapes.BevelledBox(size, 0.08f);
        // Four corners on each of six faces make 24 vertices. Two triangles for each of 6 faces
        // and 12 bevels, plus one for each of 8 box corners, make 12 + 24 + 8 = 44.
        Assert.Equal(24, mesh.Positions.Length);
        Assert.Equal(44, mesh.TriangleCount);
        // Each edge is walked once each way: no crack along a bevel, no face left out.
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // The modulo closes the loop: triangle (a, b, c) gives a→b, b→c and c→a, with
                // direction kept.
                var edge = (mesh.Indices[t + k], mesh.Indices[t + (k + 1) % 3]);
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }
        // Edges are compared by vertex index, so two vertices at the same position would show up
        // as a crack. A missing reverse edge means a hole or a neighbour wound the wrong way.
        Assert.All(edges, e => Assert.True(e.Value == 1 && edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) == 1, $"edge {e.Key} is walked {e.Value} times, back {edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1))}"));
        // The flat middle of every face lies where the rounded box's does, with the same normal.
        var rounded = MeshShapes.RoundedBox(size, 0.08f, 1);
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            var p = mesh.Positions[i];
            var n = mesh.Normals[i];
            // Matched by position and normal together, since the two meshes need not list their
            // vertices in the same order.
            Assert.Contains(Enumerable.Range(0, rounded.Positions.Length), j => Vector3.Distance(rounded.Positions[j], p) < 1e-5f && Vector3.Distance(rounded.Normals[j], n) < 1e-5f);
        }
    }

    [Fact]
    public void AHullIsTheMeshGrownInsideOut()
    {
        var mesh = MeshShapes.BevelledBox(new Vector3(0.54f, 0.48f, 0.4f), 0.12f);
        var hull = MeshShapes.Hull(mesh, 0.05f);
        // Grown by the thickness on every side: a rim all round the silhouette, none missing at the corners.
        AssertNear(mesh.Bounds.Size + new Vector3(0.1f), hull.Bounds.Size, "hull size");
        AssertNear(mesh.Bounds.Center, hull.Bounds.Center, "hull centre");
        // Inside out: every triangle faces the centre, so with back faces culled only its far side is drawn
        // (behind the mesh), and the normals turn with the winding.
        for (int t = 0; t < hull.Indices.Length; t += 3)
        {
            var a = hull.Positions[hull.Indices[t]];
            var b = hull.Positions[hull.Indices[t + 1]];
            var c = hull.Positions[hull.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - hull.Bounds.Center) < 0f, $"hull triangle {t / 3} faces outward");
            Assert.True(Vector3.Dot(face, hull.Normals[hull.Indices[t]]) > 0f, $"hull triangle {t / 3} is wound against its normals");
        }
    }

    [Fact]
    public void ADegenerateCornerListGetsUnitNormalsAndABadCountIsRefused()
    {
        // Two equal corners give a zero cross product, and plainly normalising that would yield
        // NaN, which fails the length check.
        var mesh = MeshShapes.Faceted([Vector3.Zero, Vector3.Zero, Vector3.UnitX]);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // Two corners do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => MeshShapes.Faceted([Vector3.Zero, Vector3.UnitX]));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
}
