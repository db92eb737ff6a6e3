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

    internal static int RunParsed(HostOptions parsed, TextWriter stdout, TextWriter stderr)
    {
        if (parsed.Simulate is { } races) return SimulateRunner.Run(parsed, races, stdout, stderr);
        if (parsed.Stats) return RecordsFile.PrintStats(parsed, stdout, stderr);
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
            var setups = GameSetups.CreateAll(stdout);
            return parsed.Headless
                ? HeadlessRunner.Run(parsed, setups, stderr, playback, challenge)
                : WindowRunner.Run(parsed, setups, stdout, stderr, playback, challenge);
        }
    }
}
