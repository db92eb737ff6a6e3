/*
 * Tests the physics step: overlap events between volumes, falling and resting bodies, and spin.
 * Overlaps are found while the world steps, so the trigger tests move an object, step, and then
 * read what the recorder on each object has collected. The body tests step for a known time and
 * compare positions with hand-worked free fall or with the ground height. Most starting states
 * come from small helpers that return a new world, so no state passes from one test to the next.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Physics;

public sealed class ContactRecorder : Component
{
    /// <summary>
    /// Keeps repeats, in order of arrival, so a second enter for the same pair shows as a second
    /// entry.
    /// </summary>
    public List<Collider> Entered { get; } = new();

    protected internal override void OnTriggerEntered(Collider other) => Entered.Add(other);
}

public class TriggerTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Starts the pair five units apart, out of reach of each other, so an enter can come only from
    /// what the test does next. The volumes are left as triggers, and each object has its own
    /// recorder because an enter is raised on both sides.
    /// </summary>
    private static (World world, SceneObject a, SceneObject b) TwoVolumes(bool boxes = false)
    {
        var world = new World(seed: 1);
        world.CreateScene("Test");
        var a = world.CreateObject("A");
        var b = world.CreateObject("B");
        foreach (var o in new[] { a, b })
        {
            if (boxes) o.AddComponent<BoxVolume>();
            else o.AddComponent<SphereVolume>();
            o.AddComponent<ContactRecorder>();
        }
        b.Transform.Position = new Vector3(5f, 0f, 0f);
        return (world, a, b);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnterIsRaisedOncePerNewOverlapOnBothObjectsAndAgainAfterSeparating(bool boxes)
    {
        var (world, a, b) = TwoVolumes(boxes);
        var ra = a.GetComponent<ContactRecorder>()!;
        var rb = b.GetComponent<ContactRecorder>()!;
        // A step while apart shows that merely existing raises nothing.
        world.Step(Dt);
        Assert.Empty(ra.Entered);

        b.Transform.Position = new Vector3(0.5f, 0f, 0f);
        world.Step(Dt);
        // The second step with the overlap unchanged must add nothing; an event raised per frame
        // would leave two entries.
        world.Step(Dt);
        Assert.Equal(new Collider[] { b.GetComponent<Collider>()! }, ra.Entered);
        Assert.Equal(new Collider[] { a.GetComponent<Collider>()! }, rb.Entered);

        b.Transform.Position = new Vector3(5f, 0f, 0f);
        // This step lets the world see the pair apart. Without it the two moves would look like
        // one lasting overlap and no second enter would come.
        world.Step(Dt);
        b.Transform.Position = new Vector3(0.2f, 0.3f, 0f);
        world.Step(Dt);
        Assert.Equal(2, ra.Entered.Count);
        Assert.Equal(2, rb.Entered.Count);
    }

    [Fact]
    public void TouchingVolumesDoNotOverlap()
    {
        var (world, a, b) = TwoVolumes(boxes: true);
        // The faces meet at x = 0.5, and sharing a face does not count as overlapping.
        b.Transform.Position = new Vector3(1f, 0f, 0f); // unit boxes side by side
        world.Step(Dt);
        Assert.Empty(a.GetComponent<ContactRecorder>()!.Entered);
    }

    [Fact]
    public void ScaleOfTheObjectGrowsItsVolume()
    {
        var (world, a, b) = TwoVolumes();
        b.Transform.Position = new Vector3(1.5f, 0f, 0f);
        world.Step(Dt);
        Assert.Empty(a.GetComponent<ContactRecorder>()!.Entered);
        // Only the scale changes, the distance stays 1.5, so the new contact comes from the grown
        // volume alone.
        a.Transform.LocalScale = new Vector3(3f);
        world.Step(Dt);
        Assert.Single(a.GetComponent<ContactRecorder>()!.Entered);
    }

    /// <summary>
    /// Each name picks a branch of the switch below; "same body" is handled by its default branch,
    /// where any unknown name would land as well.
    /// </summary>
    public static TheoryData<string> Suppressions => new() { "disabled", "inactive", "both solid", "same body" };

    [Theory]
    [MemberData(nameof(Suppressions))]
    public void VolumesThatTakeNoPartRaiseNothingUntilTheyDoAgain(string why)
    {
        var (world, a, b) = TwoVolumes();
        var va = a.GetComponent<Collider>()!;
        // Undoes just the suppression, leaving the objects where they are, so the enter after it
        // comes from taking part again and not from movement.
        Action restore;
        switch (why)
        {
            case "disabled":
                va.Enabled = false;
                restore = () => va.Enabled = true;
                break;
            case "inactive":
                a.SetActive(false);
                restore = () => a.SetActive(true);
                break;
            case "both solid":
                va.isTrigger = false;
                b.GetComponent<Collider>()!.isTrigger = false;
                // One trigger in the pair is enough for an enter, so only one side is turned back.
                restore = () => va.isTrigger = true;
                break;
            default:
                // Parenting b under the object with the body puts both volumes on one body, and
                // parts of one body do not trigger each other. Detaching with the world position
                // kept leaves them overlapping, now as strangers.
                a.AddComponent<PhysicsBody>();
                b.Transform.SetParent(a.Transform, keepWorld: true);
                restore = () => b.Transform.SetParent(null, keepWorld: true);
                break;
        }
        // Brought together only after the suppression is in place, so no step ever sees the pair
        // both overlapping and taking part before the restore.
        b.Transform.Position = Vector3.Zero;
        world.Step(Dt);
        Assert.Empty(b.GetComponent<ContactRecorder>()!.Entered);

        restore();
        world.Step(Dt);
        Assert.Single(b.GetComponent<ContactRecorder>()!.Entered);
    }

    [Fact]
    public void DestroyedVolumeLeavesTheContactSet()
    {
        var (world, a, b) = TwoVolumes();
        b.Transform.Position = Vector3.Zero;
        world.Step(Dt);
        a.Destroy();
        // Two steps after the destruction show that the pair is dropped from the overlaps and that
        // the survivor gets no further enter.
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(1, world.Physics.ActiveVolumeCount);
        Assert.Equal(0, world.Physics.OverlapCount);
        Assert.Single(b.GetComponent<ContactRecorder>()!.Entered);
    }
}

public class BodyTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The odd x and z let a test notice sideways drift, since a falling body must keep them at 1
    /// and 2.
    /// </summary>
    private static (World world, PhysicsBody body) Body(float height, bool kinematic)
    {
        var world = new World(seed: 1);
        world.CreateScene("Test");
        var o = world.CreateObject("Body");
        o.Transform.Position = new Vector3(1f, height, 2f);
        var body = o.AddComponent<PhysicsBody>();
        body.isKinematic = kinematic;
        return (world, body);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void DynamicBodyFallsUnderGravityAndSettlesOnTheGround(float ground)
    {
        var (world, body) = Body(10f, kinematic: false);
        world.Physics.groundHeight = ground;
        // Speed is raised before the body moves: the first step reaches 0.981 and falls 0.0981,
        // the second reaches 1.962 and falls 0.1962, together 0.2943. Moving first would give only
        // 0.0981.
        world.Step(0.1f);
        world.Step(0.1f);
        // Semi-implicit steps: 9.81 * (0.1 + 0.2) * 0.1 fallen after two steps.
        Assert.Equal(10f - 9.81f * 0.03f, body.Transform.Position.Y, 4);
        Assert.False(body.IsGrounded);

        // Ten seconds is ample: even the 13 units down to -3 take under two. The exact comparisons
        // below need the body put right on the ground with its velocity cleared, not left hovering
        // or sinking.
        for (int i = 0; i < 600; i++) world.Step(Dt);
        Assert.True(body.IsGrounded);
        Assert.Equal(new Vector3(1f, ground, 2f), body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.velocity);
    }

    [Fact]
    public void SolidVolumeOfTheBodyRestsOnTheGroundInsteadOfItsPivot()
    {
        var (world, body) = Body(3f, kinematic: false);
        var box = body.Object.AddComponent<BoxVolume>();
        box.isTrigger = false;
        // Two units high and centred on the pivot, so its bottom is one below and the pivot must
        // come to rest at 1. The volume has to be solid for this.
        box.size = new Vector3(1f, 2f, 1f);
        for (int i = 0; i < 300; i++) world.Step(Dt);
        Assert.Equal(1f, body.Transform.Position.Y, 4);
    }

    [Fact]
    public void KinematicBodyDoesNotMoveButFollowsItsTransform()
    {
        var (world, body) = Body(5f, kinematic: true);
        // Left in place on purpose: half a second at this speed would move the body 1.5 down and
        // 0.5 along z, so the unchanged position proves velocity is ignored.
        body.velocity = new Vector3(0f, -3f, 1f);
        for (int i = 0; i < 30; i++) world.Step(Dt);
        Assert.Equal(new Vector3(1f, 5f, 2f), body.Transform.Position);

        body.Transform.Position = new Vector3(0f, 7f, 0f);
        world.Step(Dt);
        Assert.Equal(new Vector3(0f, 7f, 0f), body.Transform.Position);
    }

    [Fact]
    public void BodiesInOneHierarchyEachFallOnceNotWithTheirParentsFallToo()
    {
        var (world, root) = Body(10f, kinematic: false);
        var limb = world.CreateObject("Limb", root.Transform);
        limb.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        limb.AddComponent<PhysicsBody>().isKinematic = false;
        // In these 20 steps a body falls about 0.57. If the limb also took on its parent's fall,
        // the gap of 1 would shrink to about 0.43.
        for (int i = 0; i < 20; i++) world.Step(Dt);
        Assert.Equal(root.Transform.Position.Y + 1f, limb.Transform.Position.Y, 4);
    }

    [Fact]
    public void RemovedBodyStopsMoving()
    {
        var (world, body) = Body(10f, kinematic: false);
        world.Step(Dt);
        body.Destroy();
        // The resting height is read only after a step has followed the destruction, so the check
        // does not depend on whether removal takes hold at once or in that step.
        world.Step(Dt);
        float y = body.Transform.Position.Y;
        world.Step(Dt);
        Assert.Equal(y, body.Transform.Position.Y);
        Assert.Null(body.Object.GetComponent<PhysicsBody>());
    }

    [Fact]
    public void BodyWithoutCollisionDetectionFallsThroughTheGround()
    {
        var (world, body) = Body(0.5f, kinematic: false);
        body.detectCollisions = false;
        // One second of fall is about 5 units, which takes the body from 0.5 to roughly -4.5, well
        // clear of the -1 limit.
        for (int i = 0; i < 60; i++) world.Step(Dt);
        Assert.True(body.Transform.Position.Y < -1f);
    }
}

public class SpinTests
{
    [Fact]
    public void ADynamicBodyTurnsAtItsSpinInWorldSpaceUntilItSettlesOnTheGround()
    {
        var world = new World(seed: 1);
        world.CreateScene("Test");
        var parent = world.CreateObject("parent");
        // The turned parent makes the part's own axes differ from the world's, so a spin applied
        // in local space would end in another orientation.
        parent.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var part = world.CreateObject("part", parent.Transform);
        part.Transform.Position = new Vector3(0f, 20f, 0f);
        var body = part.AddComponent<PhysicsBody>();
        body.isKinematic = false;
        body.angularVelocity = new Vector3(0f, 0f, 90f); // a quarter turn a second about world z
        var start = part.Transform.Rotation;

        // One second of fall covers about 5 of the 20 units, so the part is still in the air and
        // nothing has slowed its spin.
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        // Concatenate applies its first argument first: the starting rotation, then the quarter
        // turn about the world axis.
        var expected = Quaternion.Concatenate(start, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, part.Transform.Rotation)) > 0.9999f);
        // The parent is untouched: only the loose part turns.
        Assert.Equal(new Vector3(0f, 90f, 0f), parent.Transform.LocalEulerAngles, new Vec3Comparer(1e-3f));

        // Stops at the first contact, with 600 steps as the limit, so a body that never lands
        // fails the next assertion instead of looping forever.
        for (int i = 0; i < 600 && !body.IsGrounded; i++) world.Step(1f / 60f);
        Assert.True(body.IsGrounded);
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        Assert.True(body.angularVelocity.Length() < 1f);
    }

    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within tolerance of each other must share a hash code, and no hash of the
        /// components can promise that, so all vectors get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
