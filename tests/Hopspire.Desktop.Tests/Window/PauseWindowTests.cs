using System.Globalization;

namespace Hopspire.Desktop.Tests.Window;

/// <summary>Pausing in a real window, and the window's remembered place.</summary>
public sealed class PauseWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private static void Press(string wid, string key) => XdoTool.Press(wid, key);

    /// <summary>
    /// Takes everything after the marker text to the end of the line as the path, so the line must
    /// be one that WaitForLine matched on that text.
    /// </summary>
    private static string ScreenshotPath(HostProcess host, int line) =>
        host.Lines[line][(host.Lines[line].IndexOf("Screenshot saved to ", StringComparison.Ordinal) + "Screenshot saved to ".Length)..];

    /// <summary>The save after one won race on a fresh save: 50 coins, the meter at 15, level 2.</summary>
    private const string OneWinSave = "{\n  \"c\": 50,\n  \"gp\": 15,\n  \"cl\": 1,\n  \"gl\": 2\n}";

    /// <summary>The one race played whole in a window: the pilot's, through the window's frames, with a pause in
    /// the middle. It ends the run at --races 1 with the race's line on standard output and the win in the save
    /// (the pilot's CONTINUE on the win window included). That the same pilot wins the same two races and saves
    /// both is held headless (<see cref="LevelWindowTests.HeadlessAutoplayPlaysTheSameTwoRaces"/>).</summary>
    [InputFact]
    public void EscPausesOverAFrozenRaceAndAfterResumingThePilotWinsItIntoTheSave()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        var prefs = tmp.File("prefs.json");
        using var host = HostProcess.Start(["--autoplay", "--races", "1", "--prefs", prefs, "--seed", "5"]);
        Assert.True(host.WaitForLine("Race 1 started", Patience) >= 0, host.Output);
        var wid = XdoTool.WindowOf(host.Id, Patience);
        int mark = host.Lines.Length;
        Press(wid, "Escape");
        Assert.True(host.WaitForLine("Paused (Esc)", Patience, mark) >= 0, host.Output);

        Press(wid, "F12");
        int first = host.WaitForLine("Screenshot saved to ", Patience, mark);
        Assert.True(first >= 0, host.Output);
        Press(wid, "F12");
        int second = host.WaitForLine("Screenshot saved to ", Patience, first + 1);
        Assert.True(second >= 0, host.Output);

        var a = Png.Read(ScreenshotPath(host, first));
        var b = Png.Read(ScreenshotPath(host, second));
        // The menu's white card, in its margin beside the buttons (from 6 % to 12 % of the picture's width)...
        var panel = a[a.Width * 9 / 100, a.Height / 2];
        Assert.True(panel.R > 240 && panel.G > 240 && panel.B > 240, $"no menu panel: {panel}");
        // ...and nothing under it moved between the two pictures.
        for (int y = 0; y < a.Height; y += 3)
        {
            for (int x = 0; x < a.Width; x += 3) Assert.True(a[x, y] == b[x, y], $"pixel {x},{y} changed while paused");
        }

        mark = host.Lines.Length;
        Press(wid, "Escape");
        Assert.True(host.WaitForLine("Resumed", Patience, mark) >= 0, host.Output);
        Assert.True(host.WaitForExit(TimeSpan.FromSeconds(180)), host.Output);
        Assert.True(host.ExitCode == ExitCodes.Ok, host.Output);
        var races = host.Lines.Where(l => l.StartsWith("{\"race\":", StringComparison.Ordinal)).ToArray();
        Assert.Single(races);
        Assert.StartsWith("{\"race\":1,\"result\":\"won\"", races[0], StringComparison.Ordinal);
        Assert.Equal(OneWinSave, LevelWindowTests.SavedDocument(prefs));
    }

    /// <summary>The pilot's first race won on a fresh save, and the game paused from the keyboard while the win
    /// waits for its window.</summary>
    private static HostProcess PausedRightAfterAWin(string prefs, out string wid)
    {
        var host = HostProcess.Start(["--autoplay", "--prefs", prefs, "--seed", "5"]);
        try
        {
            Assert.True(host.WaitForLine("Race 1 won", TimeSpan.FromSeconds(180)) >= 0, host.Output);
            wid = XdoTool.WindowOf(host.Id, Patience);
            Press(wid, "p");
            Assert.True(host.WaitForLine("Paused (P)", Patience) >= 0, host.Output);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>Quitting between a win and the win window's CONTINUE (here from the pause menu, during the wait
    /// for the window) pays the race as CONTINUE would have: the level, the meter and the 50 coins.</summary>
    [InputFact]
    public void QuitFromTheMenuRightAfterAWinKeepsTheWinsReward()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        var prefs = tmp.File("prefs.json");
        using var host = PausedRightAfterAWin(prefs, out var wid);
        for (int i = 0; i < 10; i++) Press(wid, "Down"); // down to QUIT, the last choice
        Press(wid, "Return");
        Assert.True(host.WaitForExit(Patience), host.Output);
        Assert.True(host.ExitCode == ExitCodes.Ok, host.Output);
        Assert.Equal(OneWinSave, LevelWindowTests.SavedDocument(prefs));
    }

    /// <summary>New colours load the level scene again; chosen during the wait for the win window they used to
    /// throw the won race away (no level, no coins). The race is paid first, as at a quit.</summary>
    [InputFact]
    public void NewColoursRightAfterAWinKeepTheWinsReward()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        var prefs = tmp.File("prefs.json");
        using var host = PausedRightAfterAWin(prefs, out var wid);
        // From RESUME down to COLOURS.
        for (int i = 0; i < 5; i++) Press(wid, "Down");
        int mark = host.Lines.Length;
        Press(wid, "Return");
        Assert.True(host.WaitForLine("The race starts again: colour-blind colours", Patience, mark) >= 0, host.Output);
        Assert.True(host.WaitForLine("Race 1 started", Patience, mark) >= 0, host.Output);
        Assert.Equal(OneWinSave, LevelWindowTests.SavedDocument(prefs));
    }

    [InputFact]
    public void QuitFromTheMenuSavesAndTheNextLaunchBringsAnOffScreenWindowBack()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        using (var host = HostProcess.Start(["--prefs", tmp.File("prefs.json"), "--seed", "5"]))
        {
            Assert.True(host.WaitForLine("Race 1 started", Patience) >= 0, host.Output);
            var wid = XdoTool.WindowOf(host.Id, Patience);
            Assert.Equal("Hopspire", XdoTool.Run("getwindowname", wid));
            Press(wid, "p");
            Assert.True(host.WaitForLine("Paused (P)", Patience) >= 0, host.Output);
            for (int i = 0; i < 10; i++) Press(wid, "Down"); // down to QUIT, the last choice
            Press(wid, "Return");
            Assert.True(host.WaitForExit(Patience), host.Output);
            Assert.True(host.ExitCode == ExitCodes.Ok, host.Output);
        }
        var settings = File.ReadAllText(tmp.File(HostSettings.FileName));
        Assert.Contains("\"window\": \"", settings, StringComparison.Ordinal);
        Assert.True(File.Exists(tmp.File("prefs.json")));

        // A monitor to the right that is no longer there: the window comes back onto the screen.
        File.WriteAllText(tmp.File(HostSettings.FileName), "{\n  \"window\": \"3000,100,500,900\"\n}");
        using (var host = HostProcess.Start(["--prefs", tmp.File("prefs.json"), "--seed", "5", "--frames", "30"]))
        {
            Assert.True(host.WaitForExit(Patience), host.Output);
            Assert.True(host.ExitCode == ExitCodes.Ok, host.Output);
            Assert.Contains("is off every screen", host.Output, StringComparison.Ordinal);
        }
        var saved = File.ReadAllText(tmp.File(HostSettings.FileName));
        var window = saved[(saved.IndexOf("\"window\": \"", StringComparison.Ordinal) + 11)..].Split('"')[0].Split(',');
        int x = int.Parse(window[0], CultureInfo.InvariantCulture);
        Assert.InRange(x, 0, 1280 - 500);
        Assert.Equal("500", window[2]);
    }
}
