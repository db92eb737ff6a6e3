namespace Hopspire.Host.Tests;

/// <summary>The rule that brings a remembered window back onto a screen.</summary>
public class WindowPlacementTests
{
    private static readonly MonitorArea Primary = new(0, 0, 1920, 1080);
    private static readonly MonitorArea RightOfIt = new(1920, 0, 2560, 1440);

    [Theory]
    // On the primary or the second monitor, or hanging partly off one: stays.
    [InlineData(100, 50, 540, 960, true, 100, 50, 540, 960)]
    [InlineData(2500, 200, 540, 960, true, 2500, 200, 540, 960)]
    [InlineData(-400, 100, 540, 960, false, -400, 100, 540, 960)]
    // The second monitor is gone: centred on the primary, shrunk to fit inside its margins.
    [InlineData(2500, 200, 540, 960, false, 690, 60, 540, 960)]
    [InlineData(2500, 200, 1200, 1400, false, 360, 48, 1200, 984)]
    // Only a sliver left on any screen counts as off it; so does a window above every screen.
    [InlineData(1880, 100, 540, 960, false, 690, 60, 540, 960)]
    [InlineData(300, -2000, 540, 960, true, 690, 60, 540, 960)]
    // A remembered size too small or too far from the portrait picture to play in opens at the default size, at
    // its place (or, when that leaves it hanging off the screen, fitted onto it); 9:16 at half size is kept.
    [InlineData(10, 10, 20, 20, false, 10, 10, 540, 960)]
    [InlineData(10, 10, 99999, 3, false, 10, 10, 540, 960)]
    [InlineData(100, 50, 269, 960, false, 100, 50, 540, 960)]
    [InlineData(100, 50, 540, 479, false, 100, 50, 540, 960)]
    [InlineData(100, 50, 1900, 470, false, 100, 50, 540, 960)]
    [InlineData(100, 50, 270, 1079, false, 100, 50, 270, 1079)]
    [InlineData(100, 50, 270, 480, false, 100, 50, 270, 480)]
    [InlineData(100, 500, 2, 99999, false, 100, 500, 540, 960)]
    public void AWindowOffEveryScreenComesBackOntoThePrimaryOne(int x, int y, int w, int h, bool twoMonitors,
        int ex, int ey, int ew, int eh)
    {
        MonitorArea[] monitors = twoMonitors ? [Primary, RightOfIt] : [Primary];
        var placed = WindowRestore.Place(new WindowPlacement(x, y, w, h), monitors, WindowRestore.MinWidth, WindowRestore.MinHeight, out _);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), placed);
    }

    // Any four whole numbers may stand in settings.json: the window always lands on a monitor, no bigger than it,
    // whatever sums would overflow.
    [Theory]
    [InlineData(0, 0, 100000, 100000, 0, 0, 1920, 1080)]
    [InlineData(0, 0, 8000, 8000, 0, 0, 1920, 1080)]
    [InlineData(0, 0, int.MaxValue, 960, 0, 0, 1920, 960)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, 48, 48, 1824, 984)]
    [InlineData(int.MinValue, int.MinValue, int.MaxValue, int.MaxValue, 48, 48, 1824, 984)]
    [InlineData(-2147483000, 0, int.MaxValue, 960, 0, 0, 1920, 960)]
    [InlineData(1900, 0, 8000, 8000, 1920, 0, 2560, 1440)]
    [InlineData(100, 100, 540, int.MaxValue, 100, 0, 540, 1080)]
    // Bigger than its monitor and mostly off it: fitted, then moved wholly onto it.
    [InlineData(-7000, 0, 8000, 900, 0, 0, 1920, 900)]
    public void ARememberedWindowOfAnySizeOrPlaceLandsOnAMonitorAndFitsIt(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var placed = WindowRestore.Place(new WindowPlacement(x, y, w, h), [Primary, RightOfIt], WindowRestore.MinWidth, WindowRestore.MinHeight, out _);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), placed);
    }

    [Fact]
    public void WithNoMonitorKnownTheRememberedPlaceIsNotUsed()
    {
        var saved = new WindowPlacement(5000, 5000, 540, 960);
        Assert.Null(WindowRestore.Place(saved, [], WindowRestore.MinWidth, WindowRestore.MinHeight, out _));
        Assert.Null(WindowRestore.Place(saved, [new MonitorArea(0, 0, 0, 0)], WindowRestore.MinWidth, WindowRestore.MinHeight, out _));
    }
}
