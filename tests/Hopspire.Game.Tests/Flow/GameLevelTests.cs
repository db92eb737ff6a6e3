using System.Numerics;
using Framework.UI;
using Hopspire.Engine;
using korvel;

namespace Hopspire.Game.Tests.Flow;

public class GameLevelTests
{
    /// <summary>No filler obstacles: row 0 then holds only the two routes' start blocks, so a hop from the ground
    /// either lands or is refused with a warning, and the outcome names the column it aimed at.</summary>
    private static LevelFixture Race(int seed = 7) =>
        new LevelFixture(seed, configure: s => s.RootObjects.Single(o => o.Name == "Grid").GetComponent<BlockSpawner>()!.obstacleness = -1)
            .StartFirstRace();

    private static SwipeHandler Swipe(LevelFixture f) => f.World.FindAllComponents<SwipeHandler>().Single();

    /// <summary>Reports a drag so far as the swipe area would (1080 x 1920 screen, sensitivity 0.5).</summary>
    private static void DragTo(SwipeHandler swipe, ref Vector2 sent, float x, float y)
    {
        var target = new Vector2(x * 540f, y * 960f);
        swipe.OnDrag(new PointerInfo(Vector2.Zero, target - sent));
        sent = target;
    }

    /// <summary>The column the player's last request aimed at: where it landed, or where it found no block.</summary>
    private static int? AimedColumn(LevelFixture f)
    {
        if (f.Player.blockPos.y == 0) return f.Player.blockPos.x;
        var warning = f.World.Log.Entries.LastOrDefault(e => e.Level == LogLevel.Warning && e.Message.StartsWith("No block at "));
        return warning.Message is null ? null : int.Parse(warning.Message["No block at ".Length..].Split(' ')[0]);
    }

    [Fact]
    public void ADragRequestsAtMostOneHopOnceItLeavesTheDeadZone()
    {
        var f = Race();
        var swipe = Swipe(f);
        int start = f.Player.blockPos.x;
        var sent = Vector2.Zero;
        swipe.OnDragBegin(default);

        DragTo(swipe, ref sent, 0.05f, 0.04f);
        Assert.False(f.Player.pauseInput);

        DragTo(swipe, ref sent, 0.08f, 0.04f);
        Assert.True(f.Player.pauseInput);
        Assert.Equal(start - 1, AimedColumn(f)); // rightwards is Left: the lower column

        f.StepSeconds(1.0);
        DragTo(swipe, ref sent, 0.02f, 0.6f);
        Assert.False(f.Player.pauseInput);
        swipe.OnDragEnd(default);
    }

    [Theory]
    [InlineData(0.02f, 0.3f, 0)]   // mostly up: Forward
    [InlineData(-0.3f, 0.3f, 1)]   // exactly 45 degrees leftwards: Right, the higher column
    [InlineData(0.3f, 0f, -1)]     // flat rightwards: Left
    public void DragDirectionPicksTheHop(float x, float y, int columnStep)
    {
        var f = Race();
        var swipe = Swipe(f);
        int start = f.Player.blockPos.x;
        var sent = Vector2.Zero;
        swipe.OnDragBegin(default);
        DragTo(swipe, ref sent, x, y);
        Assert.True(f.Player.pauseInput);
        Assert.Equal(start + columnStep, AimedColumn(f));
    }

    [Fact]
    public void ADragGoingDownRequestsNothingWhileItStaysDown()
    {
        var f = Race();
        var swipe = Swipe(f);
        var sent = Vector2.Zero;
        swipe.OnDragBegin(default);
        DragTo(swipe, ref sent, 0.3f, -0.2f);
        DragTo(swipe, ref sent, 0f, -0.5f);
        Assert.False(f.Player.pauseInput);
        DragTo(swipe, ref sent, 0f, 0.3f);
        Assert.True(f.Player.pauseInput);
    }

