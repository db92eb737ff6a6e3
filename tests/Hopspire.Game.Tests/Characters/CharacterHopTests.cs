/*
 * Plays single runners on small hand-drawn towers and checks what a hop request changes at once
 * and what follows later: position, animation state, block counters, camera and the time-stamped
 * events. A request updates the grid position immediately, while the body moves after a wait, so
 * the tests read the two separately. They step to exact times with the fixture and look just
 * before and just after a change. The cases go from accepted and refused hops through overlapping
 * ones to the win jump, the bump into an obstacle and the fall that ends in Dead.
 */
using System.Numerics;
using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Game.Tests.Characters;

public class CharacterHopTests
{
    /// <summary>
    /// Rows are written from the top down, so the last string is row 0. A runner starts below it,
    /// at row -1.
    /// </summary>
    private static RaceFixture Tower() => new("ooo", "ooo", "ooo", "ooo");

    [Theory]
    [InlineData(JumpDirection.Left, "JumpLeft")]
    [InlineData(JumpDirection.Forward, "JumpForward")]
    [InlineData(JumpDirection.Right, "JumpRight")]
    public void FirstHopWaitsLessThanLaterHopsAndPlaysOneStateWhateverItsDirection(JumpDirection dir, string state)
    {
        var f = new RaceFixture("ooooo", "ooooo");
        var p = f.Runner("P", 2, isBot: false);
        var anim = p.GetComponent<AnimationController>()!;
        var start = p.Transform.Position;
        // A direction's number is its column offset: Left is -1, Forward 0 and Right 1. Two hops
        // from column 2 therefore stay inside the five columns.
        int column = 2 + (int)dir;
        int second = column + (int)dir;

        p.JumpDir(dir);
        Assert.Equal(Character.FirstHop, anim.CurrentState);
        Assert.Equal((column, 0), p.blockPos);
        Assert.Equal(1, f.Block(column, 0).refCounter);

        f.RunTo(0.40);
        RaceFixture.Near(start, p.Transform.Position);
        f.RunTo(0.45);
        Assert.NotEqual(start, p.Transform.Position);
        // The move is eased out: about three quarters of the way at half its time.
        f.RunTo(0.90);
        // Projects the distance covered onto the whole hop: 0 is the start and 1 the landing
        // point.
        var path = RaceFixture.StandingPoint(column, 0) - start;
        float done = Vector3.Dot(p.Transform.Position - start, path) / path.LengthSquared();
        Assert.InRange(done, 0.68f, 0.78f);
        f.RunTo(1.40);
        RaceFixture.Near(RaceFixture.StandingPoint(column, 0), p.Transform.Position);
        f.RunTo(1.65);
        // The first hop waits 0.4 s, moves for 1 s and reports Jumped 1.65 s after the request. A
        // later one waits 1 s and reports after 2.25 s, hence 1.65 + 2.25 = 3.90 below.
        Assert.Equal(["P Moved 0.00", "P Jumped 1.65"], f.Events);

        p.JumpDir(dir);
        Assert.Equal(AnimationController.StateId(state), anim.CurrentState);
        // The counter moves with the request, not with the body: the old block is released while
        // the runner still stands on it.
        Assert.Equal(0, f.Block(column, 0).refCounter);
        Assert.Equal(1, f.Block(second, 1).refCounter);
        f.RunTo(2.65);
        RaceFixture.Near(RaceFixture.StandingPoint(column, 0), p.Transform.Position);
        f.RunTo(3.65);
        RaceFixture.Near(RaceFixture.StandingPoint(second, 1), p.Transform.Position);
        f.RunTo(5);
        Assert.Equal(["P Moved 0.00", "P Jumped 1.65", "P Moved 1.65", "P Jumped 3.90"], f.Events);
    }

