/*
 * Covers the arithmetic that places the picture in the window and projects world points onto it.
 * Letterbox.Fit is tested on ordinary and degenerate window sizes, and CameraView on a camera
 * looking along +Z from ten units back. Both must give finite, usable numbers, or say plainly that
 * there is nothing to draw.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Host.Tests;

public class LetterboxTests
{
    /// <summary>
    /// The tighter side sets the size and the rest is split into two bars. For 1001 by 700 the
    /// width is 700 * 9 / 16 = 393.75, and half the remainder, 303.625, is cut to 303.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 960, 270, 0, 540, 960)]      // wide window: bars left and right
    [InlineData(540, 1920, 0, 480, 540, 960)]      // tall window: bars above and below
    [InlineData(1280, 1024, 352, 0, 576, 1024)]
    [InlineData(1001, 700, 303, 0, 393.75, 700)]   // odd sizes keep a whole-pixel origin
    public void ThePictureKeepsNineToSixteenCentredInTheWindow(float w, float h, float x, float y, float pw, float ph)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal((x, y), (box.X, box.Y));
        Assert.Equal(pw, box.Width, 3);
        Assert.Equal(ph, box.Height, 3);
        Assert.True(box.IsVisible);
        // ToPicture moves the origin without scaling: in the 1080 by 960 window, (270, 480)
        // becomes (0, 480).
        Assert.Equal(new Vector2(270f, 480f) - new Vector2(x, y), box.ToPicture(new Vector2(270f, 480f)));
    }

    /// <summary>
    /// Pixel sizes stay at one or more even when nothing is visible, so code dividing by them gets
    /// no zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(-5, 100)]
    [InlineData(float.NaN, 960)]
    [InlineData(540, float.PositiveInfinity)]
    public void WindowsOfNoSizeDrawNothingAndReportAOnePixelScreen(float w, float h)
    {
        var box = Letterbox.Fit(w, h);
        Assert.False(box.IsVisible);
        Assert.True(box.PixelWidth >= 1 && box.PixelHeight >= 1);
        Assert.All(new[] { box.X, box.Y, box.Width, box.Height, box.Scale }, v => Assert.True(float.IsFinite(v)));
    }
}

public class CameraViewTests
{
    [Fact]
    public void PointsProjectThroughTheMainCameraAndBehindItHaveNoPlace()
    {
        var world = new World();
        var scene = world.CreateScene("view");
        var obj = world.CreateObject("cam", scene);
        // The tag lets world.MainCamera find this camera below.
        obj.Tag = World.MainCameraTag;
        obj.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = obj.AddComponent<Camera>();
        Assert.True(CameraView.TryFrom(world.MainCamera, 540f / 960f, out var view));

        Assert.True(view.Project(Vector3.Zero, 540f, 960f, out var centre));
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.True(view.Project(new Vector3(0f, 1f, 0f), 540f, 960f, out var above));
        Assert.True(above.Y < 480f, "up in the world is up on screen");
        // The camera stands at z = -10 facing the origin, so z = -20 is behind it and has no
        // screen position.
        Assert.False(view.Project(new Vector3(0f, 0f, -20f), 540f, 960f, out _));

        // Settings a scene might carry by mistake stay drawable.
        cam.fieldOfView = float.NaN;
        cam.nearPlane = 0f;
        cam.farPlane = -1f;
        Assert.True(CameraView.TryFrom(cam, 0.5f, out var tamed));
        Assert.True(tamed.Near > 0f && tamed.Far > tamed.Near && tamed.FieldOfView is > 0f and < 180f);
        // A zero aspect or a missing camera gives false instead of an exception.
        Assert.False(CameraView.TryFrom(cam, 0f, out _));
        Assert.False(CameraView.TryFrom(null, 0.5f, out _));
    }
}
