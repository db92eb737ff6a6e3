using System.Numerics;
using Hopspire.Engine;
using Hopspire.Game.Tests.Characters;

namespace Hopspire.Game.Tests.Tower;

/// <summary>
/// A crumbled block's place still takes hops and a runner landing there sets off another countdown, so what is
/// left of it must show: a broken ledge, and on it the countdown of whoever lands next, ending in a puff. The game's
/// own crumbling stone (its template and look) on a small hand-made grid.
/// </summary>
public class BrokenLedgeTests
{
    /// <summary>Two rows of plain blocks but for the game's crumbling stone at column 0 of row 0.</summary>
    private static (RaceFixture F, Block Stone, BlockDanger Look) Fixture()
    {
        var f = new RaceFixture("oo", "oo");
        var old = f.Block(0, 0);
        var template = Templates.Blocks(f.World).OnceBlocks[0];
        var stone = f.World.Instantiate(template, old.Transform.Position, template.Transform.Rotation, f.Grid.Transform);
        stone.Init(0, isObstacle: false);
        old.Object.Destroy();
        f.Grid.blocks![0, 0] = stone;
        f.World.Step(RaceFixture.Dt);
        return (f, stone, stone.GetComponent<BlockDanger>()!);
    }

    private static int Dust(Block block) => block.fx!.GetComponent<ParticleEmitter>()!.ParticleCount;

    [Fact]
    public void APlayerLandingWhereTheBotCrumbledAStoneStandsOnALedgeThatCountsDownAgainAndGivesWayUnderIt()
    {
        var (f, stone, look) = Fixture();
        var bot = f.Runner("B", 0, isBot: true);
        var p = f.Runner("P", 0, isBot: false);
        Assert.False(look.ShowsLedge); // a whole block shows no ledge
        var setOff = new List<double>();
        stone.BreakStarted += () => setOff.Add(f.Now);
        double broke = -1;
        stone.Broken += () => broke = f.Now;

        bot.JumpDir(JumpDirection.Forward); // onto the stone: its countdown runs from the move
        f.Run(1.2);
        bot.JumpDir(JumpDirection.Forward); // on up before it gives way
        f.RunTo(setOff[0] + stone.breakDelay + 1.0);
        Assert.Equal(setOff[0] + stone.breakDelay, broke, 0.06);
        Assert.False(look.shaker!.Object.ActiveSelf); // the stone has crumbled away...
        Assert.True(look.ShowsLedge); // ...and left its ledge
        Assert.False(look.IsCounting);
        Assert.Equal(0f, look.TimerLeft);

        p.JumpDir(JumpDirection.Forward); // the player hops onto the place
        while (setOff.Count < 2 && f.Now < 8.0) f.Run(RaceFixture.Dt);
        f.Run(RaceFixture.Dt); // the move has started: a fresh countdown, full, on the ledge
        Assert.Equal((0, 0), p.blockPos);
        Assert.True(look.IsCounting);
        Assert.InRange(look.TimerLeft, 0.9f, 1f);
        float shaken = 0f;
        for (int i = 0; i < 20; i++)
        {
            f.Run(RaceFixture.Dt);
            shaken = MathF.Max(shaken, look.ledge!.LocalPosition.Length());
        }
        Assert.True(shaken > 0.01f, $"the ledge shook {shaken}");
        Assert.Equal(1f - (float)(f.Now - setOff[1]) / stone.breakDelay, look.TimerLeft, 0.03f);

        // At its end the player falls (the rules), the ledge drops a puff and stays: the place is still there.
        int dustBefore = Dust(stone);
        f.RunTo(setOff[1] + stone.breakDelay + 0.2);
        Assert.Equal(setOff[1] + stone.breakDelay, broke, 0.06);
        Assert.True(p.dead);
        Assert.True(Dust(stone) > dustBefore, "no puff when the ledge gave way");
        Assert.True(look.ShowsLedge);
        Assert.False(look.IsCounting);
        Assert.Equal(0f, look.TimerLeft);
        Assert.Equal(Vector3.Zero, look.ledge!.LocalPosition);
    }

    /// <summary>Countdowns the look must follow on the ledge, by when they were set off (seconds from the first,
    /// which crumbles the stone at 2 s; the crumble ends at 2.9 s), and what the bar shows a little later.</summary>
    [Theory]
    // Set off during the stone's countdown: it goes on on the ledge once the crumble is over, with what it has left.
    [InlineData(new[] { 0.0, 1.6 }, 3.0, 1f - 1.4f / 2f)]
    // Set off during the crumble: the same.
    [InlineData(new[] { 0.0, 2.4 }, 3.0, 1f - 0.6f / 2f)]
    // Ended during the crumble: nothing left to show.
    [InlineData(new[] { 0.0, 0.5 }, 3.0, 0f)]
    // Two countdowns on the ledge: when the first ends, the second goes on.
    [InlineData(new[] { 0.0, 3.0, 3.8 }, 5.2, 1f - 1.4f / 2f)]
    // All ended: the ledge rests.
    [InlineData(new[] { 0.0, 3.0, 3.8 }, 6.0, 0f)]
    public void TheLedgeShowsTheCountdownThatEndsNext(double[] setOff, double at, float timerLeft)
    {
        var (f, stone, look) = Fixture();
        Assert.Equal(2f, stone.breakDelay);
        int broken = 0;
        stone.Broken += () => broken++;
        f.MarkZero();
        int next = 0;
        while (f.Now < at - 1e-6)
        {
            while (next < setOff.Length && setOff[next] <= f.Now + 1e-6) { stone.Break(); next++; }
            f.Run(RaceFixture.Dt);
        }
        Assert.True(look.ShowsLedge);
        Assert.Equal(timerLeft > 0f, look.IsCounting);
        Assert.Equal(timerLeft, look.TimerLeft, 0.04f);
        // The look never changes when the block breaks.
        Assert.Equal(setOff.Count(t => t + 2.0 <= at - 1e-6), broken);
    }

    /// <summary>The ledge shows in the middle of a race, where a frame must not allocate: it takes the stone's
    /// place among the still meshes (the band by the middle of its bounds), which only has room for it if it is
    /// no bigger. (A first ledge of 68 vertices made its band's arrays grow.)</summary>
    [Fact]
    public void TheLedgeFitsWhereTheStoneStood()
    {
        var (_, _, look) = Fixture();
        var stone = look.stone!.mesh!;
        var ledge = look.ledge!.Object.GetComponent<MeshRenderer>()!.mesh!;
        Assert.True(ledge.Positions.Length <= stone.Positions.Length, $"ledge {ledge.Positions.Length} vertices, stone {stone.Positions.Length}");
        Assert.Equal(stone.Bounds.Center.Y, ledge.Bounds.Center.Y, 0.002f);
        Assert.Equal(look.shaker!.LocalPosition, look.ledge.LocalPosition);
    }
}
