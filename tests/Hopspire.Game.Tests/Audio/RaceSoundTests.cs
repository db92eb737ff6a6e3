using Hopspire.Engine;
using Hopspire.Game.Tests.Flow;
using Hopspire.Game.Pilots;

namespace Hopspire.Game.Tests.Audio;

/// <summary>What a headless race sounds like, read from the world's record of played cues.</summary>
public class RaceSoundTests
{
    private static string[] Names(LevelFixture f) => f.World.Audio.Played.Select(p => p.Name).ToArray();

    /// <summary>
    /// Both settings go in through the configure callback, before StartFirstRace. The delay decides
    /// what ends a race: a large one such as 1000 keeps a block from breaking under a runner that
    /// stands still.
    /// </summary>
    private static LevelFixture WithBreakDelay(float seconds, int seed = 1234, int obstacleness = 10) =>
        new LevelFixture(seed, configure: s =>
        {
            s.RootObjects.Single(o => o.Name == "Grid").GetComponent<BlockSpawner>()!.obstacleness = obstacleness;
            // The delay is written to the blocks of the storage asset, not to blocks already
            // standing in the grid.
            foreach (var b in s.RootObjects[0].World.Assets.Load<BlocksStorage>(LevelScene.BlocksAsset)!.OnceBlocks) b.breakDelay = seconds;
        }).StartFirstRace();

    /// <summary>Hops the player one row along route 0 and waits until it takes a swipe again.</summary>
    private static void HopAlongRoute(LevelFixture f)
    {
        var route = f.Level.routes!.GetAllRoutes()[0];
        var (x, y) = f.Player.blockPos;
        // Route entries are indexed by row, so route[y + 1] is the block in the next row up. A
        // runner at column 2 with the next block in column 1 gets d = -1 and hops left.
        int d = route[y + 1].X - x;
        f.Player.JumpDir(d < 0 ? JumpDirection.Left : d > 0 ? JumpDirection.Right : JumpDirection.Forward);
        // Death ends the wait too, so a caller that needs a living runner has to check that
        // itself.
        Assert.True(f.Until(() => !f.Player.pauseInput || f.Player.dead, 2));
    }

    /// <summary>
    /// Searches for each expected name after the place where the one before it was found, so other
    /// cues may lie between them. For "hop bot-hop hop land" the pair "hop", "land" matches at 0
    /// and 3.
    /// </summary>
    private static void AssertInOrder(string[] names, params string[] expected)
    {
        int at = -1;
        foreach (var e in expected)
        {
            // A missing name gives -1, which is not greater than at even on the first round, so
            // the assertion fails there.
            int next = Array.IndexOf(names, e, at + 1);
            Assert.True(next > at, $"\"{e}\" should follow in: {string.Join(' ', names)}");
            at = next;
        }
    }

