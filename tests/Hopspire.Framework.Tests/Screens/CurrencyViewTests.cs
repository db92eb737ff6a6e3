using Framework.UI;

namespace Hopspire.Framework.Tests.Screens;

public class CurrencyViewTests
{
    private static (ScreensFixture f, CurrencyView view) Counter(int balance)
    {
        var f = new ScreensFixture($$"""{"c":{{balance}},"gp":0,"cl":0,"gl":1}""");
        var view = ScreenBuilder.BuildCoinCounter(f.Canvas.Transform, active: false);
        // The currency goes in while the object is inactive, because components are created at its
        // first activation and the view shows the balance from that moment.
        view.Inject(f.Currency);
        view.Object.SetActive(true);
        return (f, view);
    }

    private static void AssertShows(CurrencyView view, string text)
    {
        Assert.Equal(text, view.amount.Text);
        Assert.Equal(text, view.a2.Text);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1234567, "1234567")]
    [InlineData(-40, "-40")]
    public void ShowsTheBalanceAtCreationWithoutCountingOrPopping(int balance, string text)
    {
        var (f, view) = Counter(balance);

        AssertShows(view, text);
        Assert.Equal(balance, view.CurValue);
        f.Frames(1);
        Assert.False(view.tween.IsPlaying);
        Assert.False(view.tween.IsDestroyRequested);
    }

    // Quadratic ease-out: halfway through the second the count has covered three quarters of the change,
    // truncated toward zero.
    [Theory]
    [InlineData(100, 50, "137", "149", "150")]
    [InlineData(150, -50, "112", "100", "100")]
    [InlineData(0, -50, "-37", "-49", "-50")]
    [InlineData(100, 0, "100", "100", "100")]
    public void CountsToTheNewBalanceOverOneSecond(int start, int change, string half, string nearEnd, string end)
    {
        var (f, view) = Counter(start);

        f.Currency.AddCurrency(change);
        Assert.True(view.tween.IsPlaying);
        // No frame has run since the change, so the labels still show the old balance.
        AssertShows(view, start.ToString(System.Globalization.CultureInfo.InvariantCulture));
        f.Seconds(0.5f);
        // The covered share is 1 - 0.5² = 0.75: 100 + 37.5 shows 137, 150 - 37.5 shows 112, and
        // -37.5 shows -37 because truncation goes toward zero.
        AssertShows(view, half);
        f.Seconds(0.4f);
        // At 0.9 s the share is 1 - 0.1² = 0.99, so 149.5 shows 149 and -49.5 shows -49.
        AssertShows(view, nearEnd);
        f.Seconds(0.1f);
        AssertShows(view, end);
        Assert.Equal(start + change, view.CurValue);
    }

    [Fact]
    public void ASecondChangeDuringACountStartsFromTheShownValueAndSettlesOnTheLatestBalance()
    {
        var (f, view) = Counter(100);
        f.Currency.AddCurrency(50);
        f.Seconds(0.5f);
        AssertShows(view, "137");

        f.Currency.AddCurrency(50);
        f.Seconds(0.5f);
        // The new count runs from 137 to 200, so a value below 137 would mean it had jumped back
        // to an older start.
        Assert.InRange(int.Parse(view.amount.Text, System.Globalization.CultureInfo.InvariantCulture), 137, 200);
        f.Seconds(0.5f);
        AssertShows(view, "200");
        // A further second shows that nothing left of the first count pulls the labels back to its
        // own target, 150.
        f.Seconds(1f);
        AssertShows(view, "200");
    }

    [Fact]
    public void EndsOnTheExactBalanceEvenWhereAFloatCannotHoldIt()
    {
        var (f, view) = Counter(0);

        // Above 2^24 = 16,777,216 a float holds only even whole numbers, so an end value taken
        // from a float would show 20000000.
        f.Currency.AddCurrency(20_000_001);
        f.Seconds(1f);

        AssertShows(view, "20000001");
    }

    [Fact]
    public void KeepsTheSameTextWhileTheShownNumberDoesNotChange()
    {
        // Above the runtime's own cache of small number strings, so a rebuilt text would be a new instance.
        var (f, view) = Counter(1000);
        f.Currency.AddCurrency(1);

        var first = view.amount.Text;
        // After 0.1 s the share is 1 - 0.9² = 0.19, and 1000.19 still shows 1000 although the
        // count is running.
        f.Frames(1);
        Assert.Equal("1000", view.amount.Text);
        Assert.Same(first, view.amount.Text);
        Assert.Same(view.amount.Text, view.a2.Text);
    }

    [Fact]
    public void AHiddenCounterStillCountsAndTheLabelsSettleAtRestSize()
    {
        var (f, view) = Counter(0);
        var restingSize = view.amount.fontSize;
        view.Object.SetActive(false);

        f.Currency.AddCurrency(10);
        // World.Step drives the count, so it finishes even though the counter's object is
        // inactive.
        f.Seconds(1f);
        view.Object.SetActive(true);

        AssertShows(view, "10");
        Assert.Equal(restingSize, view.amount.fontSize);
        Assert.False(view.tween.IsDestroyRequested); // a replayable pop, not a one-shot
    }

    // The pop is what catches the eye when coins arrive: the pill and both labels swell by up to a fifth about
    // the pill's centre and settle back to exactly their resting size. (From 10 to 20: as many digits, so the pill
    // keeps its width; a change of digits widens it, below.)
    [Fact]
    public void AChangePopsThePillAndItsLabelsAboutTheCentreAndSettlesBack()
    {
        var (f, view) = Counter(10);
        f.Frames(1);
        var rect = view.Object.GetComponent<Hopspire.Engine.UiRect>()!;
        var (restMin, restMax) = (rect.offsetMin, rect.offsetMax);
        var restFont = view.amount.fontSize;
        var restShadowFont = view.a2.fontSize;

        f.Currency.AddCurrency(10);
        f.Frames(1);
        // A third of the way through the 0.3 s pop: 1 + 0.2 * sin(60 degrees).
        float factor = view.amount.fontSize / restFont;
        Assert.InRange(factor, 1.17f, 1.18f);
        Assert.Equal(restShadowFont * factor, view.a2.fontSize, 3);
        Assert.Equal(((restMax - restMin) * factor).X, (rect.offsetMax - rect.offsetMin).X, 2);
        Assert.Equal(((restMax - restMin) * factor).Y, (rect.offsetMax - rect.offsetMin).Y, 2);
        Assert.Equal(((restMax + restMin) * 0.5f).X, ((rect.offsetMax + rect.offsetMin) * 0.5f).X, 3);
        Assert.Equal(((restMax + restMin) * 0.5f).Y, ((rect.offsetMax + rect.offsetMin) * 0.5f).Y, 3);

        f.Seconds(0.3f);
        Assert.Equal(restFont, view.amount.fontSize);
        Assert.Equal(restShadowFont, view.a2.fontSize);
        Assert.Equal(restMin, rect.offsetMin);
        Assert.Equal(restMax, rect.offsetMax);
    }

    /// <summary>The pill fits the balance: wider for more digits, never narrower than its least, its right edge
    /// (at the screen's edge) where it was, also when the digits change in the middle of a pop.</summary>
    [Fact]
    public void ThePillGrowsLeftwardsWithTheDigitsAndKeepsItsRightEdge()
    {
        var (f, view) = Counter(5);
        f.Frames(1);
        var rect = view.Object.GetComponent<Hopspire.Engine.UiRect>()!;
        float right = rect.offsetMax.X, one = rect.offsetMax.X - rect.offsetMin.X;

        f.Currency.AddCurrency(123_450);
        f.Seconds(1.5f);
        AssertShows(view, "123455");
        float six = rect.offsetMax.X - rect.offsetMin.X;
        Assert.Equal(right, rect.offsetMax.X);
        Assert.True(six > one + 4 * view.amount.fontSize * 0.4f, $"{one} wide for one digit, {six} for six");

        f.Currency.AddCurrency(-123_450);
        f.Seconds(1.5f);
        Assert.Equal((right, one), (rect.offsetMax.X, rect.offsetMax.X - rect.offsetMin.X));
    }
}