    [Fact]
    public void TheBotWaitsForThePlayersFirstHop()
    {
        var f = Race();
        f.StepSeconds(3);
        Assert.Equal(-1, f.Bot.blockPos.y);

        f.Player.JumpDir(JumpDirection.Forward);

        Assert.Equal(0, f.Bot.blockPos.y);
    }

    [Fact]
    public void TheBotReachingTheTopShowsTheLoseScreenAtOnceAndStopsTheBot()
    {
        var f = Race();
        var failed = f.Level.levelFailedWindow!;
        f.Player.JumpDir(JumpDirection.Forward);

        f.Bot.BotWon();

        Assert.True(failed.Object.ActiveSelf);
        Assert.True(f.Bot.GetComponent<BotAi>()!.stopped);
        Assert.Equal(RaceResult.Lost, f.Level.Result);
        Assert.Equal(1, f.Progress.CurrentGlobalLevelIndex);
    }

    private static void WinNow(LevelFixture f)
    {
        f.Player.blockPos = (f.Player.blockPos.x, f.Level.blockSpawner!.Height - 1);
        f.Player.JumpDir(JumpDirection.Forward);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void AWinShowsTheWinScreenEightRealSecondsLaterAndAdvancesTheLevelThen(float timeScale)
    {
        var f = Race();
        var complete = f.Level.levelCompleteWindow!;
        f.World.Clock.TimeScale = timeScale;
        WinNow(f);
        Assert.True(f.Until(() => f.Level.Result == RaceResult.Won, 0.1));
        double wonAt = f.World.Clock.RealTime;
        // The bot stops where it is: it does not climb on behind the winner.
        Assert.True(f.Bot.GetComponent<BotAi>()!.stopped);

        f.StepSeconds(7.9);
        Assert.False(complete.Object.ActiveSelf);
        Assert.Equal(1, f.Progress.CurrentGlobalLevelIndex);

        Assert.True(f.Until(() => complete.Object.ActiveSelf, 0.3));
        Assert.Equal(8.0, f.World.Clock.RealTime - wonAt, 1);
        Assert.Equal(2, f.Progress.CurrentGlobalLevelIndex);
        Assert.Equal("Level 2", complete.level.Text);
    }

    [Fact]
    public void ClosingAWindowStartsAFreshRaceWithTheCameraBackAtItsStart()
    {
        var f = Race();
        var camera = f.World.MainCamera!.Transform;
        var cameraStart = camera.Position;
        var oldRunners = f.Level.characters.ToArray();
        var oldBlock = f.Level.blockSpawner!.Block(f.Player.blockPos.x, 0) ?? f.Level.blockSpawner.startPoints[0];
        var towerParts = f.Level.levelBuilder!.Transform.ChildCount;
        f.Bot.BotWon();
        camera.Position = cameraStart + new Vector3(0, 12, 0);

        f.Level.levelFailedWindow!.closeButton.Click();
        f.Step();

        Assert.Equal(2, f.Level.RaceCount);
        Assert.False(f.Level.levelFailedWindow.Object.ActiveSelf);
        Assert.All(oldRunners, r => Assert.False(SceneObject.Exists(r.Object)));
        Assert.False(SceneObject.Exists(oldBlock.Object));
        Assert.Equal(2, f.Level.characters.Count);
        Assert.All(f.Level.characters, r => Assert.Equal(-1, r.blockPos.y));
        Assert.Equal(towerParts, f.Level.levelBuilder.Transform.ChildCount);
        Assert.Equal(cameraStart, camera.Position);
        Assert.Equal(RaceResult.None, f.Level.Result);
    }

    [Fact]
    public void StartUpObjectsGoOnePerFrameFiveSecondsAfterTheFirstRace()
    {
        var f = new LevelFixture(configure: s =>
        {
            var level = s.RootObjects.Single(o => o.Name == "Level").GetComponent<GameLevel>()!;
            // The scene's own list is empty (its start hint stays until the first hop): three of the test's own.
            Assert.Empty(level.objectsToUnload!);
            level.objectsToUnload!.Add(f_Object(s, "splash"));
            level.objectsToUnload!.Add(f_Object(s, "logo"));
            level.objectsToUnload!.Add(f_Object(s, "credits"));
        });
        var doomed = f.Level.objectsToUnload!.ToArray();
        Assert.Equal(3, doomed.Length);
        f.StartFirstRace();

        f.StepSeconds(4.9);
        Assert.All(doomed, o => Assert.True(SceneObject.Exists(o)));

        Assert.True(f.Until(() => !SceneObject.Exists(doomed[0]), 0.3));
        Assert.True(SceneObject.Exists(doomed[1]));
        f.Step();
        Assert.False(SceneObject.Exists(doomed[1]));
        Assert.True(SceneObject.Exists(doomed[2]));
        f.Step();
        Assert.False(SceneObject.Exists(doomed[2]));
        f.Step();
        Assert.Null(f.Level.objectsToUnload);
    }

    private static SceneObject f_Object(Scene s, string name) => s.RootObjects[0].World.CreateObject(name, s);

    [Fact]
    public void TheSceneWidePassInjectsTheLevelScenesTypesInOrder()
    {
        _ = new LevelFixture();

        var names = Injector.InjectableComponentTypes().Select(t => t.Name);

        Assert.Equal(new[] { "BlockSpawner", "CharacterSpawner", "GameLevel", "LevelBuilder",
                             "CurrencyView", "LevelCompleteWindow", "LevelFailedWindow" }, names);
        // The pass above ran from the build-time table; the reflection walk must give the same order.
        var (generated, reflected) = Injector.PassOrders(typeof(GameLevel).Assembly);
        Assert.Equal(reflected, generated);
    }

    [Fact]
    public void TheSetupBindsOnePlayerWhoseHoldersEveryConsumerShares()
    {
        var f = new LevelFixture();
        var progress = f.Progress;
        Assert.Same(f.Level.player, f.Level.levelBuilder!.player);
        Assert.Same(f.Level.routes, f.Level.blockSpawner!.routesStore);
        Assert.Equal(1, progress.CurrentGlobalLevelIndex);
        // The failure window names the level from the same holder.
        f.StartFirstRace();
        f.Bot.BotWon();
        progress.CurrentGlobalLevelIndex = 5;
        f.Level.levelFailedWindow!.Show(true);
        Assert.Equal("Level 5", f.Level.levelFailedWindow.level.Text);
    }

    // One wallet, one gift meter, one level counter behind every view of the scene: a gift opened in the win
    // screen shows in the coin counter and in the save, a level won shows in the corner label.
    [Fact]
    public void TheScenesViewsAllShowTheOnePlayersCoinsGiftAndLevel()
    {
        var f = new LevelFixture().StartFirstRace();
        var player = f.Level.player!;
        var coins = player.GetHolder<Framework.PlayerData.CurrencyHolder>()!;
        var gift = player.GetHolder<Framework.PlayerData.GiftHolder>()!;
        var counter = f.World.FindAllComponents<CurrencyView>().Single();
        var corner = f.World.FindAllComponents<LevelLabel>().Single().GetComponent<Label>()!;
        var window = f.Level.levelCompleteWindow!;
        f.Step(2);
        Assert.Equal("Level 1", corner.Text);

        gift.Progress = 100;
        f.Progress.IncrementLevelProgress();
        window.Show(new Reward(50, 0));
        window.giftView.OpenGift();
        f.StepSeconds(3);

        Assert.Equal(0, gift.Progress);
        Assert.True(coins.Currency >= Framework.PlayerData.GiftHolder.GiftValue);
        Assert.Equal(coins.Currency.ToString(System.Globalization.CultureInfo.InvariantCulture), counter.amount.Text);
        Assert.Contains($"\"c\":{coins.Currency}", f.Prefs.GetString(Framework.PlayerData.Player.Key).Replace(" ", ""));
        Assert.Equal("Level 2", corner.Text);
        Assert.Equal("Level 2", window.level.Text);
    }

    // What the player reads, in the scene as shipped: the corner label, coin counter and start hint during a race,
    // and every title, caption and button of the win screen (with a ready gift, then opened) and the failure screen.
    // Each drawn text has words and lies wholly on the screen.
    [Fact]
    public void EveryTextTheSceneDrawsHasWordsAndLiesOnTheScreen()
    {
        var f = new LevelFixture().StartFirstRace();
        var screen = f.World.Screen;
        void AssertDrawnTexts(int count)
        {
            var labels = f.World.Ui.BuildDrawList().Where(i => i.Kind == UiItemKind.Label).ToList();
            Assert.True(labels.Count == count, $"{labels.Count} texts drawn: {string.Join(" | ", labels.Select(l => l.Text))}");
            foreach (var label in labels)
            {
                Assert.False(string.IsNullOrWhiteSpace(label.Text), $"an empty text is drawn at {label.Rect}");
                Assert.True(label.Rect.X >= 0f && label.Rect.Right <= screen.Width && label.Rect.Y >= 0f && label.Rect.Bottom <= screen.Height,
                    $"\"{label.Text}\" at {label.Rect} is off the {screen.Width} x {screen.Height} screen");
            }
        }
        f.Step(2);
        AssertDrawnTexts(9); // corner label, the balance and its shadow, the bot's name beside the rail and on its pill, the hint's three lines, YOU

        var window = f.Level.levelCompleteWindow!;
        var gift = f.Level.player!.GetHolder<Framework.PlayerData.GiftHolder>()!;
        gift.Progress = 100;
        window.Show(new Reward(50, 0));
        f.StepSeconds(1.3); // the skip button is revealed
        AssertDrawnTexts(9 + 7); // title, level, reward, gift caption, meter, open and skip buttons
        window.giftView.OpenGift();
        f.Step(1);
        AssertDrawnTexts(9 + 5); // title, level, the reward line (now the prize, shown once), opened, continue
        Assert.Single(f.World.Ui.DrawList, i => i.Kind == UiItemKind.Label && i.Text == "+300");
        window.Object.SetActive(false);

        f.Level.levelFailedWindow!.Show(true);
        f.Step(1);
        AssertDrawnTexts(9 + 4); // title, level, tip, try again
    }

    // The balance the win screen pays into is never dimmed: the counter is drawn after each window's backdrop.
    [Fact]
    public void TheCoinCounterIsDrawnAboveEitherWindowsDimming()
    {
        var f = new LevelFixture().StartFirstRace();
        var counter = f.Scene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Framework.UI.CurrencyView>()).Single();
        void AssertAbove(Component window)
        {
            var items = f.World.Ui.BuildDrawList().Select(i => i.Component).ToList();
            int backdrop = items.IndexOf(window.Object.GetComponent<Image>()!);
            Assert.True(backdrop >= 0, "the window's backdrop is drawn");
            Assert.True(items.IndexOf(counter.amount) > backdrop, "the balance is drawn after the backdrop");
            Assert.True(items.IndexOf(counter.Object.GetComponent<Image>()!) > backdrop, "its pill too");
        }
        var complete = f.Level.levelCompleteWindow!;
        complete.Show(new Reward(50, 0));
        f.Step(1);
        AssertAbove(complete);
        complete.Object.SetActive(false);
        f.Level.levelFailedWindow!.Show(true);
        f.Step(1);
        AssertAbove(f.Level.levelFailedWindow);
    }

