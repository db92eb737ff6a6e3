/*
 * Tests how coroutines started on a component are resumed, timed and ended as the world steps.
 * Make builds a world with one host object, and a test starts an iterator on that host and then
 * calls World.Step to move the clock and the routines. The iterators write what happened, and
 * when, into a list shared with the test, which compares it at the end. The tests of stopping and
 * failing also check that the world's routine count is back to zero.
 */
using System.Collections;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Routines;

public sealed class Host : Component
{
}

public class RoutineTests
{
    private static (World world, Host host) Make()
    {
        var world = new World();
        var host = world.CreateObject("host", world.CreateScene("S")).AddComponent<Host>();
        return (world, host);
    }

    private static IEnumerator WaitThenMark(object wait, List<double> marks, World world)
    {
        yield return wait;
        // Rounds to milliseconds because the clock is advanced in 0.1f steps, whose float error
        // would break an exact comparison.
        marks.Add(Math.Round(world.Clock.RealTime, 3));
    }

    [Theory]
    [InlineData(1f, false, 0.5)]   // game time, normal speed
    [InlineData(0.5f, false, 1.0)] // game time at half speed takes twice the real time
    [InlineData(0f, true, 0.5)]    // real time ignores a stopped clock
    [InlineData(0.5f, true, 0.5)]
    public void TimedWaitsCountGameOrRealTime(float timeScale, bool realTime, double expectedRealSeconds)
    {
        var (world, host) = Make();
        // First a second at half speed, as after a slowed or paused stretch: game time (0.5 s) now lags the real
        // clock (1 s), and each wait must count from its own clock.
        world.Clock.TimeScale = 0.5f;
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        world.Clock.TimeScale = timeScale;
        var marks = new List<double>();
        host.StartRoutine(WaitThenMark(realTime ? Wait.RealSeconds(0.5f) : Wait.Seconds(0.5f), marks, world));

        // Three seconds of real time, past the longest wait, so a routine resumed twice would show
        // as a second mark.
        for (int i = 0; i < 30; i++) world.Step(0.1f);

        // The lead-in takes 10 steps, 1.0 s. At scale 0.5 a step adds 0.05 s of game time, so a
        // 0.5 s game wait needs 10 more steps and marks 2.0.
        Assert.Equal(new[] { 1.0 + expectedRealSeconds }, marks);
    }

    [Fact]
    public void GameTimeWaitNeverEndsWhileTheTimeScaleIsZero()
    {
        var (world, host) = Make();
        world.Clock.TimeScale = 0f;
        var marks = new List<double>();
        host.StartRoutine(WaitThenMark(Wait.Seconds(0.5f), marks, world));
        for (int i = 0; i < 50; i++) world.Step(0.1f);
        Assert.Empty(marks);
    }

    private static IEnumerator Steps(List<string> log, World world)
    {
        log.Add("start " + world.Clock.FrameCount);
        yield return null;
        log.Add("next " + world.Clock.FrameCount);
        yield return Wait.EndOfFrame;
        log.Add("end " + world.Clock.FrameCount);
        // Yielding another iterator runs it nested: this routine goes on only when Inner has
        // finished.
        yield return Inner(log, world);
        log.Add("after inner " + world.Clock.FrameCount);
    }

    private static IEnumerator Inner(List<string> log, World world)
    {
        yield return null;
        log.Add("inner " + world.Clock.FrameCount);
    }

    [Fact]
    public void RoutineRunsToItsFirstYieldAtOnceThenFollowsItsWaits()
    {
        var (world, host) = Make();
        var log = new List<string>();
        world.Step(0.1f);
        host.StartRoutine(Steps(log, world));
        Assert.Equal(new[] { "start 1" }, log);

        world.Step(0.1f);
        world.Step(0.1f);

        // In frame 2 the null wait ends and so does the end-of-frame wait, after which Inner
        // starts. Its own null wait lasts until frame 3, and the outer routine goes on in that
        // same frame.
        Assert.Equal(new[] { "start 1", "next 2", "end 2", "inner 3", "after inner 3" }, log);
    }

    [Fact]
    public void RoutinesDieWhenTheirOwnerIsDestroyedOrStopped()
    {
        var (world, host) = Make();
        var marks = new List<double>();
        host.StartRoutine(WaitThenMark(Wait.Seconds(0.2f), marks, world));
        // One routine is ended by StopRoutine and the other by its owner's destruction. A single
        // 0.1 s step leaves the 0.2 s wait unfinished, so neither can mark before that.
        var stopped = host.StartRoutine(WaitThenMark(Wait.Seconds(0.2f), marks, world));
        host.StopRoutine(stopped);
        Assert.False(world.Routines.IsRunning(stopped));

        world.Step(0.1f);
        host.Object.Destroy();
        for (int i = 0; i < 5; i++) world.Step(0.1f);

        Assert.Empty(marks);
        Assert.Equal(0, world.Routines.Count);
    }

    private static IEnumerator Throws()
    {
        // Yields first so that the exception comes out during a later step and not inside
        // StartRoutine.
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndStopped()
    {
        var (world, host) = Make();
        host.StartRoutine(Throws());
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "routine broke");
        Assert.Equal(0, world.Routines.Count);
    }
}
