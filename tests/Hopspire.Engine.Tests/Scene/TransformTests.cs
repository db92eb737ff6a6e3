/*
 * Checks how a Transform derives its world placement from its own local values and its ancestors',
 * and how Rotations converts Euler angles. The hierarchy tests alternate writes to local values
 * with reads of world values, because a value remembered from an earlier read must not survive a
 * change further up. Expected numbers are worked out by hand and compared through Near, which
 * allows for float rounding.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Objects;

public class TransformTests
{
    /// <summary>
    /// Measures the distance between the two points, so the tolerance covers the combined error of
    /// x, y and z.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ParentingKeepsOrFollowsTheWorldPlacement()
    {
        var world = new World();
        var s = world.CreateScene("S");
        var parent = world.CreateObject("p", s).Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Rotations.FromEulerDegrees(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var kept = world.CreateObject("kept", s).Transform;
        kept.LocalPosition = new Vector3(1, 2, 3);
        kept.SetParent(parent, keepWorld: true);
        // The parent is moved, turned and scaled, so the local values have to be recalculated for
        // the world position to stay put.
        Near(new Vector3(1, 2, 3), kept.Position);

        var followed = world.CreateObject("followed", s).Transform;
        followed.LocalPosition = new Vector3(1, 0, 0);
        followed.SetParent(parent, keepWorld: false);
        Near(new Vector3(1, 0, 0), followed.LocalPosition);
        // Scale turns (1, 0, 0) into (2, 0, 0), the yaw of 90 degrees turns that into (0, 0, -2),
        // and the parent's position adds 10 on x.
        Near(new Vector3(10, 0, -2), followed.Position);
        Assert.DoesNotContain(followed.Object, s.RootObjects);

        parent.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, -2), followed.Position);
    }

    [Fact]
    public void DeepChildrenFollowEveryChangeAboveThemWhicheverWasReadLast()
    {
        var world = new World();
        var s = world.CreateScene("S");
        var root = world.CreateObject("root", s).Transform;
        var mid = world.CreateObject("mid", s).Transform;
        var leaf = world.CreateObject("leaf", s).Transform;
        var other = world.CreateObject("other", s).Transform;
        mid.SetParent(root, keepWorld: false);
        leaf.SetParent(mid, keepWorld: false);
        mid.LocalPosition = new Vector3(0, 1, 0);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(0, 1, 1), leaf.Position);

        // Changes above a child that was read, with and without reading what lies between.
        root.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 1), leaf.Position);
        root.LocalPosition = new Vector3(6, 0, 0);
        // Only mid is read after this move, so leaf's last read is now older than mid's.
        Near(new Vector3(6, 1, 0), mid.Position);
        root.LocalScale = new Vector3(2, 2, 2);
        mid.LocalPosition = new Vector3(0, 2, 0);
        // Root's scale doubles both offsets: y is 2 * 2 = 4, z is 2 * 1 = 2, and x comes from
        // root's position.
        Near(new Vector3(6, 4, 2), leaf.Position);
        Near(new Vector3(0, 0, 1), mid.InverseTransformPoint(leaf.Position));

        // A new parent whose own matrix was rebuilt as often as the old one's.
        other.LocalPosition = new Vector3(-3, 0, 0);
        _ = other.WorldMatrix;
        mid.SetParent(other, keepWorld: false);
        // Root's scale no longer applies: (-3, 0, 0) + (0, 2, 0) + (0, 0, 1).
        Near(new Vector3(-3, 2, 1), leaf.Position);
    }

    [Fact]
    public void VectorsConvertWithoutTranslationAndPointsWithIt()
    {
        var world = new World();
        var t = world.CreateObject("t", world.CreateScene("S")).Transform;
        t.LocalPosition = new Vector3(100, 0, 0);
        t.LocalScale = new Vector3(2, 1, 1);

        Near(new Vector3(2, 0, 0), t.InverseTransformVector(new Vector3(4, 0, 0)));
        // A point first loses the translation, then the scale: (4 - 100) / 2 = -48. The vector
        // above is only divided, 4 / 2 = 2.
        Near(new Vector3(-48, 0, 0), t.InverseTransformPoint(new Vector3(4, 0, 0)));
        Near(new Vector3(8, 0, 0), t.TransformVector(new Vector3(4, 0, 0)));
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(0f, 270f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var back = Rotations.ToEulerDegrees(Rotations.FromEulerDegrees(x, y, z));
        // Compares the angles themselves, not the rotations they describe, so 270 must come back
        // as 270 and not as the equivalent -90.
        Near(new Vector3(x, y, z), back);
    }

    [Fact]
    public void YawOf90DegreesTurnsForwardToPlusX()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.FromEulerDegrees(0, 90, 0)));
    }
}
