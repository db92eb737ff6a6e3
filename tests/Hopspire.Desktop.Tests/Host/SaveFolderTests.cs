namespace Hopspire.Desktop.Tests;

public class SaveFolderTests
{
    [Fact]
    public void AHeadlessRaceWithASaveFolderThatCannotBeMadeIsPlayedToTheEndAndExits0()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("blocker"), "a file where the save folder's parent should be");
        var prefs = tmp.File("blocker/save/prefs.json");

        // The frame cap only bounds the run if the race never ends; one race takes about 1 500 frames.
        var (code, stdout, stderr) = Run(["--headless", "--autoplay", "--races", "1", "--seed", "5", "--frames", "30000", "--prefs", prefs]);

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("\"race\":1,\"result\":\"won\"", stdout, StringComparison.Ordinal);
        var failures = stderr.Split('\n').Where(l => l.Contains("Could not save preferences", StringComparison.Ordinal)).ToArray();
        var failure = Assert.Single(failures);
        Assert.Contains(prefs, failure, StringComparison.Ordinal);
        Assert.Contains(tmp.File("blocker") + " is a file, not a folder", failure, StringComparison.Ordinal);
        // The repeats were counted, and the count is told when the run ends.
        Assert.Contains(stderr.Split('\n'), l => l.Contains("of preferences to " + prefs + " failed since the last one that worked", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondGameOnASaveFolderInUseSaysSoInOneLineAndExits4UntilTheFirstOneEnds()
    {
        using var tmp = new TempFolder();
        var prefs = tmp.File("prefs.json");
        string[] args = ["--headless", "--frames", "5", "--prefs", prefs];
        var refusal = $"error: another Hopspire is already using the save folder {tmp.Path}";

        using (var first = HostProcess.Start(["--headless", "--frames", "100000000", "--prefs", prefs], withoutDisplay: true))
        {
            Assert.True(first.WaitForLine("Running scene", TimeSpan.FromSeconds(60)) >= 0, first.Output);

            var (code, stdout, stderr) = Run(args);

            Assert.Equal(ExitCodes.SaveFolderInUse, code);
            Assert.Equal(refusal, stderr.TrimEnd('\n', '\r'));
            Assert.Equal(string.Empty, stdout);
        }

        // The first game was killed, not closed: the OS has let go of its lock all the same.
        Assert.Equal(ExitCodes.Ok, Run(args).Code);
        Assert.Equal(SaveFolderLock.Outcome.Taken, SaveFolderLock.TryTake(tmp.Path, out var held));
        using (held)
        {
            Assert.Equal(ExitCodes.SaveFolderInUse, Run(args).Code);
            // Without --prefs a headless run writes nothing, so it needs no lock.
            Assert.Equal(ExitCodes.Ok, Run(["--headless", "--frames", "5"]).Code);
        }
    }

    [Fact]
    public void ALockFileThatCannotBeOpenedRefusesTheRunWithTheReasonAndExits4()
    {
        using var tmp = new TempFolder();
        // A folder in the lock file's place: the game could save here, but cannot lock it.
        Directory.CreateDirectory(tmp.File(SaveFolderLock.FileName));
        var (code, stdout, stderr) = Run(["--headless", "--autoplay", "--races", "1", "--seed", "5", "--prefs", tmp.File("prefs.json")]);

        Assert.Equal(ExitCodes.SaveFolderInUse, code);
        Assert.Contains($"error: cannot lock the save folder {tmp.Path} ({tmp.File(SaveFolderLock.FileName)} is a folder, not a file)", stderr, StringComparison.Ordinal);
        Assert.Equal(string.Empty, stdout);
        Assert.False(File.Exists(tmp.File("prefs.json")));
    }

    [Fact]
    public void ALockFileThisPlayerMayNotWriteIsLockedReadOnlyAndStillKeepsASecondGameOut()
    {
        using var tmp = new TempFolder();
        var lockFile = tmp.File(SaveFolderLock.FileName);
        File.WriteAllText(lockFile, "");
        string[] args = ["--headless", "--frames", "5", "--prefs", tmp.File("prefs.json")];
        // Root may write any file, so the read-only way is asked for directly; anyone else meets it for real.
        bool root = Environment.UserName == "root";
        if (!root) File.SetUnixFileMode(lockFile, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal(SaveFolderLock.Outcome.Taken, SaveFolderLock.TryTake(tmp.Path, out var held, out _, writable: !root));
        using (held)
        {
            var (code, _, stderr) = Run(args);
            Assert.Equal(ExitCodes.SaveFolderInUse, code);
            Assert.Contains("another Hopspire is already using the save folder", stderr, StringComparison.Ordinal);
        }
        Assert.Equal(ExitCodes.Ok, Run(args).Code);
    }

    private static (int Code, string Stdout, string Stderr) Run(string[] args) => InProcessHost.Run(args);
}
