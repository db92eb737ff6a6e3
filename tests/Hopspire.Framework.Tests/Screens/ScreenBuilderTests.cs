using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Framework.Tests.Screens;

public class ScreenBuilderTests
{
    private static List<SceneObject> ActiveMainButtons(SceneObject root)
    {
        var found = new List<SceneObject>();
        foreach (var button in root.GetComponentsInChildren<Button>())
        {
            if (button.Object.CompareTag(ScreenBuilder.MainButtonTag)) found.Add(button.Object);
        }
        return found;
    }

    private static List<string> DrawnTexts(ScreensFixture f) =>
        f.World.Ui.BuildDrawList().Where(i => i.Kind == UiItemKind.Label).Select(i => i.Text).ToList();

    /// <summary>
    /// What a player reads in the open window: every label lies inside the window's panel, and no two labels cover
    /// each other (a band placed from the wrong edge, or a caption sized from the wrong height, fails here).
    /// </summary>
    private static void AssertLabelsInsideThePanelApart(ScreensFixture f, SceneObject window)
    {
        var panel = f.World.Ui.GetScreenRect(window.FindChild("Panel")!);
        var labels = f.World.Ui.BuildDrawList().Where(i => i.Kind == UiItemKind.Label).ToList();
        Assert.NotEmpty(labels);
        const float slack = 0.5f;
        foreach (var label in labels)
        {
            Assert.True(label.Rect.X >= panel.X - slack && label.Rect.Right <= panel.Right + slack
                && label.Rect.Y >= panel.Y - slack && label.Rect.Bottom <= panel.Bottom + slack,
                $"\"{label.Text}\" at {label.Rect} is outside the panel {panel}");
            Assert.True(label.FontSize <= label.Rect.Height + slack, $"\"{label.Text}\" is taller than its place");
        }
        for (var i = 0; i < labels.Count; i++)
        {
            for (var j = i + 1; j < labels.Count; j++)
            {
                var (a, b) = (labels[i].Rect, labels[j].Rect);
                var overlap = MathF.Min(a.Right, b.Right) > MathF.Max(a.X, b.X) + slack
                    && MathF.Min(a.Bottom, b.Bottom) > MathF.Max(a.Y, b.Y) + slack;
                Assert.False(overlap, $"\"{labels[i].Text}\" and \"{labels[j].Text}\" cover each other");
            }
        }
    }

