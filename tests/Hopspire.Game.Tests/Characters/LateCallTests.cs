using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Game.Tests.Characters;

/// <summary>The level controller destroys the runners at the next race start while their calls may be pending.</summary>
public class LateCallTests
{
    public enum Pending { HopMoving, Falling, BotRetrying }

    [Theory]
    [InlineData(Pending.HopMoving, 0.5)]   // the 0.8 s pause and Jumped
    [InlineData(Pending.Falling, 2.0)]     // Dead and the camera's fall routine
    [InlineData(Pending.BotRetrying, 2.6)] // the bot's 0.5 s retry
    public void CallsPendingWhenTheRunnerIsDestroyedHaveNoEffect(Pending pending, double destroyAt)
    {
        var f = new RaceFixture("oo", "oo", "o#");
        var player = f.Runner("P", 1, isBot: false);
        var bot = f.Runner("B", 0, isBot: true);
        var ai = bot.GetComponent<BotAi>()!;
        ai.Init(new Queue<Block>([f.Block(0, 0), f.Block(1, 1), f.Block(1, 2)]));
        Character doomed = pending == Pending.BotRetrying ? bot : player;

        switch (pending)
        {
            case Pending.HopMoving:
                player.JumpDir(JumpDirection.Left);
                break;
            case Pending.Falling:
                player.JumpDir(JumpDirection.Forward); // onto the obstacle
                break;
            case Pending.BotRetrying:
                player.JumpDir(JumpDirection.Left);
                f.RunTo(0.8);
                player.JumpDir(JumpDirection.Right); // takes the bot's second block
                ai.Run();
                break;
        }
        f.RunTo(destroyAt);
        if (pending == Pending.BotRetrying) Assert.True(ai.retryTween.IsActive);
        if (pending == Pending.Falling) Assert.True(player.dead);
        doomed.Object.Destroy();
        string name = doomed.Object.Name + " ";
        var before = f.Events.Where(e => e.StartsWith(name, StringComparison.Ordinal)).ToList();
        // The camera's own last move may still be running for up to 0.8 s.
        f.RunTo(destroyAt + 0.9);
        float cameraY = f.Cam!.Transform.Position.Y;
        // The player frees the block the bot was waiting for.
        if (pending == Pending.BotRetrying) player.JumpDir(JumpDirection.Left);

        f.RunTo(10);

        Assert.Equal(before, f.Events.Where(e => e.StartsWith(name, StringComparison.Ordinal)));
        if (pending != Pending.BotRetrying) Assert.Equal(cameraY, f.Cam.Transform.Position.Y);
        Assert.Equal(0, f.World.Log.ErrorCount);
    }
}
