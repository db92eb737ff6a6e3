/*
 * Checks the crumble tick of a single block in a small RaceFixture grid against the moment its
 * countdown began. The countdown is started either by the player's own hop or by a Break call one
 * second earlier, and in both cases pitch and timing must follow the block, not the player's
 * arrival.
 */
using Hopspire.Engine;
using Hopspire.Game.Tests.Characters;

namespace Hopspire.Game.Tests.Audio;

public class RunnerSoundTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    public void TheCrumbleTickFollowsTheBlocksOwnCountdownAlsoOneTheBotStartedEarlier(double startedEarlier)
    {
        var f = new RaceFixture("oo", "bo");
        GameSounds.Register(f.World.Audio);
        var block = f.Block(0, 0);
        block.breakDelay = 2f;
        var player = f.Runner("P", 0, isBot: false);
        double countdownStart = f.World.Clock.RealTime;
        if (startedEarlier > 0)
        {
            block.Break(); // as the bot's hop onto it would
            f.Run(startedEarlier);
        }
        else
        {
            countdownStart += player.firstHopDelay; // the player's own move starts it
        }

        player.JumpDir(JumpDirection.Forward);
        f.Run(4);

        var ticks = f.World.Audio.Played.Where(p => p.Name == "crumble-tick").ToArray();
        Assert.NotEmpty(ticks);
        double progressAtFirst = (ticks[0].Time - countdownStart) / block.breakDelay;
        // Pitch climbs from 1 towards 1.9 over the countdown: with a delay of 2, a tick 0.5 s
        // after the start has progress 0.25 and pitch 1.225.
        Assert.Equal(1 + 0.9 * progressAtFirst, ticks[0].Pitch, 0.05);
        Assert.All(ticks, t => Assert.True(t.Time < countdownStart + block.breakDelay, $"a tick at {t.Time} after the break"));
        Assert.True(player.dead);
        Assert.Equal(["hop", "crumble-tick"], f.World.Audio.Played.Take(2).Select(p => p.Name));
        Assert.Contains(f.World.Audio.Played, p => p.Name == "fall");
    }
}
