namespace Hopspire.Desktop;

/// <summary>
/// The one start of every run once its command line is read: --simulate, a replay or a challenge read (and
/// refused) before anything opens, the save folder's lock, then the headless or the windowed run.
/// </summary>
internal static class Boot
{
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args, stdout, stderr, out var exitCode);
        if (parsed is null) return exitCode;
        StartupTimes.Mark("command line parsed");
        return RunParsed(parsed, stdout, stderr);
    }

    /// <summary>What the command line asks for that can be checked before anything is written (the lock, the log):
    /// a scene that exists, a capture folder that takes files. False, with the reason on <paramref name="stderr"/>,
    /// ends the run with exit 2.</summary>
    internal static bool CheckRequests(HostOptions parsed, IReadOnlyList<IGameSetup> setups, TextWriter stderr)
    {
        if (parsed.Scene is { } scene && !GameSetups.Offers(setups, scene, stderr)) return false;
        if (parsed.CaptureFolder is { } captures && FolderProblem(captures) is { } problem)
        {
            stderr.WriteLine($"error: --capture-frames: cannot write into {captures}: {problem}");
            return false;
        }
        return true;
    }

    /// <summary>Null when a file can be made in <paramref name="folder"/> (made first if missing); otherwise why not.</summary>
    internal static string? FolderProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".hopspire-probe-{Environment.ProcessId}.tmp");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ex.Message;
        }
    }

    internal static int RunParsed(HostOptions parsed, TextWriter stdout, TextWriter stderr)
    {
        if (parsed.Simulate is { } races) return SimulateRunner.Run(parsed, races, stdout, stderr);
        if (parsed.Stats) return RecordsFile.PrintStats(parsed, stdout, stderr);
        var setups = GameSetups.CreateAll(stdout);
        if (!CheckRequests(parsed, setups, stderr)) return ExitCodes.Usage;
        var (options, benchFolder) = BenchFolder.For(parsed);
        using (benchFolder) return RunChecked(options, setups, stdout, stderr);
    }

    private static int RunChecked(HostOptions parsed, IReadOnlyList<IGameSetup> setups, TextWriter stdout, TextWriter stderr)
    {
        ReplayRun? playback = null;
        if (parsed.ReplayPath is { } replayPath)
        {
            // A damaged or unreadable replay stops here, before any window opens.
            playback = ReplayRun.Load(replayPath, stdout, stderr);
            if (playback is null) return ExitCodes.Usage;
        }
        Hopspire.Game.RaceChallenge? challenge = null;
        if (parsed.ChallengePath is { } challengePath)
        {
            // Read like a replay, with the same messages: a damaged file is refused before any window opens.
            challenge = Challenges.Load(challengePath, stdout, stderr);
            if (challenge is null) return ExitCodes.Usage;
        }
        SaveFolderLock? folderLock = null;
        // Playing a replay writes no save, so it needs no lock.
        if (playback is null && (!parsed.Headless || parsed.PrefsPath is not null) && !SaveFolder.TryTake(parsed, stderr, out folderLock)) return ExitCodes.SaveFolderInUse;
        using (folderLock)
        {
            return parsed.Headless
                ? HeadlessRunner.Run(parsed, setups, stderr, playback, challenge)
                : WindowRunner.Run(parsed, setups, stdout, stderr, playback, challenge);
        }
    }
}
