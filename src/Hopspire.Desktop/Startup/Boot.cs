namespace Hopspire.Desktop;

/// <summary>
/// Starts every run, the same way: the command line read, --simulate and --stats on their own, then the one
/// start-up (<see cref="RunStart"/>: what can refuse the run, the save folder's lock, the run's world) and the
/// headless or the window run on what it made. The runners are handed what the start made and never call back
/// here. A window run differs only in what runs beside its window's opening: the whole start, on a worker, for a
/// plain windowed launch (<see cref="RunWindowFirst"/>); the world alone for any other window run, whose refusals
/// (a damaged replay, a folder in use) come before a window would flash up.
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

    /// <summary>A plain windowed launch (a command line of window options only): the window is asked for at once
    /// on this thread while a worker reads the command line and goes through the start, waiting for the display
    /// check before it touches any file (the lock, the log). Opening the window is the longest step of a start, so
    /// that work costs no time of its own.</summary>
    internal static int RunWindowFirst(string[] args, TextWriter stdout, TextWriter stderr)
    {
        StartupJit.Begin();
        var setups = GameSetups.CreateAll(stdout);
        var window = new WindowPreparation();
        int code = WindowRunner.Open(display =>
        {
            var options = CommandLine.Parse(args, stdout, stderr, out var parseCode);
            if (options is null) return PreparedRun.Stopped(null, parseCode);
            StartupTimes.Mark("command line parsed");
            if (!WantsWindow(options)) return new PreparedRun(options, ExitCodes.Ok, null, WantsNoWindow: true);
            return Prepare(options, setups, stdout, stderr, display, window);
        }, window, stdout, stderr, checkDisplay: true, out var elsewhere);
        return elsewhere is null ? code : RunParsed(elsewhere, stdout, stderr);
    }

    private static bool WantsWindow(HostOptions options) => !options.Headless && options.Simulate is null && !options.Stats;

    internal static int RunParsed(HostOptions parsed, TextWriter stdout, TextWriter stderr)
    {
        if (parsed.Simulate is { } races) return SimulateRunner.Run(parsed, races, stdout, stderr);
        if (parsed.Stats) return RecordsFile.PrintStats(parsed, stdout, stderr);
        var setups = GameSetups.CreateAll(stdout);
        if (parsed.Headless)
        {
            var prepared = Prepare(parsed, setups, stdout, stderr);
            if (prepared.Run is not { } run) return prepared.ExitCode;
            using (run) return HeadlessRunner.Run(run);
        }
        // The same steps as Prepare, the last one beside the window's opening.
        var start = RunStart.Read(parsed, setups, stdout, stderr, out var code);
        if (start is null) return code;
        if (Display.Problem() is { } problem)
        {
            stderr.WriteLine(WindowRunner.NoDisplayMessage(problem));
            return ExitCodes.NoDisplay;
        }
        if (!start.TakeLock(out code)) return code;
        var window = new WindowPreparation();
        return WindowRunner.Open(_ => start.MakeWorld(window), window, stdout, stderr, checkDisplay: false, out _);
    }

    /// <summary>The whole start of a run, in one go: what can refuse it, the lock, the world. With
    /// <paramref name="display"/> (a window run's start beside its window's opening) nothing is touched until the
    /// display is known to be there: no log file is started (which would push the last run's log aside) and no
    /// lock taken for a window that cannot open.</summary>
    internal static PreparedRun Prepare(HostOptions options, IReadOnlyList<IGameSetup> setups, TextWriter stdout, TextWriter stderr,
        Task<bool>? display = null, IRunPreparation? extras = null)
    {
        if (display is not null && !display.Result) return PreparedRun.Stopped(options, ExitCodes.NoDisplay);
        var start = RunStart.Read(options, setups, stdout, stderr, out var code);
        if (start is null) return PreparedRun.Stopped(options, code);
        if (!start.TakeLock(out code)) return PreparedRun.Stopped(options, code);
        return start.MakeWorld(extras);
    }
}
