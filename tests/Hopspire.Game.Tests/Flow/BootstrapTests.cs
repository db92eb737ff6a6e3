using Hopspire.Engine;

namespace Hopspire.Game.Tests.Flow;

public class BootstrapTests
{
    [Fact]
    public void ThePublisherStandInIsStartedOnceAndCallsItsReadyListenersOnALaterFrame()
    {
        var world = new World();
        bool ready = false;
        VantorelSdk.AddReadyListener(world, () => ready = true);
        world.CreateObject("App", world.CreateScene("S")).AddComponent<GameManager>();

        Assert.True(VantorelSdk.IsInitialized(world));
        Assert.False(ready);
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.True(ready);
    }

    /// <summary>Two worlds on one thread (a ghost recorded beside the live race does this): each world's SDK
    /// starts its own listeners, on its own frames, and a world that never started it calls none.</summary>
    [Fact]
    public void TwoWorldsOnOneThreadKeepTheirOwnReadyListeners()
    {
        var first = new World();
        var second = new World();
        int firstReady = 0, secondReady = 0;
        VantorelSdk.AddReadyListener(first, () => firstReady++);
        VantorelSdk.AddReadyListener(second, () => secondReady++);

        first.CreateObject("App", first.CreateScene("S")).AddComponent<GameManager>();
        Assert.True(VantorelSdk.IsInitialized(first));
        Assert.False(VantorelSdk.IsInitialized(second));
        for (int i = 0; i < 3; i++)
        {
            first.Step(0.1f);
            second.Step(0.1f);
        }
        Assert.Equal((1, 0), (firstReady, secondReady));

        // The second world starts later: its listener is still waiting for it, and the first's is not called again.
        second.CreateObject("App", second.CreateScene("S")).AddComponent<GameManager>();
        for (int i = 0; i < 3; i++)
        {
            first.Step(0.1f);
            second.Step(0.1f);
        }
        Assert.Equal((1, 1), (firstReady, secondReady));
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
