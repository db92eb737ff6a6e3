/*
 * Checks where the speaker icon lies and which clicks it takes, using the picture that
 * Letterbox.Fit gives for several window sizes and for no window.
 */
using System.Numerics;

namespace Hopspire.Desktop.Tests;

public class MuteIconTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(90, 160)]
    [InlineData(1920, 1080)]
    [InlineData(400, 2000)]
    public void TheSpeakerStaysInsideThePictureInItsCornerAndTakesClicksOnlyOnItself(int width, int height)
    {
        var box = Letterbox.Fit(width, height);
        var r = MuteIcon.Bounds(box);

        // Measured from the picture's origin, not the window's: at 1920 by 1080 the picture starts
        // at x = 656, and the bars must stay free of the icon.
        Assert.True(r.X >= box.X && r.Y >= box.Y && r.X + r.Width <= box.X + box.Width && r.Y + r.Height <= box.Y + box.Height, $"{r.X},{r.Y} {r.Width} in {box}");
        Assert.True(r.X > box.X + box.Width / 2 && r.Y > box.Y + box.Height / 2, "bottom-right quarter");
        Assert.True(MuteIcon.Contains(box, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)));
        Assert.False(MuteIcon.Contains(box, new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2)));
    }

    [Fact]
    public void AHiddenPictureHasNoSpeakerToClick()
    {
        var box = Letterbox.Fit(0, 0);
        Assert.Equal(0f, MuteIcon.Bounds(box).Width);
        // An icon without size must not take even a click exactly on its origin.
        Assert.False(MuteIcon.Contains(box, Vector2.Zero));
    }
}
