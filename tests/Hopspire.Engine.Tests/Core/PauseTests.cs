/*
 * Checks that pausing a world freezes time, routines, tweens, physics, particles and animation
 * together, while clicks still get through, and that a cancelled press ends its drag. The main
 * test builds two identical worlds, pauses one for a long stretch, then steps both equally and
 * compares their text snapshots. Pausing is right when the two strings match, so anything a frame
 * can change belongs in the snapshot. The other tests drive the pointer by hand and read counters
 * or recorded events.
 */
using System.Collections;
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Core;

public sealed class Ticker : Component
{
    /// <summary>
    /// Grows by one for each update that reaches the component, so a frame that leaks through a
    /// pause shows up as a higher count.
    /// </summary>
    public int Updates;
    public bool Began;

    protected internal override void OnFirstFrame() => Began = true;

    protected internal override void OnUpdate() => Updates++;
}

public class PauseTests
{
    /// <summary>Everything a frame moves, started together; <see cref="Snapshot"/> reads where each has got to.</summary>
    private sealed class Everything
    {
        /// <summary>
        /// Each instance uses the same seed, so two of them stepped alike can be compared.
        /// </summary>
        public readonly World World = new(seed: 3);
        public readonly Ticker Ticker;
        public readonly List<string> Calls = new();
        public readonly Transform Moved;
        public readonly PhysicsBody Falling;
        public readonly ParticleEmitter Sparks;
        public readonly AnimationController Animator;

        public Everything()
        {
            var scene = World.CreateScene("S");
            Ticker = World.CreateObject("ticker", scene).AddComponent<Ticker>();
            Moved = World.CreateObject("moved", scene).Transform;
            Falling = World.CreateObject("falling", scene).AddComponent<PhysicsBody>();
            Falling.isKinematic = false;
            Sparks = World.CreateObject("sparks", scene).AddComponent<ParticleEmitter>();
            // A stream adds particles over time, so its count shows whether frames are reaching
            // it.
            Sparks.mode = EmitterMode.Stream;
            Animator = World.CreateObject("animated", scene).AddComponent<AnimationController>();
            Animator.AddState("Idle");
        }

        public void StartTimers()
        {
            // Each kind of wait gets its own routine, because each could slip past a pause in its
            // own way. The real-time ones matter most: they too must hold still while the world is
            // paused.
            Ticker.StartRoutine(Routine(Wait.Seconds(0.5f), "game-time wait"));
            Ticker.StartRoutine(Routine(Wait.RealSeconds(0.5f), "real-time wait"));
            Ticker.StartRoutine(Routine(null, "next frame"));
            Ticker.StartRoutine(Routine(Wait.EndOfFrame, "end of frame"));
            World.Tweens.DelayedCall(0.5f, () => Calls.Add("real-time delayed call"));
            World.Tweens.DelayedCall(0.5f, () => Calls.Add("scaled delayed call"), realTime: false);
            World.Tweens.Move(Moved, new Vector3(10f, 0f, 0f), 1f);
            Sparks.Play();
        }

        private IEnumerator Routine(object? wait, string name)
        {
            // Waits exactly once, then logs its name, so the position of a name in Calls tells
            // when that wait ended relative to the others.
            yield return wait;
            Calls.Add(name);
        }

        /// <summary>
        /// Numbers are rounded to three decimals and the calls are listed in order, so equal
        /// strings mean the same progress and the same sequence of callbacks.
        /// </summary>
        public string Snapshot() =>
            $"time {World.Clock.Time:0.###}/{World.Clock.RealTime:0.###} frame {World.Clock.FrameCount} updates {Ticker.Updates} " +
            $"x {Moved.Position.X:0.###} fall {Falling.Transform.Position.Y:0.###} sparks {Sparks.ParticleCount} " +
            $"anim {Animator.StateTime:0.###} calls [{string.Join(", ", Calls)}]";
    }

