using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Desktop.Tests.Rendering;

/// <summary>In a window with room beside the picture the scene is drawn over the whole window by a widened view:
/// every point must land where the picture's own view puts it, offset into the window, so the picture looks the
/// same and the world labels (placed by the picture's view) stay on what they label.</summary>
public class WidenedViewTests
{
    [Theory]
    [InlineData(910, 700)]   // wide: room left and right
    [InlineData(500, 1000)]  // tall: room above and below
    [InlineData(1920, 1080)]
    [InlineData(541, 960)]   // a pixel to spare
    public void EveryPointLandsWhereThePicturesViewPutsIt(int windowWidth, int windowHeight)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight);
        var picture = new CameraView(new Vector3(1f, 12f, -23f), Vector3.Normalize(new Vector3(0f, -0.2f, 1f)), Vector3.UnitY, 40f, 0.1f, 300f, (float)box.PixelWidth / box.PixelHeight);
        var window = Renderer.Widened(picture, box.PixelWidth, box.PixelHeight, windowWidth, windowHeight);
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var p = new Vector3(random.NextSingle() * 20f - 10f, random.NextSingle() * 30f, random.NextSingle() * 40f - 5f);
            if (!picture.Project(p, box.PixelWidth, box.PixelHeight, out var inPicture)) continue;
            Assert.True(window.Project(p, windowWidth, windowHeight, out var inWindow));
            // The picture stands centred to the pixel (its corner rounded down): at most a pixel apart.
            var expected = inPicture + new Vector2(box.X, box.Y);
            Assert.True(Vector2.Distance(expected, inWindow) < 1f, $"{p}: {inWindow} in the window, {expected} expected");
        }
    }
}
