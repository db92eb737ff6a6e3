using System.Text.Json.Nodes;

namespace Hopspire.Desktop.Tests.Window;

/// <summary>The game itself in a real window, played by xdotool as a person would, and the pilot's two races
/// headless (the pilot's race in a window, with a pause in it, is <see cref="PauseWindowTests"/>'s). Each step
/// waits for the log line of the state it needs (see <see cref="WindowTests"/>); the timeouts only end a run that
/// is truly stuck, and are generous because a loaded machine's slow frames stretch a race.</summary>
public sealed class LevelWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(300);

    /// <summary>The save after two won races on a fresh save: 2 x 50 coins, the meter at 2 x 15, level 3.</summary>
    private const string TwoWinsSave = "{\n  \"c\": 100,\n  \"gp\": 30,\n  \"cl\": 2,\n  \"gl\": 3\n}";

    internal static string SavedDocument(string prefsPath) =>
        JsonNode.Parse(File.ReadAllText(prefsPath))!["p"]!.GetValue<string>();

    [Fact]
    public void HeadlessAutoplayPlaysTheSameTwoRaces()
    {
        using var tmp = new TempFolder();
        var prefs = tmp.File("prefs.json");
        using var host = HostProcess.Start(["--headless", "--autoplay", "--races", "2", "--prefs", prefs, "--seed", "5"], withoutDisplay: true);
        Assert.True(host.WaitForExit(Patience), host.Output);
        Assert.True(host.ExitCode == ExitCodes.Ok, host.Output);
        Assert.Equal(TwoWinsSave, SavedDocument(prefs));
    }

    [InputFact]
    public void ASwipeMakesTheRunnerHopAndTheFailScreensButtonStartsANewRace()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        using var host = HostProcess.Start(["--prefs", tmp.File("prefs.json"), "--seed", "5", "--verbose"]);
        Assert.True(host.WaitForLine("Race 1 started", Patience) >= 0, host.Output);
        var wid = XdoTool.WindowOf(host.Id, Patience);

        // One upward swipe, then nothing: the bot sets off with the runner's first hop, and without more swipes
        // the race is lost (to the bot, or by a crumbling block). Without the hop the bot would never move.
        XdoTool.Gesture(host, wid, Patience, (270, 640), (270, 600), (270, 520));
        Assert.True(host.WaitForLine("Race 1 lost", Patience) >= 0, host.Output);

        // TRY AGAIN sits low in the failure panel, which is raised above the middle: x 270, y 515 in the default
        // 540 x 960 window.
        int mark = host.Lines.Length;
        XdoTool.Gesture(host, wid, Patience, (270, 515), (270, 515));
        Assert.True(host.WaitForLine("Race 2 started", Patience, mark) >= 0, host.Output);
        // The race's record comes on standard output, the log lines on standard error: each stream has to be
        // waited for on its own.
        int record = host.WaitForLine("{\"race\":1,", Patience);
        Assert.True(record >= 0, host.Output);
        var first = host.Lines[record];
        Assert.Contains("\"result\":\"lost\"", first, StringComparison.Ordinal);
        Assert.Contains("\"level\":1", first, StringComparison.Ordinal);
    }

    [InputFact]
    public void F12SavesAScreenshotIntoTheDataFolderAndANoticeNamesTheFile()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        using var host = HostProcess.Start(["--prefs", tmp.File("prefs.json"), "--seed", "5"]);
        Assert.True(host.WaitForLine("Race 1 started", Patience) >= 0, host.Output);
        var wid = XdoTool.WindowOf(host.Id, Patience);

        // The window shows the notice (a dark band near the top, under the HUD's top row) for two seconds of real time: the window is
        // grabbed over and over from before the key is pressed, so a loaded machine's slow grabs still catch it.
        // (The grabbing task runs on the test's display: the display flows into tasks the test starts.)
        using var stop = new CancellationTokenSource();
        var grabs = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var grabbing = Task.Run(() =>
        {
            for (int i = 0; !stop.IsCancellationRequested && i < 400; i++)
            {
                var live = tmp.File($"live-{i}.png");
                XdoTool.Tool("import", "-window", wid, live);
                if (File.Exists(live)) grabs.Enqueue(live);
            }
        });
        XdoTool.Run("keydown", "--window", wid, "F12", "sleep", "0.1", "keyup", "--window", wid, "F12");
        int saved = host.WaitForLine("Screenshot saved to", Patience);
        Assert.True(saved >= 0, host.Output);
        var file = Directory.GetFiles(tmp.Path, "hopspire-*.png").Single();
        var shot = Png.Read(file);

        // The saved picture has neither the flash nor the notice. The median of the samples, so the notice's own
        // bright letters (bolder in one face than another) do not hide its band.
        double Band(Png png)
        {
            var samples = new List<int>();
            for (int y = 140; y < 158; y += 2)
            {
                for (int x = 200; x < 340; x += 4)
                {
                    var c = png[x, y];
                    samples.Add(c.R + c.G + c.B);
                }
            }
            samples.Sort();
            return samples[samples.Count / 2];
        }
        double without = Band(shot);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        double darkest = double.MaxValue;
        while (sw.Elapsed < TimeSpan.FromSeconds(20) && darkest > without * 0.6 && !grabbing.IsCompleted)
        {
            while (grabs.TryDequeue(out var live)) darkest = Math.Min(darkest, Band(Png.Read(live)));
            Thread.Sleep(20);
        }
        stop.Cancel();
        grabbing.Wait(Patience);
        while (grabs.TryDequeue(out var live)) darkest = Math.Min(darkest, Band(Png.Read(live)));
        Assert.True(darkest < without * 0.6, $"band {without:0} in the file, at darkest {darkest:0} in the window");
        Assert.Contains("hopspire-", host.Lines[saved], StringComparison.Ordinal);
    }
}