    [Fact]
    public void APausedWorldMovesNothingAndResumesWhereItStopped()
    {
        var paused = new Everything();
        var running = new Everything();
        // Both worlds take one step before the timers start, so the timers begin on a world that
        // is already running.
        paused.World.Step(0.1f);
        running.World.Step(0.1f);
        paused.StartTimers();
        running.StartTimers();

        paused.World.IsPaused = true;
        // Taken after the pause is set and before any paused step, so it also holds the real-time
        // clock and frame count that must not advance.
        var before = paused.Snapshot();
        for (int i = 0; i < 600; i++) paused.World.Step(0.1f); // a minute of real time at the menu
        Assert.Equal(before, paused.Snapshot());
        Assert.Empty(paused.Calls);

        paused.World.IsPaused = false;
        // Eight steps of 0.1 make 0.8 seconds: past the 0.5 second waits, so their callbacks must
        // have run, but short of the 1 second tween, so x is compared in mid-move.
        for (int i = 0; i < 8; i++)
        {
            paused.World.Step(0.1f);
            running.World.Step(0.1f);
        }
        // The paused world has done exactly what one that never paused has done.
        Assert.Equal(running.Snapshot(), paused.Snapshot());
        Assert.Contains("real-time delayed call", paused.Calls);
        Assert.Contains("game-time wait", paused.Calls);
    }

    [Fact]
    public void APausedWorldStillTakesClicksButStartsNothing()
    {
        var world = new World();
        var scene = world.CreateScene("S");
        var canvas = world.CreateObject("canvas", scene).AddComponent<Canvas>();
        var buttonObject = world.CreateObject("button", canvas.Transform);
        buttonObject.AddComponent<UiRect>();
        var button = buttonObject.AddComponent<Button>();
        int clicks = 0;
        button.AddListener(() => clicks++);
        world.IsPaused = true;
        // Created after the pause began, so its first frame is still owed when the world resumes.
        var late = world.CreateObject("late", scene).AddComponent<Ticker>();

        // The press and release come between frames, and the one step that follows is a paused
        // one, so the click cannot depend on the world running.
        world.Ui.PointerDown(new Vector2(10f, 10f));
        world.Ui.PointerUp(new Vector2(10f, 10f));
        world.Step(0.1f);

        Assert.Equal(1, clicks);
        Assert.False(late.Began);
        world.IsPaused = false;
        world.Step(0.1f);
        Assert.True(late.Began);
    }

    [Fact]
    public void ACancelledPressEndsItsDragWithoutAClick()
    {
        var world = new World();
        var canvas = world.CreateObject("canvas", world.CreateScene("S")).AddComponent<Canvas>();
        var area = world.CreateObject("area", canvas.Transform);
        area.AddComponent<UiRect>();
        var target = area.AddComponent<DragProbe>();

        world.Ui.PointerDown(new Vector2(100f, 100f));
        world.Ui.PointerMove(new Vector2(100f, 200f));
        world.Step(0.1f);
        // From here the press is over: the move to 400 and the release below must add neither a
        // drag nor a click.
        world.Ui.CancelPress();
        world.Ui.PointerMove(new Vector2(100f, 400f));
        world.Ui.PointerUp(new Vector2(100f, 400f));
        world.Step(0.1f);

        // The pointer went from y 100 to 200 but the delta reads -100, so pointer y and drag y run
        // in opposite directions.
        Assert.Equal(["begin", "drag 0,-100", "end"], target.Events);
        Assert.False(world.Ui.IsPointerDown);
    }

    /// <summary>
    /// Takes both drags and clicks, so a click wrongly raised after the cancel would appear in the
    /// same ordered list.
    /// </summary>
    public sealed class DragProbe : Component, IDragTarget, IClickTarget
    {
        public readonly List<string> Events = new();

        public void OnDragBegin(PointerInfo e) => Events.Add("begin");

        public void OnDrag(PointerInfo e) => Events.Add($"drag {e.Delta.X:0},{e.Delta.Y:0}");

        public void OnDragEnd(PointerInfo e) => Events.Add("end");

        public void OnPointerClick(PointerInfo e) => Events.Add("click");
    }
}
