using Hopspire.Engine;
using Hopspire.Game.Tests.Characters;
using Hopspire.Game.Pilots;

namespace Hopspire.Game.Tests.Flow;

/// <summary>A paused world holds the race's real-time timers: a crumbling block and the wait before the win screen.</summary>
public class PauseTests
{
    [Fact]
    public void ACrumbleCountdownWaitsWhilePausedAndTheRaceGoesOnAsIfNeverPaused()
    {
        var f = new RaceFixture("oo", "bo");
        var runner = f.Runner("R", 0, isBot: false);
        f.Block(0, 0).Broken += () => f.Record("block", "Broken");
        runner.JumpDir(JumpDirection.Forward); // the block breaks 0.9 s in

        f.RunTo(0.6);
        f.World.IsPaused = true;
        var pausedAt = runner.Transform.Position;
        for (int i = 0; i < 400; i++) f.World.Step(RaceFixture.Dt); // 20 s at the menu
        Assert.Equal(["R Moved 0.00"], f.Events);
        Assert.Equal(pausedAt, runner.Transform.Position);

        f.World.IsPaused = false;
        f.RunTo(0.8);
        runner.JumpDir(JumpDirection.Left);
        f.RunTo(7);
        // The same story, at the same game times, as the race that is never paused.
        Assert.Equal(["R Moved 0.00", "block Broken 0.90", "R Jumped 1.65", "R Dead 4.90"], f.Events);
    }

    [Fact]
    public void TheWaitForTheWinScreenStopsWhilePaused()
    {
        var f = new LevelFixture();
        var pilot = f.World.CreateObject("pilot", f.Scene).AddComponent<AutoPilot>();
        pilot.level = f.Level;
        bool won = false;
        f.Level.RaceDecided += r => won |= r == RaceResult.Won;
        Assert.True(f.Until(() => won, 120));
        int level = f.Progress.CurrentGlobalLevelIndex;
        f.StepSeconds(GameLevel.WinScreenDelay - 1f);

        f.World.IsPaused = true;
        for (int i = 0; i < 60 * 30; i++) f.World.Step(LevelFixture.Frame); // half a minute at the menu
        Assert.Equal(level, f.Progress.CurrentGlobalLevelIndex);

        f.World.IsPaused = false;
        f.StepSeconds(0.9);
        Assert.Equal(level, f.Progress.CurrentGlobalLevelIndex);
        f.StepSeconds(0.2);
        Assert.Equal(level + 1, f.Progress.CurrentGlobalLevelIndex);
    }
}
