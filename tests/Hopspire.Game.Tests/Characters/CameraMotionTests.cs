using System.Numerics;
using Hopspire.Engine;
using Hopspire.Game.Pilots;

namespace Hopspire.Game.Tests.Characters;

/// <summary>
/// What the camera shows through a race, without a window: the shipped level's main camera, projected as the
/// renderer projects it into the 540 x 960 picture. Where the player's runner is on the screen, which way the
/// camera looks, and the path of its moves, sampled every frame of 1/60 s.
/// </summary>
public class CameraMotionTests
{
    private const float Frame = 1f / 60f;
    private const float Width = 540f, Height = 960f;

    private static float ScreenY(World world, Vector3 point)
    {
        Assert.True(CameraView.TryFrom(world.MainCamera, Width / Height, out var view));
        Assert.True(view.Project(point, Width, Height, out var p), $"{point} is behind the camera");
        return p.Y / Height;
    }

    /// <summary>The player's runner from its first hop until the race is decided (a won race until its win jump,
    /// a lost one until it falls or the bot arrives), whoever leads: the camera follows the player only, so the
    /// runner stays in the middle of the screen's height (56 % to 77 % from the top with the shipped camera), never
    /// sinking to the bottom edge while the bot is ahead and never rising off the top.</summary>
    [Theory]
    [InlineData(PilotPolicy.Steady, 1)]
    [InlineData(PilotPolicy.Chaser, 1)]
    [InlineData(PilotPolicy.Hesitant, 2)]
    [InlineData(PilotPolicy.Human, 1)]
    public void ThePlayersRunnerStaysInTheMiddleBandOfTheScreenThroughARace(PilotPolicy policy, int seed)
    {
        var f = new Flow.LevelFixture(seed);
        f.World.Screen.Width = (int)Width;
        f.World.Screen.Height = (int)Height;
        var pilot = f.World.CreateObject("pilot", f.Scene).AddComponent<AutoPilot>();
        pilot.level = f.Level;
        pilot.policy = policy;
        f.StartFirstRace();
        Assert.True(f.Until(() => !f.Player.firstHop, 30));
        float top = 1f, bottom = 0f;
        int frames = 0;
        while (f.Level.Result == RaceResult.None && !f.Player.dead && f.Player.blockPos.y < f.Level.blockSpawner!.rows && frames++ < 60 * 120)
        {
            f.World.Step(Frame);
            float y = ScreenY(f.World, f.Player.Transform.Position + new Vector3(0f, 0.5f, 0f));
            top = MathF.Min(top, y);
            bottom = MathF.Max(bottom, y);
        }
        Assert.True(frames > 600, $"the race was over after {frames} frames");
        Assert.True(top >= 0.45f && bottom <= 0.85f,
            $"the player's runner went from {top:P0} to {bottom:P0} of the screen's height from the top (allowed: 45 % to 85 %)");
    }

    /// <summary>The shipped camera looks a little up the tower (a few degrees), never down at the ground.</summary>
    [Fact]
    public void TheCameraLooksALittleUpTheTower()
    {
        var f = new Flow.LevelFixture().StartFirstRace();
        Assert.True(CameraView.TryFrom(f.World.MainCamera, Width / Height, out var view));
        float pitch = MathF.Asin(view.Forward.Y) * 180f / MathF.PI;
        Assert.InRange(pitch, 2f, 15f);
        // Towards the tower: the runners stand in front of the camera, the banner above them on the screen.
        Assert.True(Vector3.Dot(f.Player.Transform.Position - view.Position, view.Forward) > 0f);
    }

    private static (World World, CamController Cam, Transform Target) Camera()
    {
        var world = new World(seed: 1);
        var scene = world.CreateScene("Race");
        var cam = world.CreateObject("Camera", scene).AddComponent<CamController>();
        cam.Transform.Position = new Vector3(1f, 5f, -10f);
        var target = world.CreateObject("Target", scene).Transform;
        world.Step(Frame);
        return (world, cam, target);
    }

