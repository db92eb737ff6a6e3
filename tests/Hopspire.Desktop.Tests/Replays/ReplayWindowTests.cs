namespace Hopspire.Desktop.Tests;

/// <summary>Races played by hand in a real window (xdotool's pointer and keys, at the window's own frame times)
/// play back headless to the same end.</summary>
[Collection("Window")]
public sealed class ReplayWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    [InputFact]
    public void Races_played_in_the_window_play_back_headless_to_the_same_end()
    {
        using var tmp = new TempFolder();
        using var host = HostProcess.Start(["--prefs", tmp.File("prefs.json"), "--seed", "21"]);
        Assert.True(host.WaitForLine("Race 1 started", Patience) >= 0, host.Output);
        var wid = XdoTool.Run("search", "--sync", "--onlyvisible", "--pid", host.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0];

        // Race 1: two swipes up, then nothing until the race is lost.
        Swipe(wid, 0, -90);
        Swipe(wid, 0, -90);
        Assert.True(host.WaitForLine("Race 1 lost", Patience) >= 0, host.Output);
        var first = ReplayPath(host, 1);

        // Race 2 starts from the failure screen's button, and is played with the keys and a sideways swipe.
        int mark = host.Lines.Length;
        XdoTool.Run("mousemove", "--window", wid, "270", "580", "mousedown", "1", "sleep", "0.08", "mouseup", "1");
        Assert.True(host.WaitForLine("Race 2 started", Patience, mark) >= 0, host.Output);
        XdoTool.Run("key", "--window", wid, "Up");
        XdoTool.Run("sleep", "1", "key", "--window", wid, "Up");
        Swipe(wid, 110, 0);
        // Decided either way: the replay is written as the race is decided.
        var second = ReplayPath(host, 2);

        foreach (var replay in new[] { first, second })
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Program.Run(["--headless", "--replay", replay], stdout, stderr);
            Assert.True(code == Program.ExitOk, replay + "\n" + stdout + File.ReadAllText(replay));
            Assert.Contains("replay matches", stdout.ToString(), StringComparison.Ordinal);
        }
    }

    private static void Swipe(string wid, int dx, int dy) =>
        XdoTool.Run("mousemove", "--window", wid, "270", "640", "mousedown", "1", "sleep", "0.08",
            "mousemove", "--window", wid, (270 + dx / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), (640 + dy / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), "sleep", "0.06",
            "mousemove", "--window", wid, (270 + dx).ToString(System.Globalization.CultureInfo.InvariantCulture), (640 + dy).ToString(System.Globalization.CultureInfo.InvariantCulture), "sleep", "0.06",
            "mouseup", "1", "sleep", "0.9");

    private static string ReplayPath(HostProcess host, int race)
    {
        const string Saved = " replay saved to ";
        int at = host.WaitForLine($"Race {race}{Saved}", Patience);
        Assert.True(at >= 0, host.Output);
        var line = host.Lines[at];
        return line[(line.IndexOf(Saved, StringComparison.Ordinal) + Saved.Length)..].Trim();
    }
}
