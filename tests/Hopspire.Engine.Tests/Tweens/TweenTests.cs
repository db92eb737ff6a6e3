using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// Gives a test its own world and one root object in a new scene. The object is expected to
    /// start at the origin, and the tests that need more objects add them to world.ActiveScene,
    /// which is why a scene is made here first.
    /// </summary>
    private static (World world, Transform t) Make()
    {
        var world = new World();
        var t = world.CreateObject("t", world.CreateScene("S")).Transform;
        return (world, t);
    }

    [Fact]
    public void OneSecondMoveEndsExactlyAtOneSecondWithTheDefaultEase()
    {
        var (world, t) = Make();
        bool done = false;
        world.Tweens.Move(t, new Vector3(10, 0, 0), 1f).OnComplete(() => done = true);

        for (int i = 0; i < 5; i++) world.Step(0.1f);
        Assert.Equal(7.5f, t.Position.X, 3); // quadratic ease-out at half time: 1 - 0.5² = 0.75

        // These four steps reach 0.9 s, where the tween must still be running. The tenth step
        // completes it, and the position is then compared without a tolerance, so the last step
        // has to land on the target itself and not merely close to it.
        for (int i = 0; i < 4; i++) world.Step(0.1f);
        Assert.False(done);
        world.Step(0.1f);
        Assert.True(done);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
    }

    /// <summary>Runners move on these tweens and their contacts decide races, so a moving tween must give the same
    /// bits on every system: from + (to - from) × e, rounded after the multiply and after the add. A fused
    /// multiply-add (what the vector Lerp does on an x64 with FMA and on arm64, not on other x64 builds) lands a
    /// last bit off in about one frame in ten here. A float tween of 0 to 1 on the same clock gives e itself.</summary>
    [Fact]
    public void AMoveLandsOnThePlainMultiplyAndAddEveryFrame()
    {
        var (world, t) = Make();
        var from = new Vector3(0.1f, 1.7f, -3.3f);
        var to = new Vector3(2.9f, 7.77f, 0.123f);
        t.Position = from;
        float e = 0f;
        world.Tweens.Move(t, to, 1.3f);
        world.Tweens.Float(0f, 1f, 1.3f, v => e = v);
        var r = new Random(5);
        for (int frame = 0; frame < 100 && e < 1f; frame++)
        {
            world.Step(0.01f + (float)r.NextDouble() * 0.02f);
            var p = t.Position;
            // The last frame lands on the end itself.
            var want = e >= 1f ? to : new Vector3(from.X + (to.X - from.X) * e, from.Y + (to.Y - from.Y) * e, from.Z + (to.Z - from.Z) * e);
            Assert.True(p == want, $"frame {frame}, e = {e:R}: {p.X:R} {p.Y:R} {p.Z:R}, the plain sum gives {want.X:R} {want.Y:R} {want.Z:R}");
        }
    }

    /// <summary>
    /// Kill(complete: true) after a single step must jump X from its early value straight to 4
    /// before it returns. The callback order matters to handlers that clean up in OnKill, since
    /// they may rely on the completion having run.
    /// </summary>
    [Fact]
    public void KillWithCompletionSetsTheEndThenCompletesThenKills()
    {
        var (world, t) = Make();
        var order = new List<string>();
        var tween = world.Tweens.Move(t, new Vector3(4, 0, 0), 1f)
            .OnComplete(() => order.Add("complete"))
            .OnKill(() => order.Add("kill"));
        world.Step(0.1f);

        tween.Kill(complete: true);

        Assert.Equal(new[] { "complete", "kill" }, order);
        Assert.Equal(4f, t.Position.X);
        Assert.False(tween.IsActive);
        tween.Kill(complete: true); // a stale handle does nothing
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void KillWithoutCompletionStaysAndOnlyReportsTheKill()
    {
        var (world, t) = Make();
        var order = new List<string>();
        var tween = world.Tweens.Move(t, new Vector3(4, 0, 0), 1f)
            .OnComplete(() => order.Add("complete"))
            .OnKill(() => order.Add("kill"));
        world.Step(0.1f);
        world.Step(0.1f);
        // After two steps the default ease is at 0.36, so X is about 1.44 of 4. The further step
        // after the kill shows that the position is neither moved on nor put back.
        float x = t.Position.X;

        tween.Kill();
        world.Step(0.1f);

        Assert.Equal(new[] { "kill" }, order);
        Assert.Equal(x, t.Position.X);
    }

    /// <summary>
    /// The first tween ends on the second step and its handler kills the second one, which has
    /// almost 5 s left. That kill runs at once, nested inside the handler, so both callbacks of the
    /// second tween come before "first kill".
    /// </summary>
    [Fact]
    public void KillingFromInsideACompletionHandler()
    {
        var (world, t) = Make();
        var other = world.CreateObject("o", world.ActiveScene).Transform;
        var order = new List<string>();
        // Both handles are declared before the tweens exist because the handler captures the
        // variables, not their values. By the time it runs they hold the real handles.
        Tween second = default;
        Tween first = default;
        first = world.Tweens.Move(t, Vector3.One, 0.2f).OnComplete(() =>
        {
            order.Add("first complete");
            first.Kill(complete: true); // killing itself while completing changes nothing
            second.Kill(complete: true);
        }).OnKill(() => order.Add("first kill"));
        second = world.Tweens.Move(other, new Vector3(0, 3, 0), 5f)
            .OnComplete(() => order.Add("second complete"))
            .OnKill(() => order.Add("second kill"));

        for (int i = 0; i < 3; i++) world.Step(0.1f);

        Assert.Equal(new[] { "first complete", "second complete", "second kill", "first kill" }, order);
        Assert.Equal(new Vector3(0, 3, 0), other.Position);
    }

    /// <summary>
    /// With TimeScale at 0 the game time stands still, yet the call must come on the eighth step,
    /// at 0.8 s of real time. The loop runs on to 2 s, so a call that fired again would overwrite
    /// firedAt with a later time and fail the test.
    /// </summary>
    [Fact]
    public void DelayedCallCountsRealTimeUnderAStoppedClock()
    {
        var (world, _) = Make();
        world.Clock.TimeScale = 0f;
        double firedAt = -1;
        world.Tweens.DelayedCall(0.8f, () => firedAt = world.Clock.RealTime);

        for (int i = 0; i < 20; i++) world.Step(0.1f);

        Assert.Equal(0.8, firedAt, 3);
    }

    /// <summary>
    /// The counterpart of the delayed call: a Move without further settings follows the scaled
    /// clock. Twenty steps are four times its duration, and it still must not leave the origin.
    /// </summary>
    [Fact]
    public void GameTimeTweenStandsStillUnderAStoppedClock()
    {
        var (world, t) = Make();
        world.Clock.TimeScale = 0f;
        world.Tweens.Move(t, Vector3.One, 0.5f);
        for (int i = 0; i < 20; i++) world.Step(0.1f);
        Assert.Equal(Vector3.Zero, t.Position);
    }

    [Fact]
    public void OwnerDestructionSilencesTweensAndDelayedCalls()
    {
        var (world, t) = Make();
        var owner = world.CreateObject("owner", world.ActiveScene);
        var calls = new List<string>();
        world.Tweens.DelayedCall(0.3f, () => calls.Add("delayed")).SetOwner(owner).OnKill(() => calls.Add("kill"));
        world.Tweens.Move(t, Vector3.One, 0.3f).SetOwner(owner).OnComplete(() => calls.Add("move"));
        world.Step(0.1f);

        // One step has passed, so both the call and the move are in progress with 0.2 s left.
        // Destroying the owner must drop them without running even the OnKill callback, unlike an
        // explicit Kill.
        owner.Destroy();
        for (int i = 0; i < 10; i++) world.Step(0.1f);

        Assert.Empty(calls);
        // The target of the move is alive and only the owner is gone, so this shows that the tween
        // stopped short. The count of zero below shows that both entries were released and not
        // just muted.
        Assert.NotEqual(Vector3.One, t.Position);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    /// <summary>
    /// The target goes before the first step, so the runner meets a dead target on its first
    /// update. Ten steps run well past the 0.3 s duration, where a completion would have been due.
    /// </summary>
    [Fact]
    public void TweenOnADestroyedTargetStopsSilently()
    {
        var (world, t) = Make();
        bool completed = false;
        world.Tweens.Move(t, Vector3.One, 0.3f).OnComplete(() => completed = true);
        t.Object.Destroy();
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        Assert.False(completed);
    }

    [Fact]
    public void RotationTo270DegreesTurnsTheShortWay()
    {
        var (world, t) = Make();
        world.Tweens.RotateLocal(t, new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        for (int i = 0; i < 5; i++) world.Step(0.1f);

        // Half way along the short turn is yaw -45 degrees (315), not +135.
        Assert.Equal(315f, t.LocalEulerAngles.Y, 2);
        // The end is compared as an angle between rotations and not as Euler numbers, because yaw
        // 270 and yaw -90 are the same orientation.
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        Assert.True(Rotations.AngleBetween(Rotations.FromEulerDegrees(0, -90, 0), t.LocalRotation) < 0.01f);
    }

    /// <summary>
    /// Twelve steps must give ten calls: one for each step of the 1 s duration, none when the tween
    /// is created and none after it ends. The last value is exactly 150, and comparing each value
    /// with its neighbour shows that the sequence does not fall back.
    /// </summary>
    [Fact]
    public void FloatTweenDeliversExactlyTheEndValue()
    {
        var (world, _) = Make();
        var values = new List<float>();
        world.Tweens.Float(100f, 150f, 1f, values.Add);
        for (int i = 0; i < 12; i++) world.Step(0.1f);
        Assert.Equal(10, values.Count);
        Assert.Equal(150f, values[^1]);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.First <= p.Second));
    }

    // A 0.5 s scale from 1 to 2, looped, read at 0.1 s steps: "step:scale" samples in the middle of cycles (a
    // pulsing button is seen there, not only at its ends), then the step at which a counted loop is over and the
    // scale it rests at (-1: endless, killed by hand after 3 s).
    [Theory]
    [InlineData(-1, LoopKind.Yoyo, "2:1.4 5:2 7:1.6 10:1 12:1.4", -1, 0f)]
    [InlineData(3, LoopKind.Yoyo, "2:1.4 7:1.6 12:1.4", 15, 2f)]
    [InlineData(2, LoopKind.Yoyo, "2:1.4 7:1.6", 10, 1f)]
    [InlineData(2, LoopKind.Restart, "2:1.4 7:1.4", 10, 2f)]
    public void LoopsPassThroughTheirMiddlesAndEndWhereTheirCountSays(
        int loops, LoopKind kind, string samples, int endStep, float endScale)
    {
        // For example, step 7 is 0.7 s, which is 0.2 s into the second cycle. Yoyo runs that cycle
        // backwards, 2 - 0.4 = 1.6, while Restart begins again at 1 and reaches 1.4.
        var (world, t) = Make();
        var tween = world.Tweens.ScaleLocal(t, new Vector3(2, 2, 2), 0.5f).SetLoops(loops, kind).SetEase(Ease.Linear);
        int step = 0;
        foreach (var sample in samples.Split(' '))
        {
            var parts = sample.Split(':');
            // The step counter carries over from one sample to the next, so the samples in a
            // string must be listed in rising order.
            for (; step < int.Parse(parts[0]); step++) world.Step(0.1f);
            Assert.Equal(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), t.LocalScale.X, 3);
        }
        if (endStep < 0)
        {
            for (; step < 30; step++) world.Step(0.1f);
            Assert.True(tween.IsActive);
            tween.Kill();
            Assert.False(tween.IsActive);
            return;
        }
        // Stops one step before the expected end to prove that the loop is not over early. Three
        // cycles of 0.5 s end on step 15. An odd number of Yoyo cycles rests at 2, an even number
        // back at 1.
        for (; step < endStep - 1; step++) world.Step(0.1f);
        Assert.True(tween.IsActive);
        world.Step(0.1f);
        Assert.False(tween.IsActive);
        Assert.Equal(endScale, t.LocalScale.X, 3);
    }

    /// <summary>
    /// Each step is a pair: Async true adds it with Join, false with Append. The second array holds
    /// the expected start time of each step, in seconds from the start of the sequence.
    /// </summary>
    public static TheoryData<(bool Async, float Duration)[], float[]> SequenceCases => new()
    {
        // move 1 s, rotate 0.5 s joined, move 1 s: the first two from 0, the third from 1.
        { new[] { (false, 1f), (true, 0.5f), (false, 1f) }, new[] { 0f, 0f, 1f } },
        // move 1 s, move 2 s joined, rotate 1 s: the third starts when the longer one ends.
        { new[] { (false, 1f), (true, 2f), (false, 1f) }, new[] { 0f, 0f, 2f } },
        // a first step that joins starts at 0.
        { new[] { (true, 1f), (false, 0.5f) }, new[] { 0f, 1f } },
    };

    [Theory]
    [MemberData(nameof(SequenceCases))]
    public void SequenceStepsStartWhenAppendAndJoinSay(
        (bool Async, float Duration)[] steps, float[] expectedStarts)
    {
        var (world, _) = Make();
        var seq = world.Tweens.NewSequence();
        var starts = new float?[steps.Length];
        for (int i = 0; i < steps.Length; i++)
        {
            int k = i;
            var probe = world.CreateObject("p" + i, world.ActiveScene).Transform;
            // The start value is captured when the step starts: record the sequence time of the first change.
            var tween = world.Tweens.MoveLocal(probe, new Vector3(1, 0, 0), steps[i].Duration).SetEase(Ease.Linear);
            if (steps[i].Async) seq.Join(tween); else seq.Append(tween);
        }
        // The object from Make is called "t", so the prefix keeps it out. The probes must come
        // back in the order they were created, because probes[i] is matched with steps[i].
        var probes = world.ActiveScene.RootObjects.Where(o => o.Name.StartsWith('p')).Select(o => o.Transform).ToArray();

        double t0 = world.Clock.Time;
        // Forty frames are 4 s, enough for the longest case, which ends at 3 s.
        for (int f = 0; f < 40; f++)
        {
            world.Step(0.1f);
            for (int i = 0; i < probes.Length; i++)
            {
                // The move is linear from 0 to 1, so X times the duration is the time since the
                // step began. In the first case the third probe shows 0.1 at 1.1 s, which gives a
                // start of 1.1 - 0.1 = 1. This works only while the step is still running, so
                // durations must be longer than one frame.
                if (starts[i] is null && probes[i].LocalPosition.X > 0f)
                    starts[i] = (float)(world.Clock.Time - t0 - probes[i].LocalPosition.X * steps[i].Duration);
            }
        }

        for (int i = 0; i < steps.Length; i++)
        {
            Assert.NotNull(starts[i]);
            Assert.Equal(expectedStarts[i], starts[i]!.Value, 2);
            Assert.Equal(1f, probes[i].LocalPosition.X);
        }
    }

    /// <summary>
    /// The first step moves from 0 to 0 and so serves as a 0.5 s wait. After four steps X is still
    /// 0, and the fifth reaches 0.5 s, where the step without length must apply its value in that
    /// same update.
    /// </summary>
    [Fact]
    public void ZeroLengthStepSetsItsEndValueAtItsStartTime()
    {
        var (world, t) = Make();
        var seq = world.Tweens.NewSequence();
        seq.Append(world.Tweens.MoveLocal(t, new Vector3(0, 0, 0), 0.5f));
        seq.Append(world.Tweens.MoveLocal(t, new Vector3(3, 0, 0), 0f));
        for (int i = 0; i < 4; i++) world.Step(0.1f);
        Assert.Equal(0f, t.LocalPosition.X);
        world.Step(0.1f);
        Assert.Equal(3f, t.LocalPosition.X);
    }

    /// <summary>
    /// The callback is attached after NewSequence has returned and must still run, so an empty
    /// sequence may not complete while it is being created. It has two steps to finish.
    /// </summary>
    [Fact]
    public void EmptySequenceFinishesByItself()
    {
        var (world, _) = Make();
        bool done = false;
        var seq = world.Tweens.NewSequence();
        seq.Handle.OnComplete(() => done = true);
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.True(done);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// The first tween lasts 0.1 s and is over when the second is made, so the second may take its
    /// place in the runner. The old handle must then report inactive, and killing it must leave the
    /// new tween running.
    /// </summary>
    [Fact]
    public void RecycledSlotsDoNotReviveOldHandles()
    {
        var (world, t) = Make();
        var old = world.Tweens.Move(t, Vector3.One, 0.1f);
        world.Step(0.1f);
        world.Step(0.1f);
        var fresh = world.Tweens.Move(t, Vector3.Zero, 1f);
        Assert.False(old.IsActive);
        old.Kill();
        Assert.True(fresh.IsActive);
    }

    // One tween ends in a frame, and its completion handler reaches a tween that comes later in the same frame: it
    // kills it, destroys its target, its owning component or the owner's object, and also starts enough tweens
    // that the runner's tables grow. The later tween stays where it was and never reports back; the tweens after
    // it move as usual; the new ones wait for the next frame.
    [Theory]
    [InlineData("kill")]
    [InlineData("destroy target")]
    [InlineData("destroy owner")]
    [InlineData("destroy owner's object")]
    public void ACompletionHandlerReachingALaterTweenInTheSameFrame(string what)
    {
        var (world, first) = Make();
        var later = world.CreateObject("later", world.ActiveScene).Transform;
        var owner = world.CreateObject("owner", world.ActiveScene).AddComponent<Routines.Host>();
        var after = world.CreateObject("after", world.ActiveScene).Transform;
        var started = new List<Transform>();
        bool laterCalledBack = false;
        // Declared ahead so the completion handler can capture it. The three tweens are created in
        // the order first, later, after, which puts the later one behind the handler in the same
        // step.
        Tween laterTween = default;
        world.Tweens.Move(first, Vector3.One, 0.1f).OnComplete(() =>
        {
            switch (what)
            {
                case "kill": laterTween.Kill(); break;
                case "destroy target": later.Object.Destroy(); break;
                case "destroy owner": world.DestroyComponent(owner); break;
                default: owner.Object.Destroy(); break;
            }
            for (int i = 0; i < 200; i++)
            {
                var t = world.CreateObject("new" + i, world.ActiveScene).Transform;
                world.Tweens.Move(t, new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
                started.Add(t);
            }
        });
        // An explicit Kill is allowed to report through OnKill, so in that case the callback
        // leaves the flag false. When the target or owner is destroyed, a call to it sets the flag
        // and fails the test.
        laterTween = world.Tweens.Move(later, new Vector3(10, 0, 0), 1f).SetOwner(owner)
            .OnComplete(() => laterCalledBack = true).OnKill(() => laterCalledBack = what != "kill");
        world.Tweens.Move(after, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);

        world.Step(0.1f);

        Assert.Equal(Vector3.One, first.Position);
        // In the "destroy target" case this reads the transform of a destroyed object, which must
        // still give its last position.
        Assert.Equal(Vector3.Zero, later.Position);
        Assert.Equal(1f, after.Position.Y, 4);
        Assert.All(started, t => Assert.Equal(Vector3.Zero, t.Position));

        // The new tweens had no progress in the first step, so these ten steps are exactly their 1
        // s. The tween called after has had eleven by then and rests at its end.
        for (int i = 0; i < 10; i++) world.Step(0.1f);

        Assert.Equal(Vector3.Zero, later.Position);
        Assert.False(laterCalledBack);
        Assert.False(laterTween.IsActive);
        Assert.Equal(10f, after.Position.Y);
        Assert.All(started, t => Assert.Equal(new Vector3(0, 0, 10), t.Position));
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    // A turned parent and its child tweened in the same frames, a grandchild riding along: every frame the world
    // positions are where the writes put them, in the order the tweens were made. A child written before its
    // parent moves on with the parent's step of that frame.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ParentAndChildTweenedInOneFrameLandWhereTheirWritesSay(bool childFirst)
    {
        var (world, parent) = Make();
        var child = world.CreateObject("child", parent).Transform;
        var grandchild = world.CreateObject("grandchild", child).Transform;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        parent.LocalRotation = turn;
        child.LocalPosition = new Vector3(0, 1, 0);
        grandchild.LocalPosition = new Vector3(1, 0, 0);

        // The parent's turn is about the Y axis and the child sits on that axis, so the child's
        // world start is (0, 1, 0). It is read only after the local values are set.
        Vector3 parentTo = new(10, 0, 0), childFrom = child.Position, childTo = new(0, 5, 3);
        void TweenParent() => world.Tweens.MoveLocal(parent, parentTo, 1f).SetEase(Ease.Linear);
        void TweenChild() => world.Tweens.Move(child, childTo, 1f).SetEase(Ease.Linear);
        if (childFirst) { TweenChild(); TweenParent(); }
        else { TweenParent(); TweenChild(); }

        for (int frame = 1; frame <= 10; frame++)
        {
            world.Step(0.1f);
            float k = frame / 10f;
            // The child's tween writes a world position. If the parent moves afterwards in the
            // same frame, it carries the child along by one step, 10 * 0.1 = 1 unit in X. The
            // shift does not add up over the frames, because the next write sets the world
            // position anew.
            var childExpected = Vector3.Lerp(childFrom, childTo, k) + (childFirst ? parentTo * 0.1f : Vector3.Zero);
            AssertNear(parentTo * k, parent.Position);
            AssertNear(childExpected, child.Position);
            AssertNear(childExpected + Vector3.Transform(new Vector3(1, 0, 0), turn), grandchild.Position);
        }
    }

    /// <summary>
    /// Allows 1e-4 of distance, since the positions pass through a rotated parent and come back
    /// with rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