    /// <summary>Presses and releases the pointer at the middle of where the object is drawn.</summary>
    private static void Tap(ScreensFixture f, SceneObject obj)
    {
        var rect = f.World.Ui.GetScreenRect(obj);
        Assert.True(rect.Width > 0f && rect.Height > 0f);
        f.World.Ui.PointerDown(rect.Center);
        f.World.Ui.PointerUp(rect.Center);
        f.Frames(1);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)] // letterboxed
    public void TheWinScreenDrawsItsTextsAndItsOneMainButtonCloseItWhereItIsDrawn(int width, int height)
    {
        var f = new ScreensFixture();
        f.World.Screen.Width = width;
        f.World.Screen.Height = height;
        var w = f.BuildCompleteWindow();
        f.Progress.IncrementLevelProgress();
        w.Show();

        var texts = new List<string>();
        foreach (var item in f.World.Ui.BuildDrawList())
        {
            Assert.InRange(item.Rect.X, 0f, width);
            Assert.InRange(item.Rect.Right, 0f, width);
            Assert.InRange(item.Rect.Y, 0f, height);
            Assert.InRange(item.Rect.Bottom, 0f, height);
            if (item.Kind == UiItemKind.Label) texts.Add(item.Text);
        }
        Assert.Contains("Level 2", texts);
        Assert.Contains("+50", texts);
        Assert.Contains("15%", texts);
        var words = ScreensFixture.Texts;
        Assert.Contains(words.CompleteTitle, texts);
        Assert.Contains(words.GiftCaption, texts);
        Assert.Contains(words.Continue, texts);
        Assert.DoesNotContain(words.OpenGift, texts);
        Assert.DoesNotContain(words.NoThanks, texts);
        Assert.DoesNotContain(words.GiftOpened, texts);
        AssertLabelsInsideThePanelApart(f, w.Window.Object);

        var main = Assert.Single(ActiveMainButtons(w.Window.Object));
        Tap(f, main);

        Assert.Equal(1, w.Closed);
        Assert.Equal(50, f.Currency.Currency);
    }

    [Fact]
    public void AReadyGiftOpensFromTheMainButtonAndTheSkipButtonIsPressableOnceRevealed()
    {
        var f = new ScreensFixture("""{"c":0,"gp":180,"cl":0,"gl":1}""");
        var w = f.BuildCompleteWindow();
        w.Show();

        var main = Assert.Single(ActiveMainButtons(w.Window.Object));
        Assert.Same(w.Buttons.watch.Object, main);
        // The skip button is held back a moment, so a tap meant for the gift does not throw it away.
        Assert.DoesNotContain(ScreensFixture.Texts.NoThanks, DrawnTexts(f));
        AssertLabelsInsideThePanelApart(f, w.Window.Object);
        Tap(f, main);
        Assert.Equal(300, f.Currency.Currency);
        Assert.Same(w.Window.next.Object, Assert.Single(ActiveMainButtons(w.Window.Object)));
        // The closed gift and its meter make way for the prize.
        var opened = DrawnTexts(f);
        Assert.Contains(ScreensFixture.Texts.GiftOpened, opened);
        Assert.Contains("+300", opened);
        Assert.DoesNotContain(ScreensFixture.Texts.GiftCaption, opened);
        Assert.DoesNotContain("READY TO OPEN", opened);
        Assert.DoesNotContain(ScreensFixture.Texts.NoThanks, opened);
        AssertLabelsInsideThePanelApart(f, w.Window.Object);
        // The gift took the place of the level's reward: continuing pays nothing more.
        Tap(f, w.Window.next.Object);
        Assert.Equal(1, w.Closed);
        Assert.Equal(300, f.Currency.Currency);

        // A second ready gift, races later, shows the closed gift and its buttons again, not the prize of the first,
        // and holds the skip button back again (the first showing's reveal fired behind the hidden buttons).
        f.Seconds(2f);
        f.Progress.IncrementLevelProgress();
        f.Gift.Progress = 100;
        w.Show();
        f.Frames(1);
        Assert.Same(w.Buttons.watch.Object, Assert.Single(ActiveMainButtons(w.Window.Object)));
        var texts = DrawnTexts(f);
        Assert.Contains("READY TO OPEN", texts);
        Assert.Contains(ScreensFixture.Texts.OpenGift, texts);
        Assert.DoesNotContain(ScreensFixture.Texts.GiftOpened, texts);
        Assert.DoesNotContain(ScreensFixture.Texts.NoThanks, texts);
        f.Seconds(1.0f); // 1.1 s since the window opened: the skip button is due at 1.2 s
        Assert.DoesNotContain(ScreensFixture.Texts.NoThanks, DrawnTexts(f));
        f.Seconds(0.1f);
        Assert.Contains(ScreensFixture.Texts.NoThanks, DrawnTexts(f));
        AssertLabelsInsideThePanelApart(f, w.Window.Object);
        Tap(f, w.Buttons.skip.Object);
        Assert.Equal(0, f.Gift.Progress);
        Assert.Equal(2, w.Closed); // skipping closes the window
        Assert.Equal(300, f.Currency.Currency);
    }

    [Fact]
    public void TheFailureScreenClosesFromItsMainButton()
    {
        var f = new ScreensFixture();
        var window = ScreenBuilder.BuildLevelFailedWindow(f.Canvas.Transform, ScreensFixture.Texts);
        window.Inject(f.Progress);
        var closed = 0;
        window.WindowClosed += () => closed++;
        window.Show(true);
        f.Frames(1);
        var texts = DrawnTexts(f);
        Assert.Contains(ScreensFixture.Texts.FailedTitle, texts);
        Assert.Contains(ScreensFixture.Texts.FailedTip, texts);
        Assert.Contains(ScreensFixture.Texts.TryAgain, texts);
        AssertLabelsInsideThePanelApart(f, window.Object);

        Tap(f, Assert.Single(ActiveMainButtons(window.Object)));

        Assert.Equal(1, closed);
        Assert.False(window.Object.ActiveSelf);
    }

    private static readonly PracticeLines Practice = new("TIME TRIAL", "You beat the ghost by 1.25 s!", "Time trial: no coins or levels", "RACE AGAIN")
    {
        FigureCaption = "YOUR TIME",
        Figure = "20.00 s",
        Detail = "The ghost's time 21.25 s",
        Better = true,
    };

    /// <summary>
    /// After a practice race the win screen names the race and its time and pays nothing: no reward, no gift meter, no
    /// gift on offer even when the meter would be full (the gift holder is left alone), and its main button (or a quit)
    /// credits nothing, while the window closes as ever.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(90)] // a save whose next win would offer the gift
    public void APracticeRacesWinScreenShowsItsResultAndPaysNothing(int giftProgress)
    {
        var f = new ScreensFixture($$"""{"c":120,"gp":{{giftProgress}},"cl":3,"gl":4}""");
        var w = f.BuildCompleteWindow();
        var saves = f.Prefs.SaveCount;
        w.Window.practice!.Use(Practice);
        w.Show();
        f.Frames(1);

        var texts = DrawnTexts(f);
        // Every word on screen, and nothing else: no reward, no level, no meter, no gift.
        Assert.Equal(new[] { "TIME TRIAL", "YOUR TIME", "20.00 s", "You beat the ghost by 1.25 s!", "The ghost's time 21.25 s", "RACE AGAIN",
            "Time trial: no coins or levels" }.Order(StringComparer.Ordinal), texts.Order(StringComparer.Ordinal));
        AssertLabelsInsideThePanelApart(f, w.Window.Object);
        Assert.Same(w.Window.next.Object, Assert.Single(ActiveMainButtons(w.Window.Object)));

        w.Window.PayOnQuit();
        Tap(f, w.Window.next.Object);
        Assert.Equal(1, w.Closed);
        Assert.Equal((120, giftProgress), (f.Currency.Currency, f.Gift.Progress));
        Assert.Equal(saves, f.Prefs.SaveCount);
    }

    [Fact]
    public void APracticeRacesFailureScreenNamesTheRaceAndHowItWentInsteadOfTheLevel()
    {
        var f = new ScreensFixture();
        var window = ScreenBuilder.BuildLevelFailedWindow(f.Canvas.Transform, ScreensFixture.Texts);
        window.Inject(f.Progress);
        var closed = 0;
        window.WindowClosed += () => closed++;
        window.practice!.Use(new PracticeLines("TIME TRIAL", "The ghost reached the top in 20.90 s", "Time trial: no coins or levels", "AGAIN"));
        window.Show(true);
        f.Frames(1);

        Assert.Equal(new[] { "TIME TRIAL", ScreensFixture.Texts.FailedTip, "AGAIN", "The ghost reached the top in 20.90 s", "Time trial: no coins or levels" }
            .Order(StringComparer.Ordinal), DrawnTexts(f).Order(StringComparer.Ordinal));
        AssertLabelsInsideThePanelApart(f, window.Object);
        Tap(f, Assert.Single(ActiveMainButtons(window.Object)));
        Assert.Equal(1, closed);
    }

    /// <summary>At a large UI size the canvas has fewer reference units across the screen: the card narrows to fit
    /// it, and every text in it still fits its place (the letters shrink rather than run out of the card).</summary>
    [Theory]
    [InlineData(1.3f, 0)]
    [InlineData(1.5f, 0)]
    [InlineData(1.5f, 90)] // a ready gift: its buttons too
    public void AtALargeUiSizeTheWinScreenFitsTheScreenAndItsTexts(float uiScale, int giftProgress)
    {
        var f = new ScreensFixture($$"""{"c":0,"gp":{{giftProgress}},"cl":0,"gl":1}""");
        f.World.Screen.Width = 540;
        f.World.Screen.Height = 960;
        f.Canvas.referenceWidth = 1080f / uiScale;
        f.Canvas.referenceHeight = 1920f / uiScale;
        var w = f.BuildCompleteWindow();
        w.Show();
        f.Seconds(1.3f);

        var panel = f.World.Ui.GetScreenRect(w.Window.Object.FindChild("Panel")!);
        Assert.True(panel.X >= 0f && panel.Right <= 540f, $"card {panel} on a 540 px screen");
        AssertLabelsInsideThePanelApart(f, w.Window.Object);
        foreach (var label in w.Window.Object.GetComponentsInChildren<Label>())
        {
            if (!label.IsActiveAndEnabled || label.Text.Length == 0) continue;
            var place = f.World.Ui.GetReferenceRect(label.Object);
            Assert.True(f.World.Ui.MeasureText(label.Text, label.fontSize).X <= place.Width + 0.5f, $"\"{label.Text}\" runs out of its place");
        }
    }
}