    /// <summary>
    /// Covers both side edges, a hole in the row and a direction outside the enum. The last
    /// argument is a hop that the same runner can make afterwards.
    /// </summary>
    [Theory]
    [InlineData("ooo", 0, JumpDirection.Left, LogLevel.Warning, "No block at -1 / 0", JumpDirection.Forward)]
    [InlineData("ooo", 2, JumpDirection.Right, LogLevel.Warning, "No block at 3 / 0", JumpDirection.Forward)]
    [InlineData("o.o", 1, JumpDirection.Forward, LogLevel.Warning, "No block at 1 / 0", JumpDirection.Left)]
    [InlineData("ooo", 1, (JumpDirection)7, LogLevel.Error, "Nodefault reached in JumpDir", JumpDirection.Forward)]
    public void RefusedRequestChangesNothingButStillPausesInputAndKeepsTheFirstHop(
        string bottomRow, int column, JumpDirection dir, LogLevel level, string message, JumpDirection next)
    {
        var f = new RaceFixture("ooo", bottomRow);
        var p = f.Runner("P", column, isBot: false);

        p.JumpDir(dir);
        // A refused hop's warning is of its own kind (the host keeps it off the terminal); the fault is not.
        Assert.Equal([new LogEntry(level, message, level == LogLevel.Warning ? Character.RefusedHopLog : LogKind.General)], f.World.Log.Entries);
        Assert.Equal((column, -1), p.blockPos);
        Assert.Null(p.currentBlock);

        // Still inside the 0.8 s pause, so the request is dropped before it can log a second
        // entry.
        f.RunTo(0.75);
        p.JumpDir(dir);
        Assert.Single(f.World.Log.Entries);

        f.RunTo(0.80);
        p.JumpDir(next);
        Assert.Equal(Character.FirstHop, p.GetComponent<AnimationController>()!.CurrentState);
        f.RunTo(3);
        // The accepted hop counts as the first one: 0.80 + 1.65 = 2.45. With a later hop's timing
        // it would be 3.05.
        Assert.Equal(["P Moved 0.80", "P Jumped 2.45"], f.Events);
    }

    [Fact]
    public void EveryAcceptedRequestPausesInputAndALaterMoveSnapsTheEarlierOneToItsEnd()
    {
        var f = Tower();
        var p = f.Runner("P", 1, isBot: false);

        p.JumpDir(JumpDirection.Forward);   // moves 0.4 to 1.4
        f.RunTo(0.75);
        p.JumpDir(JumpDirection.Left);      // ignored
        f.RunTo(0.80);
        p.JumpDir(JumpDirection.Forward);   // moves 1.8 to 2.8
        f.RunTo(1.55);
        p.JumpDir(JumpDirection.Left);      // ignored
        f.RunTo(1.60);
        p.JumpDir(JumpDirection.Right);     // moves from 2.6, cutting the second move short
        Assert.Equal((2, 2), p.blockPos);
        // Only the newest block is held, although the body has not yet reached the earlier ones.
        Assert.Equal([0, 0, 1], new[] { f.Block(1, 0).refCounter, f.Block(1, 1).refCounter, f.Block(2, 2).refCounter });

        // The second move is at three quarters of its time, so the runner is still below row 1.
        // One frame later the third move starts and puts it exactly there.
        f.RunTo(2.55);
        Assert.True(p.Transform.Position.Y < RaceFixture.StandingPoint(1, 1).Y - 0.01f);
        f.RunTo(2.60);
        RaceFixture.Near(RaceFixture.StandingPoint(1, 1), p.Transform.Position);
        f.RunTo(3.60);
        RaceFixture.Near(RaceFixture.StandingPoint(2, 2), p.Transform.Position);
        f.RunTo(4);
        // Cutting a move short does not cancel its report: each hop's Jumped still comes at its
        // own time, 0.80 + 2.25 = 3.05 for the second.
        Assert.Equal(["P Moved 0.00", "P Moved 0.80", "P Moved 1.60", "P Jumped 1.65", "P Jumped 3.05", "P Jumped 3.85"], f.Events);
    }