    // A knocked-out bot is out of the race, but the race goes on until the player wins or falls.
    [Fact]
    public void AKnockedOutBotEndsNothingAFallenPlayerLosesTheRaceOnce()
    {
        var f = Race();
        var decided = new List<RaceResult>();
        f.Level.RaceDecided += decided.Add;
        f.Player.JumpDir(JumpDirection.Forward);

        f.Bot.BotLost();
        f.StepSeconds(6);
        Assert.Equal(RaceResult.None, f.Level.Result);
        Assert.False(f.Level.levelFailedWindow!.Object.ActiveSelf);
        Assert.Empty(decided);

        f.Player.OnBlockBroken();
        f.StepSeconds(3.9);
        Assert.Equal(RaceResult.None, f.Level.Result);
        f.StepSeconds(0.3);
        Assert.Equal(RaceResult.Lost, f.Level.Result);
        Assert.True(f.Level.levelFailedWindow.Object.ActiveSelf);
        Assert.Equal(new[] { RaceResult.Lost }, decided);
        Assert.Equal(1, f.Progress.CurrentGlobalLevelIndex);
    }

    [Fact]
    public void ARaceHasOneResultALateWinAfterALossChangesNothing()
    {
        var f = Race();
        f.Bot.BotWon();
        WinNow(f);
        f.StepSeconds(10);

        Assert.Equal(RaceResult.Lost, f.Level.Result);
        Assert.False(f.Level.levelCompleteWindow!.Object.ActiveSelf);
        Assert.Equal(1, f.Progress.CurrentGlobalLevelIndex);
    }

