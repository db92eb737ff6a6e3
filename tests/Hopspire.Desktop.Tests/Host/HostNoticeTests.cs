/*
 * Steps a HostNotice by hand through Show and Advance, with no real clock, and reads its Text and
 * Opacity after each step.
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
        Assert.Equal(0f, notice.Opacity);
        notice.Advance(1f);
        Assert.Equal(1f, notice.Opacity);
        notice.Advance(0.8f);
        // 1.8 of 2 seconds have passed, so the notice is part way through its fade.
        Assert.InRange(notice.Opacity, 0.4f, 0.6f);

        notice.Show("Progress can't be saved: the disk is full\nsecond line", 3f);
        // Just the first line of a longer message is shown.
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
        // With a notice already up, the null below means it was taken down, not that nothing was
        // ever shown.
        notice.Show("earlier", 5f);

        notice.Show(text, seconds);
        notice.Advance(float.NaN);

        Assert.Null(notice.Text);
    }
}
