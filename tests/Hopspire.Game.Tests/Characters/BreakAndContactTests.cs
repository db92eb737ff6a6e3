using System.Numerics;
using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Game.Tests.Characters;

public class BreakAndContactTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BreakCountdownStartsAtTheMoveAndOnlyThePlayersRunnerFalls(bool isBot)
    {
        var f = new RaceFixture("oo", "bo");
        var runner = f.Runner("R", 0, isBot);
        f.Block(0, 0).Broken += () => f.Record("block", "Broken");

        runner.JumpDir(JumpDirection.Forward);
        f.RunTo(0.8);
        // A request that finds no block keeps the runner on its block and listening to it.
        runner.JumpDir(JumpDirection.Left);
        f.RunTo(7);

        Assert.Equal(1, f.WarningCount("No block at -1 / 1"));
        Assert.Equal(!isBot, runner.dead);
        Assert.Equal(isBot ? LossCause.None : LossCause.Fell, runner.fallCause);
        string[] expected = isBot
            ? ["R Moved 0.00", "block Broken 0.90", "R Jumped 1.65"]
            : ["R Moved 0.00", "block Broken 0.90", "R Jumped 1.65", "R Dead 4.90"];
        Assert.Equal(expected, f.Events);
    }

    [Fact]
    public void APlayerWhoHopsOnIsNoLongerHurtByTheBlockLeftButFallsWithTheTarget()
    {
        var f = new RaceFixture("oo", "bo", "bo");
        var p = f.Runner("P", 0, isBot: false);
        f.Block(0, 0).Broken += () => f.Record("row0", "Broken");
        f.Block(0, 1).Broken += () => f.Record("row1", "Broken");

        p.JumpDir(JumpDirection.Forward);   // onto row 0: its move starts at 0.4, the block breaks at 0.9
        f.RunTo(0.80);
        p.JumpDir(JumpDirection.Forward);   // onto row 1: its move starts at 1.8, the block breaks at 2.3
        f.RunTo(2.25);
        Assert.False(p.dead);
        f.RunTo(8);

        Assert.Equal(
            ["P Moved 0.00", "P Moved 0.80", "row0 Broken 0.90", "P Jumped 1.65", "row1 Broken 2.30", "P Jumped 3.05", "P Dead 6.30"],
            f.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TouchingRunnersKnockTheBotOutWhicheverTriggerFiresFirst(bool playerFirst)
    {
        var f = new RaceFixture("oo", "oo");
        var player = f.Runner("P", 0, isBot: false);
        var bot = f.Runner("B", 1, isBot: true);
        var route = new Queue<Block>([f.Block(1, 0), f.Block(1, 1)]);
        var ai = bot.GetComponent<BotAi>()!;
        ai.Init(route);
        var playerVolume = player.Object.AddComponent<BoxVolume>();
        var botVolume = bot.Object.AddComponent<BoxVolume>();
        var wall = f.World.CreateObject("Wall", f.Scene).AddComponent<BoxVolume>();
        // Above the camera's start, where a fall routine would pull it down: a bot's loss must not.
        var cam = f.Cam!.Transform;
        cam.Position = new Vector3(0f, 10f, -10f);

        player.Touched(wall);
        bot.Touched(wall);
        Assert.False(bot.dead);

        if (playerFirst)
        {
            player.Touched(botVolume);
            bot.Touched(playerVolume);
        }
        else
        {
            bot.Touched(playerVolume);
            player.Touched(botVolume);
        }
        f.Run(RaceFixture.Dt);

        Assert.True(ai.stopped);
        Assert.Empty(route);
        Assert.True(bot.dead);
        Assert.Null(bot.GetComponent<PhysicsBody>());
        var limb = bot.fallWith!.Object.GetComponent<PhysicsBody>()!;
        Assert.Equal((false, true), (limb.isKinematic, limb.detectCollisions));
        Assert.False(bot.GetComponent<AnimationController>()!.Enabled);
        Assert.False(bot.disableOnWin!.ActiveSelf);
        Assert.False(player.dead);
        Assert.All(player.Object.GetComponentsInChildren<PhysicsBody>(), b => Assert.True(b.isKinematic));

        f.Run(5);
        Assert.Equal(["B Dead 4.00"], f.Events);
        Assert.Equal(10f, cam.Position.Y);
    }

    [Fact]
    public void OverlappingTriggerVolumesMakeTheBotLose()
    {
        var f = new RaceFixture("oo", "oo");
        var player = f.Runner("P", 0, isBot: false);
        var bot = f.Runner("B", 1, isBot: true);
        bot.GetComponent<BotAi>()!.Init(new Queue<Block>([f.Block(1, 0), f.Block(1, 1)]));
        player.Object.AddComponent<BoxVolume>();
        bot.Object.AddComponent<BoxVolume>();
        f.Run(0.2);
        Assert.False(bot.dead);

        bot.Transform.Position = player.Transform.Position + new Vector3(0.3f, 0f, 0f);
        f.Run(RaceFixture.Dt);

        Assert.True(bot.dead);
        Assert.False(player.dead);
    }
}
