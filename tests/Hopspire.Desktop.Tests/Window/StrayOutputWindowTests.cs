/*
 * Starts the game as a separate process on a test display and judges it by its exit code, its
 * output lines and the files it leaves in a temporary folder. One test drives the game with key
 * presses and reads the log after it has quit; another plants folders before the start and looks
 * at them after the exit. The third replaces the sound environment and watches the output of a
 * game that is still running. In each, a wait for a line or for the exit comes before the checks
 * that depend on it.
 */
namespace Hopspire.Desktop.Tests.Window;

/// <summary>What the native libraries under the window would leave behind on their own: files where the game was
/// started, lines on the terminal.</summary>
public sealed class StrayOutputWindowTests
{
    /// <summary>
    /// The limit for each single wait, not for a whole test; a wait that succeeds returns early.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private static void Press(string wid, string key) => XdoTool.Press(wid, key);

    [InputFact]
    public void F12LeavesNoStrayFileWhereTheGameWasStartedAndRelativePathsKeepTheirMeaning()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        // Both paths are relative, so they resolve against the working directory given here. The
        // block ends the process before the folders are examined.
        using (var host = HostProcess.Start(["--prefs", "save/prefs.json", "--screenshot", "shots/last.png", "--seed", "5"], workingDirectory: tmp.Path))
        {
            Assert.True(host.WaitForLine("Race 1 started", Patience) >= 0, host.Output);
            var wid = XdoTool.WindowOf(host.Id, Patience);
            Press(wid, "F12");
            Assert.True(host.WaitForLine("Screenshot saved to " + Path.Combine(tmp.Path, "save"), Patience) >= 0, host.Output);
            Press(wid, "F12");
            // Without a start index the search finds the first notice again, so the second press
            // is proved only by a match from mark + 1 on.
            int mark = host.WaitForLine("Screenshot saved to ", Patience);
            Assert.True(host.WaitForLine("Screenshot saved to ", Patience, mark + 1) >= 0, host.Output);
            Press(wid, "p");
            Assert.True(host.WaitForLine("Paused (P)", Patience) >= 0, host.Output);
            for (int i = 0; i < 10; i++) Press(wid, "Down"); // down to QUIT, the last choice
            Press(wid, "Return");
            Assert.True(host.WaitForExit(Patience), host.Output);
            Assert.True(host.ExitCode == ExitCodes.Ok, host.Output);
        }

        // GetFiles does not list subfolders, so save and shots may exist while a loose file beside
        // them fails the test.
        Assert.Empty(Directory.GetFiles(tmp.Path));
        Assert.True(File.Exists(Path.Combine(tmp.Path, "shots", "last.png")));
        var saved = Directory.GetFiles(Path.Combine(tmp.Path, "save"), "*.png");
        Assert.Equal(2, saved.Length);
        Assert.All(saved, f => Assert.StartsWith("hopspire-", Path.GetFileName(f), StringComparison.Ordinal));
        // raylib did take its own shots, into the run's private folder (in the data folder's scratch folder, never
        // where the game was started), which is gone with the run.
        var log = File.ReadAllLines(Path.Combine(tmp.Path, "save", "hopspire.log"));
        // These lines name the files raylib wrote itself. The check for at least one keeps the
        // loop below from passing without testing anything.
        var taken = log.Where(l => l.Contains("Screenshot taken successfully", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(taken);
        foreach (var line in taken)
        {
            // Cuts out the path between the first brackets: "[/a/b.png] Screenshot" gives
            // /a/b.png, since the range's end is exclusive.
            var file = line[(line.IndexOf('[', StringComparison.Ordinal) + 1)..line.IndexOf(']', StringComparison.Ordinal)];
            Assert.StartsWith(Path.Combine(tmp.Path, "save", "scratch", "raylib-"), file, StringComparison.Ordinal);
            Assert.False(Directory.Exists(Path.GetDirectoryName(file)), line);
        }
    }

    [WindowFact]
    public void LeftoverCaptureFoldersOfRunsThatAreGoneAreRemovedAtTheNextStart()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        var scratch = Directory.CreateDirectory(tmp.File("save/scratch")).FullName;
        // A process that has already exited supplies an id belonging to no live run. It is read
        // before the disposal, after which Id would throw.
        int gone;
        using (var exited = System.Diagnostics.Process.Start("true")!)
        {
            exited.WaitForExit();
            gone = exited.Id;
        }
        var killed = Directory.CreateDirectory(Path.Combine(scratch, $"raylib-{gone}-a1")).FullName;
        File.WriteAllText(Path.Combine(killed, "screenshot000.png"), "left by a killed run");
        // A run that is still going (this test's process stands in for it) keeps its folder.
        var running = Directory.CreateDirectory(Path.Combine(scratch, $"raylib-{Environment.ProcessId}-b2")).FullName;

        using var host = HostProcess.Start(["--frames", "2", "--prefs", tmp.File("save/prefs.json")]);
        Assert.True(host.WaitForExit(Patience), host.Output);
        Assert.True(host.ExitCode == ExitCodes.Ok, host.Output);
        Assert.False(Directory.Exists(killed), "the killed run's folder is still there");
        Assert.True(Directory.Exists(running), "a running game's folder was removed");
    }

    [WindowFact]
    public void WithoutASoundServerTheTerminalGetsOneLineAboutItAndNoneFromTheSoundLibrary()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        // Points the sound client at a socket that does not exist, and moves the runtime folder so
        // that a real server's socket is not found there.
        var noServer = new Dictionary<string, string>
        {
            ["PULSE_SERVER"] = "unix:" + tmp.File("no-such-server"),
            ["XDG_RUNTIME_DIR"] = tmp.Path,
        };
        using var host = HostProcess.Start(["--prefs", tmp.File("prefs.json"), "--seed", "5"], environment: noServer);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int line = -1;
        while (line < 0 && sw.Elapsed < Patience)
        {
            // Either outcome ends the wait. A missing line gives -1, so Max keeps the index that
            // was found: -1 and 12 give 12.
            line = Math.Max(host.WaitForLine("No audio device", TimeSpan.FromSeconds(1)), host.WaitForLine("Sound ready", TimeSpan.Zero));
        }
        Assert.True(line >= 0, host.Output);
        // Checked only once the sound start has reported its outcome; earlier, the absence of
        // these lines would prove nothing.
        Assert.DoesNotContain(host.Lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
    }
}