    [Fact]
    public void ARaceHasOneResultAFallAfterAWinShowsNoLoseScreen()
    {
        var f = Race();
        WinNow(f);
        f.Step(2);
        f.Player.OnBlockBroken();
        f.StepSeconds(5);

        Assert.Equal(RaceResult.Won, f.Level.Result);
        Assert.False(f.Level.levelFailedWindow!.Object.ActiveSelf);
        f.StepSeconds(4);
        Assert.True(f.Level.levelCompleteWindow!.Object.ActiveSelf);
    }

    // Closing the game between a win and the win window's main button pays what that button would: a quit never
    // costs a won race. "quit" is when the game closes: during the wait for the window, or with it open (a ready
    // gift stays ready, an opened one has paid already). A second quit, or the button after it, pays nothing more.
    [Theory]
    [InlineData("waiting", 0, 50, 15)]
    [InlineData("open", 0, 50, 15)]
    [InlineData("open, gift ready", 90, 50, 105)]
    [InlineData("open, gift opened", 90, 300, 0)]
    public void QuittingAfterAWinPaysWhatTheWinWindowsMainButtonWould(string quit, int giftBefore, int coins, int giftAfter)
    {
        var f = Race();
        var player = f.Level.player!;
        var gift = player.GetHolder<Framework.PlayerData.GiftHolder>()!;
        var wallet = player.GetHolder<Framework.PlayerData.CurrencyHolder>()!;
        var window = f.Level.levelCompleteWindow!;
        gift.Progress = giftBefore;
        WinNow(f);
        Assert.True(f.Until(() => f.Level.Result == RaceResult.Won, 0.1));
        if (quit != "waiting")
        {
            Assert.True(f.Until(() => window.Object.ActiveSelf, 9));
            if (quit.EndsWith("opened", StringComparison.Ordinal)) window.giftView.openButtons.watch.Click();
        }

        f.Level.SettleOnQuit();
        f.Level.SettleOnQuit();

        Assert.Equal(coins, wallet.Currency);
        Assert.Equal(giftAfter, gift.Progress);
        Assert.Equal(2, f.Progress.CurrentGlobalLevelIndex);
        // Saved at once, as every change is.
        Assert.Contains($"\"c\":{coins},", f.Prefs.GetString(Framework.PlayerData.Player.Key).Replace(" ", "").Replace("\n", ""));
        // Had the game gone on after all, its button would not pay again.
        window.next.Click();
        Assert.Equal(coins, wallet.Currency);
    }
}
