/*
 * Drives a BotAi on a small grid and checks how it uses up its queue of blocks: a hop per block, a
 * wait while the next block is taken, and a win when the queue is empty. Init hands over the
 * queue, Run makes the first hop, and each Jumped leads to the next one. The tests advance the
 * fixture's clock to fixed times and compare the recorded events. BlockedRace sets up the shared
 * case of a bot stuck behind the player.
 */
using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Game.Tests.Characters;

public class BotAiTests
{
    // The direction comes from the column difference alone: −1 Left, 0 Forward, anything else Right, so a
    // route that skipped a column would send the bot right whichever side the block is on.
    [Theory]
    [InlineData(1, 0, "JumpLeft", 0)]
    [InlineData(1, 1, "JumpForward", 1)]
    [InlineData(1, 2, "JumpRight", 2)]
    [InlineData(0, 2, "JumpRight", 1)]
    [InlineData(2, 0, "JumpRight", 3)]
    public void BotHopsAlongItsRouteAfterEachJumpedAndWinsWhenTheRouteIsUsedUp(int startColumn, int nextColumn, string state, int landing)
    {
        var f = new RaceFixture("oooo", "oooo");
        var bot = f.Runner("B", startColumn, isBot: true);
        var ai = bot.GetComponent<BotAi>()!;
        var route = new Queue<Block>([f.Block(startColumn, 0), f.Block(nextColumn, 1)]);
        ai.Init(route);

        ai.Run();
        Assert.Equal(Character.FirstHop, bot.GetComponent<AnimationController>()!.CurrentState);
        Assert.Same(f.Block(startColumn, 0), bot.currentBlock);
        // Run has taken the start block off the queue, which leaves the one block for the second
        // hop.
        Assert.Single(route);

        f.RunTo(1.65);
        Assert.Equal(AnimationController.StateId(state), bot.GetComponent<AnimationController>()!.CurrentState);
        Assert.Same(f.Block(landing, 1), bot.currentBlock);
        Assert.Equal((landing, 1), bot.blockPos);
        // The bot's own column follows the route, not the landing: for 0 to 2 it reads 2 although
        // the runner stands in column 1.
        Assert.Equal(nextColumn, ai.x);

        f.RunTo(6);
        // The first hop takes 1.65 s and the later one 2.25 s, so the second Jumped comes at 3.90.
        // It finds the queue empty, and the win is reported at the same time.
        Assert.Equal(["B Moved 0.00", "B Jumped 1.65", "B Moved 1.65", "B Jumped 3.90", "B Won 3.90"], f.Events);
        // No win jump: the bot stays on the top row.
        Assert.Equal((landing, 1), bot.blockPos);
    }

    /// <summary>The player's runner takes the bot's second block at 0.8 s and leaves it at 2.4 s.</summary>
    private static (RaceFixture f, Character player, Character bot, BotAi ai, Queue<Block> route) BlockedRace()
    {
        var f = new RaceFixture("oo", "oo", "oo");
        var player = f.Runner("P", 1, isBot: false);
        var bot = f.Runner("B", 0, isBot: true);
        var ai = bot.GetComponent<BotAi>()!;
        var route = new Queue<Block>([f.Block(0, 0), f.Block(1, 1), f.Block(1, 2)]);
        ai.Init(route);
        player.JumpDir(JumpDirection.Forward);
        ai.Run();
        f.RunTo(0.8);
        // This second hop takes block (1, 1) before the bot's Jumped at 1.65 asks for it, so the
        // bot has to start its retry tween.
        player.JumpDir(JumpDirection.Forward);
        f.RunTo(2.0);
        Assert.Contains("B Jumped 1.65", f.Events);
        Assert.True(ai.retryTween.IsActive);
        f.Events.Clear();
        return (f, player, bot, ai, route);
    }

    [Fact]
    public void BotWaitsWhileItsNextBlockIsTakenAndHopsAtTheFirstLookThatFindsItFree()
    {
        var (f, player, bot, _, _) = BlockedRace();
        f.RunTo(2.4);
        player.JumpDir(JumpDirection.Left);
        f.RunTo(3);

        // The block is free from 2.40, but the bot hops at 2.65, when its next look comes.
        Assert.Equal(["P Moved 2.40", "B Moved 2.65"], f.Events.Where(e => e.Contains("Moved", StringComparison.Ordinal)));
        Assert.Equal((1, 1), bot.blockPos);
        Assert.Equal(Character.JumpRight, bot.GetComponent<AnimationController>()!.CurrentState);
    }

    [Fact]
    public void BreakDuringAPendingRetryStopsTheBotAndEmptiesTheSharedRoute()
    {
        var (f, player, bot, ai, route) = BlockedRace();
        ai.Break();
        // The test still holds the queue it gave to Init, so this shows that Break empties that
        // same object.
        Assert.Empty(route);
        f.RunTo(2.4);
        player.JumpDir(JumpDirection.Left);
        // Runs well past 2.65, the time at which a bot that was still retrying would have hopped.
        f.RunTo(8);

        Assert.DoesNotContain(f.Events, e => e.StartsWith("B ", StringComparison.Ordinal));
        Assert.Equal((0, 0), bot.blockPos);
        Assert.Empty(f.World.Log.Entries);
    }

    [Fact]
    public void FallTwiceLosesOnceAndARunAfterwardsMakesNoHop()
    {
        var f = new RaceFixture("oo", "oo");
        var bot = f.Runner("B", 0, isBot: true);
        var ai = bot.GetComponent<BotAi>()!;
        ai.Init(new Queue<Block>([f.Block(0, 0), f.Block(0, 1)]));

        ai.Fall();
        ai.Fall();
        ai.Run();
        f.RunTo(6);

        // One Dead, four seconds after the first Fall: the second call neither repeats nor delays
        // it.
        Assert.Equal(["B Dead 4.00"], f.Events);
        Assert.Equal((0, -1), bot.blockPos);
        Assert.Empty(f.World.Log.Entries);
    }
}
