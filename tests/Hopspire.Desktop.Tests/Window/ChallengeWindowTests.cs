namespace Hopspire.Desktop.Tests.Window;

/// <summary>Challenges and the daily tower in a real window: the pause menu's DAILY TOWER and BACK TO LEVELS
/// switch the scene (the save untouched), and --challenge races the replay's runner to a comparison.</summary>
public sealed class ChallengeWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(300);

    private static void Press(string wid, string key) => XdoTool.Press(wid, key);

    [InputFact]
    public void ThePauseMenuGoesToTheDailyTowerAndBackWithTheSaveUntouched()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        var prefs = tmp.File("prefs.json");
        File.WriteAllText(prefs, "{\"p\": \"{\\\"c\\\": 340, \\\"gp\\\": 30, \\\"cl\\\": 4, \\\"gl\\\": 5}\"}");
        using var host = HostProcess.Start(["--prefs", prefs, "--autoplay"]);
        Assert.True(host.WaitForLine("Race 1 started", Patience) >= 0, host.Output);
        var wid = XdoTool.WindowOf(host.Id, Patience);

        Press(wid, "Escape");
        Assert.True(host.WaitForLine("Paused (Esc)", Patience) >= 0, host.Output);
        // From RESUME, down eight times to DAILY TOWER.
        for (int i = 0; i < 8; i++) Press(wid, "Down");
        Press(wid, "Return");
        int switched = host.WaitForLine("Switched to the daily tower", Patience);
        Assert.True(switched >= 0, host.Output);
        // The day's tower is laid out (its best run and ghost are held headless, in DailyTowerTests).
        Assert.True(host.WaitForLine("Race 1 started", Patience, switched) >= 0, host.Output);

        int mark = host.Lines.Length;
        Press(wid, "Escape");
        for (int i = 0; i < 8; i++) Press(wid, "Down");
        Press(wid, "Return");
        Assert.True(host.WaitForLine("Back to the levels", Patience, mark) >= 0, host.Output);
        Assert.True(host.WaitForLine("Race 1 started", Patience, mark) >= 0, host.Output);
        var doc = System.Text.Json.Nodes.JsonNode.Parse(LevelWindowTests.SavedDocument(prefs))!;
        // Leaving the levels saved them as they were; nothing of the daily tower reached the save.
        Assert.Equal((340, 5), (doc["c"]!.GetValue<int>(), doc["gl"]!.GetValue<int>()));
    }

    [WindowFact]
    public void AChallengeInTheWindowEndsWithWhoWasFaster()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        using (var record = HostProcess.Start(["--headless", "--autoplay", "--races", "1", "--seed", "4", "--prefs", tmp.File("a/prefs.json")], withoutDisplay: true))
        {
            Assert.True(record.WaitForExit(Patience) && record.ExitCode == ExitCodes.Ok, record.Output);
        }
        var replay = Directory.GetFiles(tmp.File("a/replays"), "*.replay").Single();
        using var host = HostProcess.Start(["--prefs", tmp.File("b/prefs.json"), "--autoplay", "--races", "1", "--challenge", replay]);
        Assert.True(host.WaitForExit(Patience), host.Output);
        Assert.True(host.ExitCode == ExitCodes.Ok, host.Output);
        Assert.Contains(host.Lines, l => l.StartsWith("{\"race\":1,", StringComparison.Ordinal) && l.Contains("\"challenge\":\"CHALLENGE: ", StringComparison.Ordinal));
    }
}
