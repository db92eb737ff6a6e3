namespace Hopspire.Desktop.Tests.Window;

/// <summary>A window of another shape than the picture: the picture stands in the middle and the scene goes on
/// beside it (sky, clouds, hills, the tower's surroundings), never black bars.</summary>
public sealed class WideWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    [InputFact]
    public void AWideOrTallWindowShowsTheSceneBesideThePictureNotBlackBars()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        using var host = HostProcess.Start(["--autoplay", "--prefs", tmp.File("prefs.json"), "--seed", "5"]);
        Assert.True(host.WaitForLine("Race 1 started", Patience) >= 0, host.Output);
        var wid = XdoTool.WindowOf(host.Id, Patience);
        foreach (var (width, height) in new[] { (910, 700), (480, 960) })
        {
            XdoTool.Run("windowsize", wid, width.ToString(), height.ToString());
            // Grabbed until a frame at the new size has come (a grab may fall between the resize and that frame).
            var box = Letterbox.Fit(width, height);
            double black = 1;
            var until = DateTime.UtcNow + Patience;
            for (int i = 0; black > 0.01 && DateTime.UtcNow < until; i++)
            {
                var file = tmp.File($"grab-{width}-{i}.png");
                XdoTool.Tool("import", "-window", wid, file);
                if (!File.Exists(file)) continue;
                var png = Png.Read(file);
                if (png.Width == width && png.Height == height) black = BlackBeside(png, box);
            }
            Assert.True(black <= 0.01, $"{width} x {height}: {black:P1} of the window beside the picture is black");
        }
    }

    /// <summary>The share of the pixels outside the picture that are (nearly) black.</summary>
    private static double BlackBeside(Png png, Letterbox box)
    {
        int outside = 0, black = 0;
        for (int y = 0; y < png.Height; y += 2)
        {
            for (int x = 0; x < png.Width; x += 2)
            {
                if (x >= box.X && x < box.X + box.Width && y >= box.Y && y < box.Y + box.Height) continue;
                outside++;
                var c = png[x, y];
                if (c.R < 24 && c.G < 24 && c.B < 24) black++;
            }
        }
        return outside == 0 ? 0 : (double)black / outside;
    }
}