    [Fact]
    public void AWonRaceHopsLandsJumpsToTheBannerAndCountsTheCoinsInWithMusicUnderIt()
    {
        var f = new LevelFixture();
        var pilot = f.World.CreateObject("pilot", f.Scene).AddComponent<AutoPilot>();
        pilot.level = f.Level;
        var recorder = new RaceRecorder(f.Level);

        Assert.True(f.Until(() => recorder.Count >= 1, 120));
        f.StepSeconds(1.5); // the coin counter counts for a second after CONTINUE
        var names = Names(f);
        names = names[..(Array.IndexOf(names, "coin-clink") + 1)];

        Assert.Equal(RaceResult.Won, recorder.Last!.Value.Result);
        AssertInOrder(names, "hop", "bot-hop", "land", "win-jump", "fanfare", "window-open", "button", "coin-tick", "coin-clink");
        Assert.DoesNotContain(names, n => n is "fall" or "bump" or "bot-top" or "refused");
        // The counter ticks for each number it shows, held to at most 14 ticks a second: 50 coins counted in a
        // second fill that rate.
        Assert.InRange(names.Count(n => n == "coin-tick"), 10, 15);
        Assert.Equal(GameSounds.MusicName, f.World.Audio.Music?.Name);
        Assert.DoesNotContain(f.World.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void StandingOnACrumblingBlockTicksFasterAndHigherUntilItBreaksAndTheRunnerFalls()
    {
        var f = WithBreakDelay(2f, obstacleness: -1);
        var route = f.Level.routes!.GetAllRoutes()[0];
        // The index found is also the block's row, which lets the loop below stop the player one
        // row beneath it.
        int crumbling = Array.FindIndex(route, b => b.CanBreak);
        Assert.True(crumbling >= 0, "route 0 of this seed has no crumbling block");
        while (f.Player.blockPos.y < crumbling - 1) HopAlongRoute(f);
        // Drops the hops made on the way up, so the first "hop" in the record is the one onto the
        // crumbling block.
        f.World.Audio.ClearPlayed();

        HopAlongRoute(f);
        Assert.True(f.Until(() => f.Level.Result != RaceResult.None, 10));

        var ticks = f.World.Audio.Played.Where(p => p.Name == "crumble-tick").ToArray();
        Assert.InRange(ticks.Length, 8, 20);
        // Zipping the ticks with themselves shifted by one compares neighbours, and the pitch must
        // rise strictly from one to the next.
        Assert.All(ticks.Zip(ticks.Skip(1)), pair => Assert.True(pair.Second.Pitch > pair.First.Pitch));
        var gaps = ticks.Zip(ticks.Skip(1), (a, b) => b.Time - a.Time).ToArray();
        Assert.True(gaps[^1] < gaps[0] / 2, "the ticks should come faster as the break nears");
        AssertInOrder(Names(f), "hop", "crumble-tick", "land", "break", "fall", "window-open");
        // The order check above has shown that a "fall" exists, so this sequence is not empty and
        // really covers the time after it.
        Assert.DoesNotContain("crumble-tick", Names(f).SkipWhile(n => n != "fall"));
        Assert.Equal(RaceResult.Lost, f.Level.Result);
    }

    [Fact]
    public void AHopIntoSpikesBumpsAndFalls()
    {
        var f = WithBreakDelay(100f, obstacleness: 100);
        var grid = f.Level.blockSpawner!;
        (int x, int y) spikes = (-1, -1);
        while (spikes.x < 0 && f.Player.blockPos.y < grid.Height - 2)
        {
            var (x, y) = f.Player.blockPos;
            for (int dx = -1; dx <= 1 && spikes.x < 0; dx++)
            {
                if (grid.Block(x + dx, y + 1) is { IsObstacle: true }) spikes = (dx, y + 1);
            }
            if (spikes.x < 0) HopAlongRoute(f);
        }
        Assert.True(spikes.y >= 0, "no spiked block next to route 0");
        // The search above hops too, and those "hop" and "land" cues would fail the last check.
        f.World.Audio.ClearPlayed();

        f.Player.JumpDir(spikes.x < 0 ? JumpDirection.Left : spikes.x > 0 ? JumpDirection.Right : JumpDirection.Forward);
        Assert.True(f.Until(() => f.Level.Result != RaceResult.None, 10));

        var names = Names(f);
        AssertInOrder(names, "bump", "fall", "window-open");
        Assert.DoesNotContain(names, n => n is "hop" or "land" or "break" or "fanfare");
    }

    // Off the grid's left edge there is never a block: the player hears the refusal, the bot's refusals are silent.
    [Fact]
    public void ARefusedHopSoundsForThePlayersRunnerOnly()
    {
        var f = WithBreakDelay(100f);
        f.World.Audio.ClearPlayed();
        // Column 0 makes a hop to the left ask for column -1.
        f.Bot.blockPos = (0, f.Bot.blockPos.y);
        f.Bot.JumpDir(JumpDirection.Left);
        Assert.Empty(Names(f));

        f.Player.blockPos = (0, f.Player.blockPos.y);
        f.Player.JumpDir(JumpDirection.Left);
        Assert.Equal(["refused"], Names(f));
    }

    [Fact]
    public void TheBotFirstAtTheTopPlaysItsStingAndTheFailureWindow()
    {
        var f = WithBreakDelay(1000f);
        var recorder = new RaceRecorder(f.Level);
        f.Player.JumpDir(JumpDirection.Forward);

        Assert.True(f.Until(() => f.Level.Result != RaceResult.None, 120));
        recorder.Flush();

        Assert.Equal(1, recorder.Count);
        Assert.Equal(LossCause.Bot, recorder.Last!.Value.Cause);
        var names = Names(f);
        Assert.True(names.Count(n => n == "bot-hop") >= f.Level.blockSpawner!.Height);
        AssertInOrder(names, "hop", "bot-hop", "bot-top", "window-open");
        Assert.DoesNotContain(names, n => n is "fall" or "fanfare" or "knockout");
    }

    [Fact]
    public void RunnersThatTouchKnockTheBotOutWithItsOwnSoundAndThePlayerRacesOn()
    {
        var f = WithBreakDelay(1000f);
        f.Player.JumpDir(JumpDirection.Forward);
        // Waiting for the jump tween to end means the bot stands still when the player is put on
        // it.
        Assert.True(f.Until(() => f.Bot.blockPos.y >= 2 && !f.Bot.jumpTween.IsActive, 20));

        // The player's runner put where the bot stands: the physics contact does the rest.
        f.Player.Transform.Position = f.Bot.Transform.Position;
        Assert.True(f.Until(() => f.Bot.dead, 1));
        f.StepSeconds(5);

        var names = Names(f);
        Assert.Single(names, n => n == "knockout");
        Assert.DoesNotContain(names, n => n is "fall" or "bot-top");
        Assert.Equal(RaceResult.None, f.Level.Result);
        Assert.False(f.Player.dead);
    }

    /// <summary>A save whose next win makes the gift ready (90 % + 15 %).</summary>
    private const string GiftSave = "{\"c\":120,\"gp\":90,\"cl\":7,\"gl\":7}";

    /// <summary>A won race on <see cref="GiftSave"/>, stepped until the win window is open; the pilot presses its
    /// main button (OPEN GIFT) <paramref name="windowDelay"/> seconds after.</summary>
    private static LevelFixture WonWithAReadyGift(float windowDelay, out Framework.UI.LevelCompleteWindow window)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("p", GiftSave);
        var f = new LevelFixture(prefs: prefs);
        var pilot = f.World.CreateObject("pilot", f.Scene).AddComponent<AutoPilot>();
        pilot.level = f.Level;
        pilot.windowDelay = windowDelay;
        var shown = window = f.Level.levelCompleteWindow!;
        Assert.True(f.Until(() => shown.Object.ActiveInHierarchy, 120));
        return f;
    }

    [Fact]
    public void OpeningAReadyGiftSoundsAsItOpensAndItsCoinsCountIn()
    {
        var f = WonWithAReadyGift(0.5f, out var window);
        f.World.Audio.ClearPlayed();
        Assert.True(f.Until(() => !window.giftView.giftRoot.ActiveSelf, 5), "the pilot never opened the gift");
        f.StepSeconds(0.1);

        var names = Names(f);
        Assert.Single(names, n => n == "gift-open");
        // The press on OPEN GIFT, the gift opening, then the counter counting in its 300 coins.
        AssertInOrder(names, "button", "gift-open", "coin-tick");
        Assert.True(window.Object.ActiveInHierarchy, "the window stays open on the prize");
    }

    [Fact]
    public void GivingUpAReadyGiftClosesTheWindowWithTheButtonsSoundAndNoGiftSound()
    {
        var f = WonWithAReadyGift(float.PositiveInfinity, out var window);
        var skip = window.giftView.openButtons.skip.Object;
        Assert.True(f.Until(() => skip.ActiveInHierarchy, 3), "the skip button never appeared");
        f.World.Audio.ClearPlayed();
        Assert.True(f.World.Ui.TryGetScreenRect(skip, out var rect));
        f.World.Ui.PointerDown(rect.Center);
        f.Step();
        f.World.Ui.PointerUp(rect.Center);
        f.Step(6);

        Assert.False(window.Object.ActiveInHierarchy);
        // The next race has begun by now (its hops may sound); the window's own sounds are the press alone.
        var names = Names(f);
        Assert.Equal("button", names[0]);
        Assert.DoesNotContain(names, n => n is "gift-open" or "coin-tick" or "coin-clink");
    }

    /// <summary>Every cue the game registers is heard in play: races of every pilot (a won race with a ready gift
    /// opened, falls, bumps, refusals, the bot knocked out and the bot first at the top), read from the world's
    /// record of what was played. A cue nothing plays any more, or a sound played under a name nobody registered
    /// (a warning in the log), fails here. Each cue's recipe also makes a sound as long as the cue says.</summary>
    [Fact]
    public void EveryRegisteredCueIsHeardInPlayAndNothingUnregisteredIsPlayed()
    {
        var heard = new HashSet<string>();
        void Play(LevelFixture f, PilotPolicy policy, int races)
        {
            var pilot = f.World.CreateObject("pilot", f.Scene).AddComponent<AutoPilot>();
            pilot.level = f.Level;
            pilot.policy = policy;
            var recorder = new RaceRecorder(f.Level);
            Assert.True(f.Until(() => recorder.Count >= races, 600), $"{policy}: {recorder.Count} of {races} races");
            f.StepSeconds(2);
            heard.UnionWith(Names(f));
            Assert.DoesNotContain(f.World.Log.Entries, e => e.Message.StartsWith("No sound cue named", StringComparison.Ordinal));
        }
        var prefs = new MemoryPreferences();
        prefs.SetString("p", GiftSave);
        Play(new LevelFixture(prefs: prefs), PilotPolicy.Steady, 2);
        Play(new LevelFixture(7), PilotPolicy.Random, 4);
        Play(new LevelFixture(1), PilotPolicy.Chaser, 1);
        Play(new LevelFixture(2), PilotPolicy.Hesitant, 1);

        var registered = new World().Audio;
        GameSounds.Register(registered);
        var silent = registered.Cues.Select(c => c.Name).Where(n => !heard.Contains(n)).ToArray();
        Assert.True(silent.Length == 0, $"never heard: {string.Join(", ", silent)} (heard: {string.Join(", ", heard.Order())})");
        Assert.All(registered.Cues, cue => Assert.Equal(cue.Seconds, cue.Synthesize().Seconds, 2));
    }
}
