using System.Numerics;
using Hopspire.Engine;
using korvel;

namespace Hopspire.Game.Tests.Flow;

/// <summary>
/// The waits after a result (8 s to the win window, 4 s of a fall to the failure window) are skipped by a tap (or the
/// main key, which the host sends as a tap) once their first second is over: the window opens at once, and nothing
/// else about the race changes.
/// </summary>
public class SkipWaitTests
{
    private static LevelFixture Race() =>
        new LevelFixture(7, configure: s => s.RootObjects.Single(o => o.Name == "Grid").GetComponent<BlockSpawner>()!.obstacleness = -1)
            .StartFirstRace();

    /// <summary>A click in the middle of the screen, through the UI kit as the window's mouse sends it.</summary>
    private static void Tap(LevelFixture f)
    {
        var centre = new Vector2(f.World.Screen.Width * 0.5f, f.World.Screen.Height * 0.5f);
        f.World.Ui.PointerDown(centre);
        f.World.Ui.PointerUp(centre);
        f.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATapAfterTheFirstSecondOpensTheWindowAtOnceAndTheRacePaysTheSame(bool win)
    {
        var f = Race();
        var complete = f.Level.levelCompleteWindow!;
        var failed = f.Level.levelFailedWindow!;
        f.Player.JumpDir(JumpDirection.Forward);
        f.StepSeconds(1);
        Tap(f); // during the race a tap does nothing
        Assert.Equal(RaceResult.None, f.Level.Result);
        if (win)
        {
            f.Player.blockPos = (f.Player.blockPos.x, f.Level.blockSpawner!.Height - 1);
            f.Player.JumpDir(JumpDirection.Forward);
        }
        else f.Player.OnBlockBroken();
        Assert.True(f.Until(() => f.Level.IsWaitingForResult, 0.5));

        // The prompt says so exactly when a tap starts to count, and goes with the wait.
        var prompt = f.World.FindAllComponents<SkipPrompt>().Single();
        f.StepSeconds(0.85);
        Assert.False(prompt.Shown);
        Tap(f);
        Assert.False(complete.Object.ActiveSelf || failed.Object.ActiveSelf);

        f.StepSeconds(0.2);
        Assert.True(prompt.Shown);
        Tap(f);
        Assert.False(prompt.Shown);
        Assert.Equal(win, complete.Object.ActiveSelf);
        Assert.Equal(!win, failed.Object.ActiveSelf);
        Assert.False(f.Level.IsWaitingForResult);
        Assert.Equal(win ? RaceResult.Won : RaceResult.Lost, f.Level.Result);
        Assert.Equal(win ? LossCause.None : LossCause.Fell, f.Level.Cause);
        Assert.Equal(win ? 2 : 1, f.Progress.CurrentGlobalLevelIndex);

        // The wait that was skipped never fires later: one level up, one window.
        f.StepSeconds(9);
        Assert.Equal(win ? 2 : 1, f.Progress.CurrentGlobalLevelIndex);
        Assert.Equal(win ? "+50" : "Level 1", win ? complete.coinsWin.Text : failed.level.Text);
    }

    [Fact]
    public void NoPromptWhileAReplayPlaysItsRecordedSkips()
    {
        var f = new LevelFixture(7, configure: s => s.RootObjects.Single(o => o.Name == "Grid").GetComponent<BlockSpawner>()!.obstacleness = -1,
            prepare: world => Looks.Of(world).SkipPromptShown = false).StartFirstRace();
        f.Player.JumpDir(JumpDirection.Forward);
        f.StepSeconds(1);
        f.Player.OnBlockBroken();
        Assert.True(f.Until(() => f.Level.IsWaitingForResult, 0.5));
        f.StepSeconds(2);
        Assert.True(f.Level.IsWaitingForResult);
        Assert.False(f.World.FindAllComponents<SkipPrompt>().Single().Shown);
    }

    /// <summary>A fall skipped by a tap is in the race's replay (the tap is pointer input like a swipe) and plays
    /// back to the same end at the same frame.</summary>
    [Fact]
    public void ARecordedSkipPlaysBackTheSame()
    {
        const int obstacles = 100;
        var f = new LevelFixture(21, configure: s => s.RootObjects.Single(o => o.Name == "Grid").GetComponent<BlockSpawner>()!.obstacleness = obstacles);
        var recorder = f.World.CreateObject("Replays", f.Scene).AddComponent<ReplayRecorder>();
        recorder.settings.Add(("obstacleness", obstacles));
        recorder.Attach(f.Level);
        Replay? replay = null;
        recorder.Recorded += r => replay ??= r;
        f.StartFirstRace();

        // Swipe from the ground towards a spiked block of row 0 beside the start.
        var grid = f.Level.blockSpawner!;
        int x = f.Player.blockPos.x;
        int side = grid.Block(x - 1, 0) is { IsObstacle: true } ? -1 : grid.Block(x + 1, 0) is { IsObstacle: true } ? 1 : 0;
        Assert.True(side != 0, "no spikes beside the start on this seed");
        var start = new Vector2(f.World.Screen.Width * 0.5f, f.World.Screen.Height * 0.7f);
        // A rightward drag hops Left (the lower column).
        var end = start + new Vector2(side < 0 ? 300f : -300f, 0f);
        f.World.Ui.PointerDown(start);
        f.Step();
        for (int i = 1; i <= 4; i++)
        {
            f.World.Ui.PointerMove(Vector2.Lerp(start, end, i / 4f));
            f.Step();
        }
        f.World.Ui.PointerUp(end);
        Assert.True(f.Until(() => f.Player.IsFalling, 3));
        double fellAt = f.World.Clock.RealTime;
        f.StepSeconds(1.5);
        Tap(f);

        Assert.NotNull(replay);
        Assert.Equal((RaceResult.Lost, LossCause.Bumped), (replay!.Outcome.Result, replay.Outcome.Cause));
        Assert.InRange(f.World.Clock.RealTime - fellAt, 1.5, 1.6);
        var played = ReplayPlayback.Run(ReplayFile.Read(ReplayFile.Write(replay)));
        Assert.Null(played.Difference);
        Assert.Equal(replay.Outcome.Frames, played.Played!.Value.Frames);
    }
}
