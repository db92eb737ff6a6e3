using System.Globalization;
using System.Text.RegularExpressions;
using Hopspire.Engine;

namespace Hopspire.Desktop.Tests.Window;

/// <summary>
/// The real host in a real window, as a child process. The showcase scene logs its layout (in window pixels, the
/// window being the default 540 x 960, so the picture has no bars) and every drag and click it receives; with
/// --verbose the host logs each press and release it sees. Every step waits for the line that shows the state it
/// needs, never for a stretch of time or a number of frames: a loaded machine only makes the tests slower. The
/// interactive runs have no --frames limit and end when the test disposes of them. Each window test has an X
/// display of its own (<see cref="TestDisplay"/>), so they run side by side.
/// </summary>
public sealed partial class WindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    /// <summary>A bad value on a window's command line is only found once the window is opening (the two run
    /// side by side): the run must still end with the usage text and code 2, not hang or start the game.</summary>
    [WindowFact]
    public void ABadValueFoundWhileTheWindowOpensEndsTheRunWithTheUsage()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        using var host = HostProcess.Start(["--frames", "0", "--prefs", tmp.File("prefs.json")]);
        Assert.True(host.WaitForExit(Patience), host.Output);
        Assert.Equal(ExitCodes.Usage, host.ExitCode);
        Assert.Contains("--frames must be at least 1", host.Output, StringComparison.Ordinal);
        Assert.Contains("Usage:", host.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Running scene", host.Output, StringComparison.Ordinal);
    }

    /// <summary>Window runs take the one start-up a headless run takes: a save folder in use refuses them in the
    /// same line with exit 4, before anything is written (the last run's log stays where it is), whether the start
    /// runs beside the window's opening (a plain launch) or before it (any other command line).</summary>
    [WindowFact]
    public void AWindowRunRefusesASaveFolderInUseAsAHeadlessRunDoes()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        var prefs = tmp.File("prefs.json");
        File.WriteAllText(tmp.File("hopspire.log"), "the last run's log");
        Assert.Equal(SaveFolderLock.Outcome.Taken, SaveFolderLock.TryTake(tmp.Path, out var held));
        using (held)
        {
            foreach (var args in new[] { new[] { "--frames", "5", "--prefs", prefs }, ["--frames", "5", "--no-replays", "--prefs", prefs], ["--headless", "--frames", "5", "--prefs", prefs] })
            {
                using var host = HostProcess.Start(args);
                Assert.True(host.WaitForExit(Patience), host.Output);
                Assert.Equal(ExitCodes.SaveFolderInUse, host.ExitCode);
                Assert.Equal($"error: another Hopspire is already using the save folder {tmp.Path}", Assert.Single(host.Lines));
            }
        }
        Assert.Equal("the last run's log", File.ReadAllText(tmp.File("hopspire.log")));
        Assert.False(File.Exists(prefs));
    }

    [WindowFact]
    public void TheLastFrameIsSavedWhereAskedAndShowsTheSceneAndTheUi()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        var shot = tmp.File("shots/last frame.png"); // a folder that does not exist yet, a space in the name
        using var host = HostProcess.Start(["--scene", "showcase", "--frames", "120", "--screenshot", shot, "--prefs", tmp.File("prefs.json")]);
        Assert.True(host.WaitForExit(Patience), host.Output);
        Assert.True(host.ExitCode == ExitCodes.Ok, host.Output);
        var (panel, button) = Layout(host);

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // Lit faces, anti-aliased text and particles make for many shades; a blank or flat frame has a handful.
        Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours");
        AssertColour(ShowcaseSetup.Sky, png[10, 10], "sky at the top-left corner");
        AssertColour(ShowcaseSetup.PanelColor, png[panel.X + 15, panel.Y + panel.H / 2], "panel near its left edge");
        var atButton = png[button.X + 12, button.Y + button.H / 2];
        var b = new Button();
        Assert.True(Near(b.normalColor, atButton) || Near(b.hoverColor, atButton), $"button face: {atButton}");
        var log = File.ReadAllText(tmp.File("hopspire.log"));
        Assert.Contains("Screenshot saved", log, StringComparison.Ordinal);
        // raylib's information lines are in the log file but not on the terminal.
        Assert.Contains("info: raylib: ", log, StringComparison.Ordinal);
        Assert.DoesNotContain(host.Lines, l => l.Contains("info: raylib: ", StringComparison.Ordinal));
    }

    [InputFact]
    public void MouseDragsReachTheSwipeAreaClicksReachTheButtonAndDragsFromTheButtonGoNowhere()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        using var host = HostProcess.Start(["--scene", "showcase", "--verbose", "--prefs", tmp.File("prefs.json")]);
        Assert.True(host.WaitForLine("showcase: ready", Patience) >= 0, host.Output);
        // The scene is ready before its first frame; a gesture made before the window polls input is lost.
        Assert.True(host.WaitForLine("First frame shown", Patience) >= 0, host.Output);
        var (_, button) = Layout(host);
        var wid = XdoTool.WindowOf(host.Id, Patience);

        // A drag on the swipe area: 40 px right and 120 px up, through two points on the way.
        XdoTool.Gesture(host, wid, Patience, (270, 400), (280, 370), (300, 330), (310, 280));
        int end = host.WaitForLine("showcase: drag end", Patience);
        Assert.True(end >= 0, host.Output);
        var lines = host.Lines;
        int begin = Array.FindIndex(lines, l => l.Contains("showcase: drag begin", StringComparison.Ordinal));
        Assert.InRange(begin, 0, end - 2);
        Assert.Contains(lines[(begin + 1)..end], l => l.Contains("showcase: drag ", StringComparison.Ordinal));
        Assert.EndsWith("total 40,120", lines[end], StringComparison.Ordinal); // y counts toward the top

        // A click on the button.
        var centre = (button.X + button.W / 2, button.Y + button.H / 2);
        XdoTool.Gesture(host, wid, Patience, centre, centre);
        Assert.True(host.WaitForLine("showcase: button clicked (1)", Patience, end) >= 0, host.Output);
        int mark = host.Lines.Length;

        // A drag that starts on the button and leaves it, then a click on the swipe area as a marker: between the
        // two nothing may reach the swipe area, and leaving the button is no click.
        XdoTool.Gesture(host, wid, Patience, centre, (centre.Item1, centre.Item2 - 60), (centre.Item1, centre.Item2 - 200), (centre.Item1, centre.Item2 - 300));
        XdoTool.Gesture(host, wid, Patience, (270, 200), (270, 200));
        int marker = host.WaitForLine("showcase: swipe area clicked", Patience, mark);
        Assert.True(marker >= 0, host.Output);
        Assert.DoesNotContain(host.Lines[mark..marker], l => l.Contains("showcase: drag", StringComparison.Ordinal) || l.Contains("button clicked", StringComparison.Ordinal));
    }

    [InputFact]
    public void HopKeysDragThroughTheSwipeAreaAndEnterPressesTheMainButton()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        using var host = HostProcess.Start(["--scene", "showcase", "--verbose", "--prefs", tmp.File("prefs.json")]);
        Assert.True(host.WaitForLine("showcase: ready", Patience) >= 0, host.Output);
        var wid = XdoTool.WindowOf(host.Id, Patience);
        XdoTool.Run("windowfocus", "--sync", wid);

        // Plain taps, shorter than a frame: the host reads raylib's queue of key presses.
        XdoTool.Run("key", "Up");
        int up = host.WaitForLine("showcase: drag end", Patience);
        Assert.True(up >= 0, host.Output);
        Assert.EndsWith("total 0,96", host.Lines[up], StringComparison.Ordinal);

        XdoTool.Run("key", "a");
        int left = host.WaitForLine("showcase: drag end", Patience, up + 1);
        Assert.True(left >= 0, host.Output);
        Assert.EndsWith("total -96,0", host.Lines[left], StringComparison.Ordinal);

        XdoTool.Run("key", "Return");
        Assert.True(host.WaitForLine("showcase: button clicked (1)", Patience, left) >= 0, host.Output);
        XdoTool.Run("key", "space");
        Assert.True(host.WaitForLine("showcase: button clicked (2)", Patience, left) >= 0, host.Output);
    }

    private readonly record struct Box(int X, int Y, int W, int H);

    private static (Box Panel, Box Button) Layout(HostProcess host)
    {
        var line = host.Lines.FirstOrDefault(l => l.Contains("showcase: layout", StringComparison.Ordinal));
        Assert.True(line is not null, host.Output);
        var m = LayoutLine().Match(line);
        Assert.True(m.Success, line);
        Box Read(int g) => new(I(m.Groups[g].Value), I(m.Groups[g + 1].Value), I(m.Groups[g + 2].Value), I(m.Groups[g + 3].Value));
        return (Read(1), Read(5));
    }

    private static int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"panel=(\d+),(\d+),(\d+),(\d+) button=(\d+),(\d+),(\d+),(\d+)")]
    private static partial Regex LayoutLine();

    private static bool Near(Rgba expected, (byte R, byte G, byte B, byte A) actual) =>
        Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6;

    private static void AssertColour(Rgba expected, (byte R, byte G, byte B, byte A) actual, string where) =>
        Assert.True(Near(expected, actual), $"{where}: expected {expected}, got {actual}");
}
