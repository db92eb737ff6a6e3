namespace Hopspire.Desktop.Tests.Window;

/// <summary>Races played by hand in a real window (xdotool's pointer and keys, at the window's own frame times,
/// with a pause in the middle of a swipe) play back headless to the same end, and in the window with a pause. The
/// mouse's race and the keys' race each have a window of their own and run side by side.</summary>
public sealed class ReplayWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>Race 1 with the mouse: a swipe that Esc cuts short, a click on the pause menu's backdrop, Esc
    /// again; then upward swipes until the race is decided (a swipe lost on a busy machine is simply followed by
    /// the next). Its replay plays back headless to the same end, and watched in the window, paused and resumed on
    /// the way, too; the result window's main button (Enter) starts the next race.</summary>
    [InputFact]
    public void ARacePlayedWithTheMouseAndAPausePlaysBackHeadlessAndInTheWindowToTheSameEnd()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        using var host = HostProcess.Start(["--prefs", tmp.File("prefs.json"), "--seed", "21"]);
        Assert.True(host.WaitForLine("Race 1 started", Patience) >= 0, host.Output);
        var wid = XdoTool.Run("search", "--sync", "--onlyvisible", "--pid", host.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0];

        SwipeCutByPause(host, wid);
        var first = PlayUntilDecided(host, 1, () => Swipe(wid, 0, -90));
        int mark = host.Lines.Length;
        for (int i = 0; i < 60 && host.WaitForLine("Race 2 started", TimeSpan.FromSeconds(1), mark) < 0; i++) XdoTool.Run("key", "--window", wid, "Return");
        Assert.True(host.WaitForLine("Race 2 started", Patience, mark) >= 0, host.Output);

        AssertPlaysBackHeadless(first);
        Assert.Contains("\npause ", File.ReadAllText(first), StringComparison.Ordinal);

        using var viewer = HostProcess.Start(["--prefs", tmp.File("viewer/prefs.json"), "--replay", first]);
        Assert.True(viewer.WaitForLine("Race 1 started", Patience) >= 0, viewer.Output);
        var view = XdoTool.WindowOf(viewer.Id, Patience);
        Press(view, "Escape");
        Assert.True(viewer.WaitForLine("Paused (Esc)", Patience) >= 0, viewer.Output);
        XdoTool.Run("mousemove", "--window", view, "270", "640", "click", "1");
        Press(view, "Escape");
        Assert.True(viewer.WaitForLine("Resumed", Patience) >= 0, viewer.Output);
        Assert.True(viewer.WaitForExit(Patience), viewer.Output);
        Assert.True(viewer.ExitCode == ExitCodes.Ok, viewer.Output);
        Assert.Contains(viewer.Lines, l => l.Contains("replay matches", StringComparison.Ordinal));
        Assert.False(Directory.Exists(tmp.File("viewer/replays")), "watching a replay recorded one");
    }

    /// <summary>A race played with the hop keys (up, up, right, ...) until it is decided plays back headless to
    /// the same end.</summary>
    [InputFact]
    public void ARacePlayedWithTheKeysPlaysBackHeadlessToTheSameEnd()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        using var host = HostProcess.Start(["--prefs", tmp.File("prefs.json"), "--seed", "21"]);
        Assert.True(host.WaitForLine("Race 1 started", Patience) >= 0, host.Output);
        var wid = XdoTool.WindowOf(host.Id, Patience);
        int hop = 0;
        var race = PlayUntilDecided(host, 1, () => XdoTool.Run("key", "--window", wid, hop++ % 3 == 2 ? "Right" : "Up"));
        AssertPlaysBackHeadless(race);
    }

    private static void AssertPlaysBackHeadless(string replay)
    {
        using var player = HostProcess.Start(["--headless", "--replay", replay], withoutDisplay: true);
        Assert.True(player.WaitForExit(Patience), player.Output);
        Assert.True(player.ExitCode == ExitCodes.Ok, replay + "\n" + player.Output + File.ReadAllText(replay));
        Assert.Contains(player.Lines, l => l.Contains("replay matches", StringComparison.Ordinal));
    }

    private static void Press(string wid, string key) => XdoTool.Press(wid, key);

    private static void SwipeCutByPause(HostProcess host, string wid)
    {
        int mark = host.Lines.Length;
        XdoTool.Run("mousemove", "--window", wid, "270", "640", "mousedown", "1", "sleep", "0.08",
            "mousemove", "--window", wid, "270", "600", "sleep", "0.08");
        Press(wid, "Escape");
        Assert.True(host.WaitForLine("Paused (Esc)", Patience, mark) >= 0, host.Output);
        XdoTool.Run("mousemove", "--window", wid, "270", "560", "sleep", "0.08", "mouseup", "1", "sleep", "0.08",
            "mousemove", "--window", wid, "270", "60", "click", "1");
        mark = host.Lines.Length;
        Press(wid, "Escape");
        Assert.True(host.WaitForLine("Resumed", Patience, mark) >= 0, host.Output);
    }

    private static void Swipe(string wid, int dx, int dy) =>
        XdoTool.Run("mousemove", "--window", wid, "270", "640", "mousedown", "1", "sleep", "0.08",
            "mousemove", "--window", wid, (270 + dx / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), (640 + dy / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), "sleep", "0.06",
            "mousemove", "--window", wid, (270 + dx).ToString(System.Globalization.CultureInfo.InvariantCulture), (640 + dy).ToString(System.Globalization.CultureInfo.InvariantCulture), "sleep", "0.06",
            "mouseup", "1");

    /// <summary>Repeats <paramref name="move"/> until race <paramref name="race"/> is decided; returns the path of
    /// its replay, which the game logs as the race is decided.</summary>
    private static string PlayUntilDecided(HostProcess host, int race, Action move)
    {
        var saved = $"Race {race} replay saved to ";
        int at = -1;
        for (int i = 0; i < 80 && at < 0; i++)
        {
            move();
            at = host.WaitForLine(saved, TimeSpan.FromSeconds(1));
        }
        if (at < 0) at = host.WaitForLine(saved, Patience);
        Assert.True(at >= 0, host.Output);
        var line = host.Lines[at];
        return line[(line.IndexOf(saved, StringComparison.Ordinal) + saved.Length)..].Trim();
    }
}
