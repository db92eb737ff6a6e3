/*
 * Checks the camera controller, the swipe handler and the pivot sequence, each in a small world of
 * its own without a window. A test sets a target, a pointer movement or a list of steps, advances
 * the world in fixed frames and compares heights, reported events or pivot samples with worked
 * values. The constructors step the world once before a test acts, so components are past their
 * first frame when a move is asked for. Timing matters throughout: a sample taken a frame early or
 * late falls on another point of the ease.
 */
using System.Numerics;
using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Game.Tests.Characters;

public class CamControllerTests
{
    /// <summary>
    /// Sixteen of these frames make up a 0.8 s camera move, so its middle and its end both fall on
    /// whole frames.
    /// </summary>
    private const float Dt = 0.05f;
    private readonly World world = new(seed: 1);
    private readonly CamController cam;
    private readonly Transform target;

    public CamControllerTests()
    {
        var scene = world.CreateScene("Race");
        cam = world.CreateObject("Camera", scene).AddComponent<CamController>();
        // Placed before the first frame, which takes the origin.
        cam.Transform.Position = new Vector3(1f, 5f, -10f);
        target = world.CreateObject("Target", scene).Transform;
        world.Step(Dt);
    }

    private float Y => cam.Transform.Position.Y;

    /// <summary>
    /// Rounds to whole frames instead of truncating, because a float quotient such as 0.35 / 0.05
    /// may come out just under 7 and lose a frame.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) world.Step(Dt);
    }

    /// <summary>
    /// The target stands at x and z 7, away from the camera's 1 and -10, so a sync that copied more
    /// than the height would show in the position check.
    /// </summary>
    private void Sync(bool withTransform, float y)
    {
        target.Position = new Vector3(7f, y, 7f);
        if (withTransform) cam.Sync(target);
        else cam.Sync(target.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SyncRisesInPointEightSecondsButNeverLowers(bool withTransform)
    {
        Assert.Equal(new Vector3(1f, 5f, -10f), cam.origin);
        // A target at 2 is below the camera's 5, so half a move's time later the height is exactly
        // what it was.
        Sync(withTransform, 2f);
        Run(0.4f);
        Assert.Equal(5f, Y);

        Sync(withTransform, 9f);
        // Eased out: three quarters of the way up at half the time, nearly there at 0.75 s.
        Run(0.4f);
        Assert.InRange(Y, 7.95f, 8.05f);
        Run(0.35f);
        // At 15 of 16 frames the ease is 1 - (1/16)² = 0.996, which puts the camera at about
        // 8.984: close, but not yet at 9.
        Assert.InRange(Y, 8.95f, 8.999f);
        Run(Dt);
        Assert.Equal(9f, Y);
        Assert.False(cam.mover.IsActive);
        Assert.Equal(new Vector3(1f, 9f, -10f), cam.Transform.Position);
    }

    [Fact]
    public void NewMoveReplacesTheRunningOneWhereItHadGot()
    {
        Sync(true, 9f);
        Run(0.4f);
        float midway = Y;
        Assert.InRange(midway, 5.5f, 8.9f);
        // The first move has got to about 8, so a target of 6 lies below the camera. The request
        // still ends the rise to 9, and since a sync does not lower, the camera stays where it
        // was.
        Sync(true, 6f);
        Run(1f);
        Assert.Equal(midway, Y, 4);
    }

    [Fact]
    public void FallWithFollowsABodyDownButNeverBelowTheOrigin()
    {
        Sync(true, 12f);
        Run(0.8f);
        float lowest = float.MaxValue;
        // Each call starts a new ease, so a frame covers only its first sixteenth: 1 - (15/16)² =
        // 12 % of the distance left. Once the body is below 5 the goal stays at the origin's
        // height, and the many remaining frames bring the camera within 0.01 of it.
        for (float y = 12f; y > -30f; y -= 0.5f)
        {
            target.Position = new Vector3(0f, y, 0f);
            cam.FallWith(target);
            world.Step(Dt);
            lowest = MathF.Min(lowest, Y);
        }
        Run(0.8f);
        Assert.InRange(lowest, 5f, 5.01f);
        Assert.Equal(5f, Y);
    }

    [Fact]
    public void RevertJumpsToTheOriginAndLeavesTheRunningTweenGoing()
    {
        Sync(true, 9f);
        // Moves x and z off the origin too, so that the revert has to restore the whole position
        // and not just the height.
        cam.Transform.Position = new Vector3(4f, Y, 2f);
        Run(0.4f);
        cam.Revert();
        Assert.Equal(new Vector3(1f, 5f, -10f), cam.Transform.Position);
        // The tween writes heights along its own curve from 5 to 9, whatever the camera's position
        // is now. One frame after the revert it is at 0.45 s and puts the camera back at about
        // 8.2.
        Run(Dt);
        Assert.True(Y > 5.5f);
        Run(0.4f);
        Assert.Equal(9f, Y);
    }
}

public class SwipeHandlerTests
{
    /// <summary>
    /// Records both events as text in one list, so a test can check their order and number as well
    /// as their values.
    /// </summary>
    private static (World world, SwipeHandler swipe, List<string> events) Make(int width, int height)
    {
        var world = new World(seed: 1);
        world.Screen.Width = width;
        world.Screen.Height = height;
        var swipe = world.CreateObject("Swipe", world.CreateScene("Ui")).AddComponent<SwipeHandler>();
        var events = new List<string>();
        swipe.Dragging += (x, y) => events.Add($"drag {x:0.###} {y:0.###}");
        swipe.Released += () => events.Add("released");
        return (world, swipe, events);
    }

    private static PointerInfo Moved(float dx, float dy) => new(Vector2.Zero, new Vector2(dx, dy));

    /// <summary>
    /// With the default sensitivity of 0.5, the second drag has a net movement of 54 by 96 pixels:
    /// 54 / 1080 / 0.5 = 0.1 and 96 / 1920 / 0.5 = 0.1. The third takes 108 off x and reports -0.1.
    /// The click after the release adds no event.
    /// </summary>
    [Fact]
    public void DragReportsTheNetMovementAsScreenFractionsOverTheSensitivity()
    {
        var (_, swipe, events) = Make(1080, 1920);
        swipe.OnDragBegin(Moved(0, 0));
        swipe.OnDrag(Moved(30, 40));
        swipe.OnDrag(Moved(24, 56));
        swipe.OnDrag(Moved(-108, 0));
        swipe.OnDragEnd(Moved(0, 0));
        swipe.OnPointerClick(Moved(0, 0));

        Assert.Equal(["drag 0.056 0.042", "drag 0.1 0.1", "drag -0.1 0.1", "released"], events);
        Assert.Equal((0f, 0f), (swipe.accumX, swipe.accumY));
    }

    [Fact]
    public void EachDragStartsFromZeroAndUpdatesWithoutSubscribersOnlyAccumulate()
    {
        var world = new World(seed: 1);
        var swipe = world.CreateObject("Swipe", world.CreateScene("Ui")).AddComponent<SwipeHandler>();
        swipe.sensitivity = 0.25f;
        swipe.OnDragBegin(Moved(0, 0));
        // Nobody listens yet, so this drag must pass without a report. Its 500 pixels must not
        // reach the next drag, whose sums are 10 + 17 = 27 and -20.
        swipe.OnDrag(Moved(500, 500));
        swipe.OnDragEnd(Moved(0, 0));

        var reports = new List<(float, float)>();
        swipe.Dragging += (x, y) => reports.Add((x, y));
        swipe.OnDragBegin(Moved(0, 0));
        swipe.OnDrag(Moved(10, -20));
        swipe.OnDrag(Moved(17, 0));
        Assert.Equal((27f, -20f), (swipe.accumX, swipe.accumY));
        Assert.Equal((27f / 1080f / 0.25f, -20f / 1920f / 0.25f), reports[^1]);
    }
}

public class ResetPivotAdjustTests
{
    private const float Dt = 0.05f;
    private readonly World world = new(seed: 1);
    private readonly ResetPivotAdjust adjust;
    private readonly Transform pivot;

    public ResetPivotAdjustTests()
    {
        var scene = world.CreateScene("Race");
        adjust = world.CreateObject("Runner", scene).AddComponent<ResetPivotAdjust>();
        pivot = world.CreateObject("Pivot", adjust.Transform).Transform;
        adjust.target = pivot;
        world.Step(Dt);
    }

    private static PivotTransformRecord Move(float x, float duration, bool async = false) =>
        new() { mode = PivotTransformMode.Move, value = new Vector3(x, 0f, 0f), duration = duration, async = async };

    private static PivotTransformRecord Rotate(float yaw, float duration, bool async = false) =>
        new() { mode = PivotTransformMode.Rotate, value = new Vector3(0f, yaw, 0f), duration = duration, async = async };

    /// <summary>Samples (x, yaw in degrees) of the pivot at each listed time after Execute.</summary>
    private List<(float x, float yaw)> Play(params double[] times)
    {
        adjust.Execute();
        var samples = new List<(float, float)>();
        // Times must be given in rising order, since the world only moves forward. The half frame
        // of tolerance below keeps rounding in the clock from adding a frame.
        double t0 = world.Clock.Time;
        foreach (var t in times)
        {
            while (world.Clock.Time - t0 < t - Dt / 2) world.Step(Dt);
            var q = pivot.LocalRotation;
            // Holds for turns about the y axis only, where the quaternion is (0, sin(yaw/2), 0,
            // cos(yaw/2)).
            float yaw = 2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;
            samples.Add((pivot.LocalPosition.X, yaw));
        }
        return samples;
    }

    [Fact]
    public void AsyncStepStartsWithTheStepBeforeItAndTheNextStepAfterTheFirst()
    {
        // The turn runs from 0 to 0.5 s beside the first move. The second move waits until 1 s, so
        // at 1.05 s x has just left 2.
        adjust.pivotAnimation = [Move(2f, 1f), Rotate(90f, 0.5f, async: true), Move(5f, 1f)];
        var s = Play(0.25, 0.5, 1.0, 1.05, 2.0);
        Assert.InRange(s[0].yaw, 1f, 89f);
        Assert.Equal(90f, s[1].yaw, 3);
        Assert.Equal(2f, s[2].x, 4);
        Assert.InRange(s[3].x, 2.01f, 4.99f);
        Assert.Equal(5f, s[4].x, 4);
    }

    [Fact]
    public void AppendedStepWaitsForTheLongerOfTwoJoinedSteps()
    {
        // The joined moves end at 1 s and 2 s, so the turn runs from 2 s to 3 s. Starting it after
        // the first move would already show a yaw at 2 s.
        adjust.pivotAnimation = [Move(1f, 1f), Move(3f, 2f, async: true), Rotate(90f, 1f)];
        var s = Play(2.0, 2.5, 3.0);
        Assert.Equal(0f, s[0].yaw, 3);
        Assert.InRange(s[1].yaw, 1f, 89f);
        Assert.Equal(90f, s[2].yaw, 3);
    }

    [Fact]
    public void RotationTurnsTheShortWayAndAZeroStepSetsItsValueAtItsStart()
    {
        // An async step with nothing before it starts at 0. A yaw of 270 is reached as -90, and
        // the zero-length move waits for the turn's end: x is still 0 at 0.95 s and 4 at 1 s.
        adjust.pivotAnimation = [Rotate(270f, 1f, async: true), Move(4f, 0f)];
        var s = Play(0.5, 0.95, 1.0);
        Assert.InRange(s[0].yaw, -89f, -1f);
        Assert.Equal(0f, s[1].x);
        Assert.Equal(-90f, s[2].yaw, 3);
        Assert.Equal(4f, s[2].x);
    }

    [Fact]
    public void EmptyStepListLeavesThePivotAlone()
    {
        pivot.LocalPosition = new Vector3(1f, 2f, 3f);
        adjust.pivotAnimation = [];
        Play(1.0);
        Assert.Equal(new Vector3(1f, 2f, 3f), pivot.LocalPosition);
        Assert.Equal(Quaternion.Identity, pivot.LocalRotation);
    }

    /// <summary>Every step eases out (quadratic), as the sequence's tweens do by default: checked frame by frame on
    /// the shipped player's win pivot (a rise and half turn together, then a settle), against the curve the steps
    /// describe: each move from where the pivot was when it started, each turn by its angle from where it started.</summary>
    [Fact]
    public void TheShippedWinPivotFollowsTheEaseOfEachOfItsSteps()
    {
        var runner = world.Instantiate(Templates.PlayerRunner(world).Object);
        var pivotAdjust = runner.GetComponent<ResetPivotAdjust>()!;
        var target = pivotAdjust.target!;
        var steps = pivotAdjust.pivotAnimation;
        // Both kinds must be present, or the comparison below would pass without having checked
        // one of them.
        Assert.Contains(steps, s => s.mode == PivotTransformMode.Move);
        Assert.Contains(steps, s => s.mode == PivotTransformMode.Rotate);

        // When each step starts: with the one added before it (async) or after everything before it.
        var starts = new List<double>();
        double end = 0, previous = 0;
        foreach (var step in steps)
        {
            double start = step.async ? previous : end;
            starts.Add(start);
            end = Math.Max(end, start + step.duration);
            previous = start;
        }
        var restPosition = target.LocalPosition;
        var restRotation = target.LocalRotation;

        (Vector3 Position, float Turned) Expected(double t)
        {
            var position = restPosition;
            float turned = 0f;
            for (int i = 0; i < steps.Count; i++)
            {
                var step = steps[i];
                // Steps that have not started leave the result alone, so the pivot rests where the
                // earlier ones put it.
                if (t <= starts[i]) continue;
                float u = step.duration <= 0f ? 1f : Eases.Evaluate(Ease.OutQuad, (float)Math.Min(1.0, (t - starts[i]) / step.duration));
                // Adds the moves up in list order: a finished one has u = 1 and lands on its
                // value, which becomes the start of the next.
                if (step.mode == PivotTransformMode.Move) position += (step.value - position) * u;
                else turned = u * Rotations.AngleBetween(restRotation, Rotations.FromEulerDegrees(step.value));
            }
            return (position, turned);
        }

        pivotAdjust.Execute();
        const float frame = 1f / 60f;
        // Runs 0.1 s past the last step, to see that the pivot stays where the sequence left it.
        for (int k = 1; k * frame <= end + 0.1; k++)
        {
            world.Step(frame);
            var (position, turned) = Expected(k * frame);
            Assert.True(Vector3.Distance(position, target.LocalPosition) < 2e-3f, $"at {k * frame:0.000} s the pivot is at {target.LocalPosition}, its steps put it at {position}");
            Assert.Equal(turned, Rotations.AngleBetween(restRotation, target.LocalRotation), 1);
        }
    }
}
