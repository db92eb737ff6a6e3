/*
 * Checks that a new GameManager initialises VantorelSdk at once but leaves its ready listeners to
 * a later step, and that Analytics holds a level's start time only between StartLevel and
 * EndLevel.
 */
using Hopspire.Engine;

namespace Hopspire.Game.Tests.Flow;

public class BootstrapTests
{
    [Fact]
    public void ThePublisherStandInIsStartedOnceAndCallsItsReadyListenersOnALaterFrame()
    {
        var world = new World();
        bool ready = false;
        VantorelSdk.AddReadyListener(() => ready = true);
        world.CreateObject("App", world.CreateScene("S")).AddComponent<GameManager>();

        Assert.True(VantorelSdk.Initialized);
        Assert.False(ready);
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.True(ready);
    }

    [Fact]
    public void LevelHooksRecordTheStartTimeAndClearItAtTheEnd()
    {
        var world = new World();
        world.Step(0.1f);
        world.Step(0.1f);

        // No world is passed in, yet the stored time is this world's clock: two steps of 0.1 s
        // give 0.2.
        Analytics.StartLevel(3);
        Assert.Equal(0.2f, Analytics.prevLevelStartTime, 4);
        Analytics.EndLevel(3, true, 1f);
        Assert.Equal(-1f, Analytics.prevLevelStartTime);
    }
}
