/*
 * Tests the short message shown over the game, in time and in space. The first class moves a
 * HostNotice along with Show and Advance, passing the seconds by hand, so no clock is involved.
 * The second follows the text through SplitAt, Utf8 and Layout, with a made-up text measure in
 * place of a font, so the sizes can be worked out without a window.
 */
namespace Hopspire.Desktop.Tests;

public class HostNoticeTests
{
    [Fact]
    public void ANoticeShowsForItsTimeFadesAndANewOneReplacesIt()
    {
        var notice = new HostNotice();
        notice.Show("Screenshot saved", 2f);

        Assert.Equal("Screenshot saved", notice.Text);
        // A new notice starts invisible and fades in: its text is set at once, but its opacity
        // rises only with Advance.
        Assert.Equal(0f, notice.Opacity);
        notice.Advance(1f);
        Assert.Equal(1f, notice.Opacity);
        // Now 1.8 of the 2 seconds are gone, and the 0.2 s left must find the fade-out about
        // halfway.
        notice.Advance(0.8f);
        Assert.InRange(notice.Opacity, 0.4f, 0.6f);

        // Shown before the first notice has run out. The text is cut at the line break and the
        // time starts afresh: still there after 2.9 s, gone after 3.1 s.
        notice.Show("Progress can't be saved: the disk is full\nsecond line", 3f);
        Assert.Equal("Progress can't be saved: the disk is full", notice.Text);
        notice.Advance(2.9f);
        Assert.NotNull(notice.Text);
        notice.Advance(0.2f);
        Assert.Null(notice.Text);
        Assert.Equal(0f, notice.Opacity);
    }

    [Theory]
    [InlineData("", 2f)]
    [InlineData("text", 0f)]
    [InlineData("text", -1f)]
    [InlineData("text", float.NaN)]
    [InlineData("text", float.PositiveInfinity)]
    public void OddTextOrTimesShowNothing(string text, float seconds)
    {
        var notice = new HostNotice();
        // An earlier notice with plenty of time left, so that a null text at the end means it was
        // taken down too, not just that the odd one was ignored.
        notice.Show("earlier", 5f);

        notice.Show(text, seconds);
        notice.Advance(float.NaN);

        Assert.Null(notice.Text);
    }
}

/// <summary>
/// Where a notice goes and how big: it grows with the UI size as the HUD does, goes onto two lines rather than
/// shrinking to an unreadable size, always lies inside the picture, and its top stays under the HUD's top row.
/// </summary>
public class HostNoticeLayoutTests
{
    // Half an em per byte, lines 1.2 em tall: near enough the bundled face's proportions.
    private readonly struct HalfEm : HostNotice.ITextMeasure
    {
        /// <summary>
        /// The last byte is the closing zero and has no width, so the lone zero of an empty line
        /// measures 0. Ten bytes at size 20 give 90 by 24.
        /// </summary>
        public System.Numerics.Vector2 Measure(byte[] text, float size) => new((text.Length - 1) * size * 0.5f, size * 1.2f);
    }

    /// <summary>
    /// A split above 0 is the index of the space between the two lines, which is dropped. Layout
    /// gets the whole text as well as both halves, and chooses between one line and two.
    /// </summary>
    private static HostNotice.NoticeLayout Lay(string text, Letterbox box, float uiScale)
    {
        int split = HostNotice.SplitAt(text);
        var first = split > 0 ? HostNotice.Utf8(text[..split]) : HostNotice.Utf8(text);
        var second = split > 0 ? HostNotice.Utf8(text[(split + 1)..]) : new byte[] { 0 };
        return HostNotice.Layout(box, uiScale, new HalfEm(), HostNotice.Utf8(text), first, second);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(300, 500)] // a small window
    [InlineData(1920, 1080)] // letterboxed
    public void ANoticeGrowsWithTheUiSizeAndStaysInsideThePictureUnderTheHudRow(int width, int height)
    {
        var box = Letterbox.Fit(width, height);
        var at1 = Lay("Screenshot saved", box, 1f);
        foreach (float ui in new[] { 0.75f, 1f, 1.3f, 1.5f })
        {
            // The 300 letters have no space to break at, so they can be kept inside the picture
            // only by other means than a second line.
            foreach (var text in new[] { "Screenshot saved: hopspire-1.png", "Progress can't be saved: the disk is full and the folder is read-only", new string('x', 300) })
            {
                var l = Lay(text, box, ui);
                Assert.True(l.Panel.X >= box.X && l.Panel.X + l.Panel.Width <= box.X + box.Width + 0.5f, $"{text} at UI {ui}: {l.Panel.X}+{l.Panel.Width} outside {box}");
                // The HUD row takes 170 of the picture's 1920 design units and grows with the UI
                // size: in a picture 1920 px tall, 170 px at 1 and 255 px at 1.5.
                Assert.True(l.Panel.Y >= box.Y + box.Height * 170f / 1920f * ui, $"{text} at UI {ui} covers the HUD row");
                Assert.True(l.Size >= MathF.Max(8f, MathF.Round(HostNotice.MinFontSize * box.Scale)), $"{text} at UI {ui}: {l.Size} px");
            }
            // A short text fits at each of these UI sizes, so it must get the exact design size,
            // with no shrinking and no second line.
            var short_ = Lay("Screenshot saved", box, ui);
            Assert.Equal(MathF.Round(HostNotice.DesignFontSize * box.Scale * ui), short_.Size);
            Assert.False(short_.TwoLines);
        }
        Assert.True(Lay("Screenshot saved", box, 1.3f).Panel.Height > at1.Panel.Height * 1.25f);
    }

    [Fact]
    public void ALongNoticeBreaksInTwoAtItsColonAtFullSizeRatherThanShrinking()
    {
        var box = Letterbox.Fit(540, 960);
        var text = "Progress can't be saved: the folder is read-only now";
        var l = Lay(text, box, 1f);
        Assert.True(l.TwoLines);
        Assert.Equal(HostNotice.DesignFontSize, l.Size);
        // The break comes at index 24, right after the colon, so the colon stays on the first
        // line.
        Assert.Equal("Progress can't be saved:".Length, HostNotice.SplitAt(text));
        Assert.True(l.Line2.Y > l.Line1.Y);
    }
}
