namespace Hopspire.Desktop.Tests.Window;

/// <summary>The frame bench in a real window: it plays races before it measures, and without --prefs those races'
/// save, log, records and replays must go to a folder of its own that it removes, never to the player's.</summary>
public sealed class FrameBenchWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(300);

    [WindowFact]
    public void ABenchWithoutPrefsWritesNothingIntoThePlayersDataAndRemovesItsOwnFolder()
    {
        using var display = TestDisplay.Open();
        using var home = new TempFolder();
        using var temp = new TempFolder();
        // The player's data folder is found from HOME (and XDG_DATA_HOME), the bench's from TMPDIR.
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = home.Path,
            ["XDG_DATA_HOME"] = Path.Combine(home.Path, "data"),
            ["TMPDIR"] = temp.Path,
        };
        using var host = HostProcess.Start(["--autoplay", "--seed", "7", "--bench-frames", "30"], environment: environment);
        Assert.True(host.WaitForExit(Patience), host.Output);
        Assert.True(host.ExitCode == ExitCodes.Ok, host.Output);

        // The race it played first was recorded, into the bench's own folder.
        var saved = host.Lines.FirstOrDefault(l => l.Contains("replay saved to ", StringComparison.Ordinal));
        Assert.True(saved is not null, host.Output);
        Assert.True(saved.Contains(Path.Combine(temp.Path, "hopspire-bench-"), StringComparison.Ordinal), saved);
        Assert.Contains("bench: 30 frames", host.Output, StringComparison.Ordinal);

        Assert.False(Directory.Exists(Path.Combine(home.Path, "data", "Hopspire")), "the player's data folder was made");
        Assert.False(Directory.Exists(Path.Combine(home.Path, ".local", "share", "Hopspire")), "the player's data folder was made");
        Assert.Empty(Directory.GetDirectories(temp.Path, "hopspire-bench-*"));
    }

    [WindowFact]
    public void ABenchWithPrefsKeepsItsFilesThere()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        using var host = HostProcess.Start(["--autoplay", "--seed", "7", "--bench-frames", "30", "--prefs", tmp.File("prefs.json")]);
        Assert.True(host.WaitForExit(Patience), host.Output);
        Assert.True(host.ExitCode == ExitCodes.Ok, host.Output);
        Assert.True(File.Exists(tmp.File("prefs.json")), host.Output);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(tmp.Path, "replays"), "*.replay"));
    }
}
