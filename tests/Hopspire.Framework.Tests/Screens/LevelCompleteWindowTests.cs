/*
 * Follows the win window from Show to the click that closes it, together with the gift meter
 * inside it. Each Show adds 15 to the gift's progress, and from 100 on the window offers the gift
 * in place of the ordinary next button. Opening the gift pays 300 coins instead of the level's 50,
 * and both opening and skipping it reset the progress. The tests read the holders, the stored text
 * and the number of saves, since a win must be paid once and each change stored. ScreensFixture
 * supplies the world and CompleteWindow records the closings.
 */
using Framework.UI;

namespace Hopspire.Framework.Tests.Screens;

public class LevelCompleteWindowTests
{
    /// <summary>
    /// The ways a player can leave the window; the test's switch turns each into clicks.
    /// </summary>
    public enum Path
    {
        Next,
        WatchThenNext,
        Skip,

        // Scene data that leaves the next button reachable while the gift is ready.
        NextWhileReady,
    }

    // Gift progress before the showing, the player's path, coins credited, progress afterwards, saves made.
    [Theory]
    [InlineData(0, Path.Next, 50, 15, 2)]
    [InlineData(90, Path.WatchThenNext, 300, 0, 3)]
    [InlineData(90, Path.Skip, 0, 0, 2)]
    [InlineData(150, Path.WatchThenNext, 300, 0, 3)]
    [InlineData(150, Path.NextWhileReady, 50, 165, 2)]
    public void OneWinPaysWhatThePathEarnsAndSavesEachChange(int progressBefore, Path path, int credited, int progressAfter, int saves)
    {
        var f = new ScreensFixture($$"""{"c":1000,"gp":{{progressBefore}},"cl":0,"gl":1}""");
        var w = f.BuildCompleteWindow();
        // Taken after the window is built, so only saves caused by the showing count. Next saves
        // the step and the reward, Skip the step and the reset, and WatchThenNext the step, the
        // 300 coins and the reset.
        var savesBefore = f.Prefs.SaveCount;
        // Moves the button out of the group that is hidden while a gift is ready. Pressing it then
        // pays the normal 50 and leaves the unopened gift at 150 + 15 = 165.
        if (path == Path.NextWhileReady) w.Window.next.Transform.SetParent(w.Window.Transform, keepWorld: false);

        w.Show();
        f.Seconds(1.2f); // long enough for the skip button to be revealed
        switch (path)
        {
            case Path.Next:
            case Path.NextWhileReady:
                w.Window.next.Click();
                break;
            case Path.WatchThenNext:
                w.Buttons.watch.Click();
                Assert.True(w.IsShown); // the gift opens inside the window
                w.Window.next.Click();
                break;
            case Path.Skip:
                w.Buttons.skip.Click();
                break;
        }

        Assert.Equal(1000 + credited, f.Currency.Currency);
        Assert.Equal(progressAfter, f.Gift.Progress);
        // Saved parses the stored text, so this catches a change that reached the holders but not
        // the storage.
        Assert.Equal((1000 + credited, progressAfter), f.Saved);
        Assert.Equal(saves, f.Prefs.SaveCount - savesBefore);
        Assert.Equal(1, w.Closed);
        // The window hides before it raises WindowClosed, so a handler may show it again without
        // having it hidden afterwards.
        Assert.False(w.ShownWhenClosed);
        Assert.False(w.IsShown);
        Assert.Equal(0, f.World.Log.ErrorCount);
    }

    [Fact]
    public void FirstWinOnAFreshSaveShowsTheNextLevelTheRewardAndAFifteenPercentMeter()
    {
        var f = new ScreensFixture();
        var w = f.BuildCompleteWindow();
        f.Progress.IncrementLevelProgress(); // the level controller advances before showing

        w.Show();

        Assert.True(w.IsShown);
        Assert.Equal("Level 2", w.Window.level.Text);
        Assert.Equal("+50", w.Window.coinsWin.Text);
        Assert.Equal("15%", w.Gift.fillValue.Text);
        // Fill is a share from 0 to 1, here 15 of 100.
        Assert.Equal(0.15f, w.Gift.filler.Fill, 5);
        Assert.True(w.Gift.giftRoot.ActiveSelf);
        Assert.False(w.Gift.giftContentRoot.ActiveSelf);
        Assert.True(w.Gift.defaultButtons.ActiveInHierarchy);
        Assert.False(w.Buttons.Object.ActiveInHierarchy);
    }

    [Fact]
    public void ShowWritesTheLabelsAndSavesTheStepBeforeDrawingTheMeterAndShowsTheWindowLast()
    {
        var f = new ScreensFixture();
        var w = f.BuildCompleteWindow();
        f.Progress.IncrementLevelProgress();
        var atSave = new List<string>();
        // Takes a snapshot at the moment the progress changes, which falls in the middle of Show.
        f.Gift.ValueChanged += () => atSave.Add(
            $"{w.Window.level.Text} {w.Window.coinsWin.Text} {w.Gift.fillValue.Text} saved {f.Saved.gp} shown {w.Window.Object.ActiveSelf}");
        // Created at the window's first activation: sees what the player sees when it appears.
        var probe = w.Window.Object.AddComponent<CreationProbe>();
        // Set while the window is still inactive; the probe reads only once, at creation, and
        // would otherwise find no function to call.
        probe.read = () => $"{w.Gift.fillValue.Text} {w.Gift.defaultButtons.ActiveSelf}";

        w.Show();

        // At that moment the texts are new and 15 is stored, but the meter still reads 0% and the
        // window is hidden.
        Assert.Equal(["Level 2 +50 0% saved 15 shown False"], atSave);
        Assert.Equal("15% True", probe.seen);
    }

