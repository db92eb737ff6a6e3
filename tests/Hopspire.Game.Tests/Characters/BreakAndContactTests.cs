using System.Numerics;
using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Game.Tests.Characters;

public class BreakAndContactTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BreakCountdownStartsAtTheMoveAndEitherRunnerStillOnTheBlockFalls(bool isBot)
    {
        var f = new RaceFixture("oo", "bo");
        var runner = f.Runner("R", 0, isBot);
        f.Block(0, 0).Broken += () => f.Record("block", "Broken");
        runner.FellThrough += () => f.Record("R", "FellThrough");

        runner.JumpDir(JumpDirection.Forward);
        f.RunTo(0.8);
        // A request that finds no block keeps the runner on its block and listening to it.
        runner.JumpDir(JumpDirection.Left);
        f.RunTo(7);

        Assert.Equal(1, f.WarningCount("No block at -1 / 1"));
        Assert.True(runner.dead);
        // The player falls from its block; the bot, out of the race, tumbles as when knocked out.
        Assert.Equal(LossCause.Fell, runner.fallCause);
        string[] expected = isBot
            ? ["R Moved 0.00", "block Broken 0.90", "R FellThrough 0.90", "R Jumped 1.65", "R Dead 4.90"]
            : ["R Moved 0.00", "block Broken 0.90", "R Jumped 1.65", "R Dead 4.90"];
        Assert.Equal(expected, f.Events);
        if (isBot) Assert.Null(runner.GetComponent<PhysicsBody>());
    }

    /// <summary>
    /// The stall seen in play: the player's runner sits on the bot's next block while the bot waits on a crumbling
    /// one. When the bot's block gives way the bot falls and its driver stops (it used to hang over the hole, looking
    /// again every half second, for as long as the player stayed), so it can no longer reach the top in this race;
    /// the player can still climb on and win.
    /// </summary>
    [Fact]
    public void ABotHeldOverACrumblingBlockFallsWithItAndCannotWinTheRace()
    {
        var f = new RaceFixture("oo", "oo", "ob");
        var player = f.Runner("P", 0, isBot: false);
        var bot = f.Runner("B", 1, isBot: true);
        f.Block(1, 0).breakDelay = 2f;
        var ai = bot.GetComponent<BotAi>()!;
        var route = new Queue<Block>([f.Block(1, 0), f.Block(1, 1), f.Block(1, 2)]);
        ai.Init(route);
        bot.FellThrough += () => f.Record("B", "FellThrough");

        player.JumpDir(JumpDirection.Forward); // onto (0, 0)
        ai.Run();                              // onto (1, 0): its move starts at 0.4, the block breaks at 2.4
        f.RunTo(0.8);
        player.JumpDir(JumpDirection.Right);   // onto (1, 1), the bot's next block, and stays there
        f.RunTo(2.3);
        Assert.True(ai.retryTween.IsActive);
        Assert.False(bot.dead);

        f.RunTo(180);
        Assert.True(bot.dead);
        Assert.True(ai.stopped);
        Assert.Empty(route);
        Assert.Equal((1, 0), bot.blockPos);
        Assert.Equal(["P Moved 0.00", "B Moved 0.00", "P Moved 0.80", "P Jumped 1.65", "B Jumped 1.65", "B FellThrough 2.40", "P Jumped 3.05", "B Dead 6.40"], f.Events);

        // Three minutes on, the player climbs on and wins: the bot's route is gone, so nothing else can end the race.
        player.JumpDir(JumpDirection.Forward); // onto (1, 2), the top row
        f.Run(2.5);
        player.JumpDir(JumpDirection.Forward); // the win jump
        f.Run(0.2);
        Assert.Contains(f.Events, e => e.StartsWith("P Won", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Events, e => e.StartsWith("B Won", StringComparison.Ordinal));
    }

    /// <summary>The runner whose move started a block's countdown cracked it; a player who falls from a block the bot
    /// cracked is told so (its countdown had begun before the player hopped on).</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePlayerKnowsWhenItFellFromABlockTheBotHadCracked(bool botFirst)
    {
        var f = new RaceFixture("oo", "ob");
        var player = f.Runner("P", 0, isBot: false);
        var bot = f.Runner("B", 1, isBot: true);
        var block = f.Block(1, 0);
        block.breakDelay = 1.5f;
        var first = botFirst ? bot : player;
        var second = botFirst ? player : bot;
        first.JumpDir(botFirst ? JumpDirection.Forward : JumpDirection.Right); // its move starts the countdown at 0.4
        f.RunTo(0.6);
        Assert.True(block.IsCountingDown);
        Assert.Equal(botFirst, block.CrackedByBot);
        second.JumpDir(botFirst ? JumpDirection.Right : JumpDirection.Forward); // on behind it: a later countdown
        f.RunTo(3);

        Assert.Equal(botFirst, block.CrackedByBot);
        Assert.True(player.dead);
        Assert.Equal(botFirst, player.FellOnBotCrack);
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
        // Row 0 broke at 0.90, after the player had already asked for row 1, and did no harm.
        Assert.False(p.dead);
        f.RunTo(8);

        // The fall counts from the break of row 1, so Dead comes at 2.30 + 4 = 6.30. The Jumped at
        // 3.05 still arrives although the runner is falling by then.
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

        // Contact with something that is not a runner must leave both of them alone.
        player.Touched(wall);
        bot.Touched(wall);
        Assert.False(bot.dead);

        // Physics may report either side first, and the second report must not add another loss or
        // hurt the player.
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
        // The body on the bot's root is gone, while its limbs switch from kinematic to simulated,
        // so the figure can collapse.
        Assert.Null(bot.GetComponent<PhysicsBody>());
        var limb = bot.fallWith!.Object.GetComponent<PhysicsBody>()!;
        Assert.Equal((false, true), (limb.isKinematic, limb.detectCollisions));
        Assert.False(bot.GetComponent<AnimationController>()!.Enabled);
        Assert.False(bot.disableOnWin!.ActiveSelf);
        Assert.False(player.dead);
        // The player's bodies stay kinematic, so the contact has not started a fall on that side.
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
        // Apart, the two volumes must not count as touching; without this the loss below could
        // have another cause.
        f.Run(0.2);
        Assert.False(bot.dead);

        bot.Transform.Position = player.Transform.Position + new Vector3(0.3f, 0f, 0f);
        f.Run(RaceFixture.Dt);

        Assert.True(bot.dead);
        Assert.False(player.dead);
    }
}