    /// <summary>Every camera move (rising after the player, towards the win jump, down with a fall) is a 0.8 s
    /// quadratic ease-out of the height from wherever the camera is: checked frame by frame against the curve, for
    /// a move from rest and for one that replaces a move half done. A replaced move never jumps: it carries on
    /// from where the camera had got.</summary>
    [Theory]
    [InlineData("Sync to a transform")]
    [InlineData("Sync to a point")]
    [InlineData("FallWith")]
    public void EachMoveFollowsItsEaseFromWhereTheCameraIsAndAReplacedMoveNeverJumps(string move)
    {
        var (world, cam, target) = Camera();
        void MoveTo(float y)
        {
            target.Position = new Vector3(7f, y, 7f);
            if (move == "Sync to a transform") cam.Sync(target);
            else if (move == "Sync to a point") cam.Sync(target.Position);
            else cam.FallWith(target);
        }
        float Y() => cam.Transform.Position.Y;

        // FallWith is the way down, the syncs the way up: each goes as far as its move goes.
        float first = move == "FallWith" ? 11f : 9f, second = move == "FallWith" ? 6f : 14f;
        if (move == "FallWith")
        {
            cam.Transform.Position = new Vector3(1f, 14f, -10f);
        }
        float from = Y();
        MoveTo(first);
        var path = new List<float> { from };
        for (int k = 1; k <= 18; k++)
        {
            world.Step(Frame);
            path.Add(Y());
            Assert.Equal(from + (first - from) * Eases.Evaluate(Ease.OutQuad, k * Frame / 0.8f), Y(), 3);
        }
        float midway = Y();
        MoveTo(second);
        for (int k = 1; k <= 54; k++)
        {
            world.Step(Frame);
            path.Add(Y());
            Assert.Equal(midway + (second - midway) * Eases.Evaluate(Ease.OutQuad, MathF.Min(1f, k * Frame / 0.8f)), Y(), 3);
        }
        Assert.Equal(second, Y());
        // The fastest frame of an ease-out is its first: twice the mean speed.
        float fastest = 2f * MathF.Max(MathF.Abs(first - from), MathF.Abs(second - midway)) / 0.8f * Frame;
        for (int i = 1; i < path.Count; i++) Assert.True(MathF.Abs(path[i] - path[i - 1]) <= fastest * 1.01f, $"the camera jumped {path[i] - path[i - 1]:0.###} in frame {i}");
    }

    /// <summary>The spike knock: a sideways shake that swings several times and dies away (each swing's peak lower
    /// than the last, all within the amplitude), ending where the camera was; a mild knock, a fraction of a block.</summary>
    [Fact]
    public void TheShakeSwingsSidewaysDyingAwayAndEndsWhereTheCameraWas()
    {
        var (world, cam, _) = Camera();
        cam.Shake();
        var offsets = new List<float>();
        for (int i = 0; i < 36; i++)
        {
            world.Step(Frame);
            offsets.Add(cam.Transform.Position.X - 1f);
            Assert.Equal(5f, cam.Transform.Position.Y);
        }
        // Peaks between changes of side.
        var peaks = new List<float>();
        float peak = 0f;
        for (int i = 0; i < offsets.Count; i++)
        {
            if (i > 0 && MathF.Sign(offsets[i]) != MathF.Sign(offsets[i - 1]) && offsets[i] != 0f && offsets[i - 1] != 0f)
            {
                peaks.Add(peak);
                peak = 0f;
            }
            peak = MathF.Max(peak, MathF.Abs(offsets[i]));
        }
        peaks.Add(peak);
        Assert.True(peaks.Count >= 4, $"it swung {peaks.Count} times: {string.Join(", ", offsets)}");
        Assert.InRange(peaks[0], 0.05f, 0.3f);
        for (int i = 1; i < peaks.Count; i++) Assert.True(peaks[i] < peaks[i - 1], $"swing {i} ({peaks[i]:0.###}) is not smaller than the one before ({peaks[i - 1]:0.###})");
        Assert.Equal(0f, offsets[^1]);
        Assert.Equal(new Vector3(1f, 5f, -10f), cam.Transform.Position);
    }

    /// <summary>A falling runner's routine moves the camera after its body every 0.05 s: twenty new moves a second
    /// from the fall of the player's runner high up the shipped tower, the camera going down with it.</summary>
    [Fact]
    public void AFallMovesTheCameraAfterTheBodyTwentyTimesASecond()
    {
        var f = new Flow.LevelFixture(1);
        var pilot = f.World.CreateObject("pilot", f.Scene).AddComponent<AutoPilot>();
        pilot.level = f.Level;
        pilot.policy = PilotPolicy.Human;
        f.StartFirstRace();
        Assert.True(f.Until(() => f.Player.dead, 120));
        Assert.True(f.Player.blockPos.y > 10, $"the fall was from row {f.Player.blockPos.y}");
        var cam = f.World.MainCamera!.GetComponent<CamController>()!;
        float before = cam.Transform.Position.Y;
        var moves = new HashSet<Tween>();
        for (int i = 0; i < 60; i++)
        {
            f.World.Step(Frame);
            if (cam.mover.IsActive) moves.Add(cam.mover);
        }
        Assert.InRange(moves.Count, 19, 21);
        Assert.True(cam.Transform.Position.Y < before - 1f, $"the camera went from {before} to {cam.Transform.Position.Y}");
    }
}