    /// <summary>
    /// From the top row the direction is not looked at, so even the undefined value 7 wins and logs
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(JumpDirection.Left)]
    [InlineData(JumpDirection.Forward)]
    [InlineData(JumpDirection.Right)]
    [InlineData((JumpDirection)7)]
    public void AnyRequestFromTheTopRowStartsTheWinJumpAndWinsOnTheNextFrame(JumpDirection dir)
    {
        var f = new RaceFixture("ooo", "ooo");
        var banner = f.World.CreateObject("Banner", f.Scene);
        var confetti = f.World.CreateObject("Confetti", banner.Transform).AddComponent<ParticleEmitter>();
        var winFx = banner.AddComponent<WinFx>();
        winFx.winFxObject = banner;
        var p = f.Runner("P", 1, isBot: false, winFx);
        var pivot = f.World.CreateObject("Pivot", p.Transform);
        var adjust = p.Object.AddComponent<ResetPivotAdjust>();
        adjust.target = pivot.Transform;
        adjust.pivotAnimation.Add(new PivotTransformRecord { value = new Vector3(0f, 2f, 0f) });
        // Low enough that the raised win position is above it.
        f.Cam!.Transform.Position = new Vector3(0f, -3f, -10f);
        // Places the runner in the top row by hand, which spares the test the hops up to it. Its
        // body stays at the start.
        p.blockPos = (1, 1);
        var position = p.Transform.Position;

        p.JumpDir(dir);
        Assert.Equal((1, 2), p.blockPos);
        Assert.Equal(Character.Win, p.GetComponent<AnimationController>()!.CurrentState);
        Assert.False(p.disableOnWin!.ActiveSelf);
        Assert.Empty(f.Events);

        f.Run(RaceFixture.Dt);
        Assert.Equal(["P Won 0.05"], f.Events);
        Assert.True(confetti.IsAlive);
        // The win effect and the pivot's steps are started by the win, so the pivot has its value
        // a frame later. The runner's own position must not change.
        f.Run(RaceFixture.Dt);
        Assert.Equal(new Vector3(0f, 2f, 0f), pivot.Transform.LocalPosition);

        // Goes well past the input pause, so the next request is ignored because the race is won
        // and not because input is paused.
        f.RunTo(1.0);
        f.Run(0.8);
        p.JumpDir(JumpDirection.Forward);
        f.Run(3);
        Assert.Equal(["P Won 0.05"], f.Events);
        Assert.Equal((1, 2), p.blockPos);
        Assert.Equal(position, p.Transform.Position);
        Assert.Equal(f.Grid.GetWinPosition(1).Y + 0.7f, f.Cam.Transform.Position.Y, 4);
        Assert.Empty(f.World.Log.Entries);
    }

    /// <summary>
    /// The runner never takes the obstacle as its block: grid position, current block and counter
    /// stay as before the request, though its body ends up there.
    /// </summary>
    [Fact]
    public void BumpMovesOntoTheObstacleAndFallsWithoutMovedAndDeadFollowsFourSecondsLater()
    {
        var f = new RaceFixture("ooo", "o#o");
        var p = f.Runner("P", 1, isBot: false);
        var anim = p.GetComponent<AnimationController>()!;

        p.JumpDir(JumpDirection.Forward);
        Assert.Equal(Character.Bump, anim.CurrentState);
        Assert.Equal((1, -1), p.blockPos);
        Assert.Null(p.currentBlock);
        Assert.Equal(0, f.Block(1, 0).refCounter);

        f.RunTo(1.00);
        Assert.False(p.dead);
        // The bump's move starts 0.05 s after the request and lasts 1 s. The fall begins as it
        // ends, and Dead follows 4 s later at 5.05.
        f.RunTo(1.05);
        RaceFixture.Near(RaceFixture.StandingPoint(1, 0), p.Transform.Position);
        Assert.True(p.dead);
        Assert.Equal(LossCause.Bumped, p.fallCause);
        Assert.False(anim.Enabled);
        Assert.False(p.disableOnWin!.ActiveSelf);
        // The body parts are handed to physics: no longer kinematic, and colliding.
        Assert.All(p.Object.GetComponentsInChildren<PhysicsBody>(), b => Assert.Equal((false, true), (b.isKinematic, b.detectCollisions)));

        // Whatever comes to a fallen runner is ignored.
        f.RunTo(2);
        // Tries four ways to move, drop or win with a runner that is already down. A second fall
        // would show as another Dead event or a changed cause.
        p.JumpDir(JumpDirection.Left);
        p.OnBlockBroken();
        p.BumpAndFall(f.Block(1, 0));
        p.JumpToWin(Vector3.One);
        f.RunTo(7);
        Assert.Equal(["P Dead 5.05"], f.Events);
        Assert.Equal(LossCause.Bumped, p.fallCause);
        Assert.Equal((1, -1), p.blockPos);
        Assert.Empty(f.World.Log.Entries);
    }

    [Fact]
    public void BumpDuringAHopStopsTheRunnerWhereItIsAndLeavesTheCameraAlone()
    {
        var f = new RaceFixture("ooo", "o#o", "ooo");
        var p = f.Runner("P", 1, isBot: false);
        var cam = f.Cam!.Transform;
        cam.Position = new Vector3(0f, -3f, -10f);
        // Where the bump's move ends, not where gravity takes the fallen runner.
        f.World.Physics.gravity = 0f;

        p.JumpDir(JumpDirection.Forward);   // moves 0.4 to 1.4, the camera rises to row 0
        f.RunTo(0.80);
        var midway = p.Transform.Position;
        Assert.True(Vector3.Distance(midway, RaceFixture.StandingPoint(1, 0)) > 0.05f);

        p.JumpDir(JumpDirection.Forward);   // onto the obstacle
        // Killed without completion: no snap to row 0 before the bump's own move.
        Assert.Equal(midway, p.Transform.Position);
        // The bump's own move has only just begun, so the runner is still at the point where the
        // hop was stopped.
        f.RunTo(0.85);
        Assert.Equal(midway, p.Transform.Position);
        Assert.Equal(Character.Bump, p.GetComponent<AnimationController>()!.CurrentState);

        f.RunTo(1.80);
        Assert.False(p.dead);
        // The bump neither stops the camera's rise from the first hop nor sends it on to row 1.
        Assert.Equal(0f, cam.Position.Y, 4);
        f.RunTo(1.85);
        Assert.True(p.dead);
        RaceFixture.Near(RaceFixture.StandingPoint(1, 1), p.Transform.Position);
        Assert.Equal((1, 0), p.blockPos);
        // The runner keeps its hold on the row 0 block it was hopping to, and the obstacle gets
        // none.
        Assert.Equal((1, 0), (f.Block(1, 0).refCounter, f.Block(1, 1).refCounter));

        f.RunTo(7);
        // Jumped still arrives for the hop that was cut off. The bump adds no Moved, just Dead at
        // 0.80 + 1.05 + 4 = 5.85.
        Assert.Equal(["P Moved 0.00", "P Jumped 1.65", "P Dead 5.85"], f.Events);
    }

    [Fact]
    public void FallingRunnerTakesTheCameraDownUntilDeadButNeverBelowItsStart()
    {
        // At 60 frames a second, as in play: the follow routine restarts the camera tween every 0.05 s, and a
        // tween only starts counting on the frame after it was made.
        var f = new RaceFixture("ooo", "o#o") { Step = 1f / 60f };
        var p = f.Runner("P", 1, isBot: false);
        // The test moves the followed part by hand; gravity would pull it to the ground.
        f.World.Physics.gravity = 0f;
        var cam = f.Cam!.Transform;
        cam.Position = new Vector3(0f, 1f, -10f);
        // The origin is the floor of the camera's way down, so it has to move together with the
        // camera's new start.
        f.Cam.origin = cam.Position;

        p.JumpDir(JumpDirection.Forward);
        f.RunTo(1.1);
        Assert.True(p.dead);
        // The body is put above the camera first, which shows that the follow goes up as well as
        // down and gives it a height to come down from.
        p.fallWith!.Position = new Vector3(2f, 4f, 3f);
        f.RunTo(2.5);
        Assert.InRange(cam.Position.Y, 3.5f, 4f);

        p.fallWith.Position = new Vector3(2f, -20f, 3f);
        float lowest = float.MaxValue;
        // Stops short of Dead at 5.05, so the follow routine is running for the whole measurement.
        while (f.Now < 5.0)
        {
            f.Run(f.Step);
            lowest = MathF.Min(lowest, cam.Position.Y);
        }
        Assert.InRange(lowest, 1f - 1e-4f, 1.1f);

        // The follow routine ends with Dead: the camera no longer answers the body.
        f.RunTo(5.1);
        Assert.Single(f.Events);
        // While followed, a body at 30 would pull the camera up as the one at 4 did.
        p.fallWith.Position = new Vector3(2f, 30f, 3f);
        f.Run(2);
        Assert.Equal(1f, cam.Position.Y, 3);
    }
}