    [Fact]
    public void SeventhWinOffersTheGiftWithSkipRevealedAfterTheDelayInRealTime()
    {
        var f = new ScreensFixture("""{"c":0,"gp":90,"cl":6,"gl":7}""");
        var w = f.BuildCompleteWindow();
        f.World.Clock.TimeScale = 0f; // the reveal counts real time

        w.Show();

        // 90 + 15 passes 100 and is kept as 105; only the drawn fill stops at 1.
        Assert.Equal(105, f.Gift.Progress);
        Assert.Equal("READY TO OPEN", w.Gift.fillValue.Text);
        Assert.Equal(1f, w.Gift.filler.Fill);
        Assert.False(w.Gift.defaultButtons.ActiveSelf);
        Assert.True(w.Buttons.watch.Object.ActiveInHierarchy);
        Assert.False(w.Buttons.skip.Object.ActiveSelf);
        // Eleven frames of 0.1 s end just short of the 1.2 s delay, and the next frame reaches it.
        f.Seconds(1.1f);
        Assert.False(w.Buttons.skip.Object.ActiveSelf);
        f.Seconds(0.1f);
        Assert.True(w.Buttons.skip.Object.ActiveInHierarchy);
    }

    [Fact]
    public void WatchBeforeTheRevealPaysOnceAndTheLateRevealStaysUnseenUntilTheNextHide()
    {
        var f = new ScreensFixture("""{"c":350,"gp":90,"cl":6,"gl":7}""");
        var w = f.BuildCompleteWindow();
        w.Show();
        // Well before the reveal at 1.2 s, so its timer is still pending when the gift is opened.
        f.Seconds(0.5f);

        w.Buttons.watch.Click();

        Assert.Equal(650, f.Currency.Currency);
        Assert.Equal("+300", w.Gift.coinsWin.Text);
        Assert.Equal(0, f.Gift.Progress);
        Assert.False(w.Gift.giftRoot.ActiveSelf);
        Assert.True(w.Gift.giftContentRoot.ActiveSelf);
        Assert.True(w.Gift.defaultButtons.ActiveSelf);
        Assert.False(w.Buttons.Object.ActiveSelf);

        // 0.5 s + 0.7 s brings the clock to the reveal.
        f.Seconds(0.7f);
        Assert.True(w.Buttons.skip.Object.ActiveSelf); // the pending reveal still fired...
        Assert.False(w.Buttons.skip.Object.ActiveInHierarchy); // ...inside the hidden set

        w.Window.next.Click();
        Assert.Equal(650, f.Currency.Currency); // the opened gift replaced the level's reward
        Assert.Equal(1, w.Closed);

        // Progress restarted at 0, so this showing reaches only 15 and offers no gift.
        w.Show(); // the next win: meter state, which hides the set again
        Assert.False(w.Buttons.skip.Object.ActiveSelf);
    }

    [Fact]
    public void AButtonSetThatIsGoneNeitherRevealsSkipNorPassesPressesOn()
    {
        var f = new ScreensFixture("""{"c":0,"gp":90,"cl":6,"gl":7}""");
        var w = f.BuildCompleteWindow();
        w.Show();
        w.Buttons.Destroy(); // the component only: its buttons stay on screen
        f.Frames(1);

        w.Buttons.watch.Click();
        w.Buttons.skip.Click();
        // Runs past the moment at which the skip button would have appeared.
        f.Seconds(1.2f);

        Assert.Equal(0, f.Currency.Currency);
        Assert.Equal(105, f.Gift.Progress);
        Assert.False(w.Buttons.skip.Object.ActiveSelf);
        Assert.Equal(0, w.Closed);
        Assert.Equal(0, f.World.Log.ErrorCount);
    }

    [Fact]
    public void ShowingAgainCountsAnotherStepAndForgetsAnOpenedGift()
    {
        var f = new ScreensFixture("""{"c":0,"gp":90,"cl":6,"gl":7}""");
        var w = f.BuildCompleteWindow();
        w.Show();
        w.Buttons.watch.Click();
        Assert.Equal(300, f.Currency.Currency);

        w.Show();
        w.Show();
        // The opened gift left 0, and two showings add 15 each, even though the window was not
        // closed between them.
        Assert.Equal(30, f.Gift.Progress);
        Assert.Equal("30%", w.Gift.fillValue.Text);
        Assert.True(w.Gift.giftRoot.ActiveSelf);
        w.Window.next.Click();

        Assert.Equal(350, f.Currency.Currency); // not opened in this showing: the reward is paid
        Assert.Equal(1, w.Closed);
    }
}
