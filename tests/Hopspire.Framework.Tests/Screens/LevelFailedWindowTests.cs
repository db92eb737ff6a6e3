/*
 * Checks that the failure window writes the current level's number when it is shown, and that its
 * button hides it before WindowClosed is raised. The handler records the window's visibility at
 * each closing, so one list proves both the order and the number of events.
 */
using Framework.UI;

namespace Hopspire.Framework.Tests.Screens;

public class LevelFailedWindowTests
{
    [Fact]
    public void NamesTheLevelJustLostAndClosesOnItsButtonHiddenBeforeTheEvent()
    {
        var f = new ScreensFixture();
        var window = ScreenBuilder.BuildLevelFailedWindow(f.Canvas.Transform, ScreensFixture.Texts);
        window.Inject(f.Progress);
        var shownWhenClosed = new List<bool>();
        window.WindowClosed += () => shownWhenClosed.Add(window.Object.ActiveSelf);
        Assert.False(window.Object.ActiveSelf);

        window.Show(true);
        Assert.Equal("Level 1", window.level.Text);
        window.closeButton.Click();
        Assert.Equal([false], shownWhenClosed);

        // The label is written by Show(true) alone, so changing the index here does not alter it
        // yet.
        f.Progress.CurrentGlobalLevelIndex = 4;
        window.Show(false);
        Assert.Equal("Level 1", window.level.Text); // hiding leaves the label alone
        window.Show(true);
        Assert.Equal("Level 4", window.level.Text);
        window.closeButton.Click();
        window.closeButton.Click(); // the button is gone with the window
        Assert.Equal([false, false], shownWhenClosed);
    }
}
