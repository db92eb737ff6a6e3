using Hopspire.Engine;

namespace Hopspire.Desktop;

/// <summary>What a kind of run adds to the one start-up, on the thread that prepares the run (a window run's
/// worker, while the main thread opens the window). A headless run adds nothing.</summary>
internal interface IRunPreparation
{
    /// <summary>With the world and the data folder, before the scenes register (the window's settings and looks:
    /// the block templates take the colours as they register).</summary>
    void BeforeScenes(World world, string? dataFolder);

    /// <summary>Once the scenes are registered (the window's sound settings, its font and first glyph atlases).</summary>
    void AfterScenes(World world, string? dataFolder);
}

/// <summary>How the start-up of a run ended: its world (<see cref="Run"/>), or no world and the exit code; or, for
/// a plain windowed launch, options that turned out to want no window (<see cref="WantsNoWindow"/>), to be started
/// the usual way.</summary>
internal sealed record PreparedRun(HostOptions? Options, int ExitCode, RunWorld? Run, bool WantsNoWindow = false)
{
    public static PreparedRun Stopped(HostOptions? options, int exitCode) => new(options, exitCode, null);
}

/// <summary>
/// The one start of every run once its command line is read, in its order: what can refuse the run without writing
/// anything (<see cref="Read"/>: the command line's requests, a replay or a challenge read), the save folder's lock
/// (<see cref="TakeLock"/>), then the run's world (<see cref="MakeWorld"/>: log, save, scenes, see
/// <see cref="RunWorld"/>). Headless runs and window runs go through the same steps; a window run only takes the last
/// one on a worker while its window opens (see <see cref="Boot"/>).
/// </summary>
internal sealed class RunStart
{
    private readonly IReadOnlyList<IGameSetup> setups;
    private readonly TextWriter stderr;
    private readonly ReplayRun? playback;
    private readonly Hopspire.Game.RaceChallenge? challenge;
    private SaveFolderLock? folderLock;
    private BenchFolder? bench;

    private RunStart(HostOptions options, IReadOnlyList<IGameSetup> setups, TextWriter stderr, ReplayRun? playback, Hopspire.Game.RaceChallenge? challenge)
    {
        Options = options;
        this.setups = setups;
        this.stderr = stderr;
        this.playback = playback;
        this.challenge = challenge;
    }

    public HostOptions Options { get; private set; }

    /// <summary>Step 1, which writes nothing: a scene that exists, a capture folder that takes files, a replay or a
    /// challenge that can be played. Null, with the reason on <paramref name="stderr"/>, ends the run with
    /// <paramref name="exitCode"/> (2).</summary>
    public static RunStart? Read(HostOptions options, IReadOnlyList<IGameSetup> setups, TextWriter stdout, TextWriter stderr, out int exitCode)
    {
        exitCode = ExitCodes.Usage;
        if (!CheckRequests(options, setups, stderr)) return null;
        ReplayRun? playback = null;
        if (options.ReplayPath is { } replayPath)
        {
            // A damaged or unreadable replay stops here, before any window opens.
            playback = ReplayRun.Load(replayPath, stdout, stderr);
            if (playback is null) return null;
        }
        Hopspire.Game.RaceChallenge? challenge = null;
        if (options.ChallengePath is { } challengePath)
        {
            // Read like a replay, with the same messages: a damaged file is refused before any window opens.
            challenge = Challenges.Load(challengePath, stdout, stderr);
            if (challenge is null) return null;
        }
        exitCode = ExitCodes.Ok;
        return new RunStart(options, setups, stderr, playback, challenge);
    }

    /// <summary>What the command line asks for that can be checked before anything is written (the lock, the log):
    /// a scene that exists, a capture folder that takes files. False, with the reason on <paramref name="stderr"/>,
    /// ends the run with exit 2.</summary>
    private static bool CheckRequests(HostOptions parsed, IReadOnlyList<IGameSetup> setups, TextWriter stderr)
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

    /// <summary>Step 2: the save folder's lock, held until the run's world is disposed. Playing a replay writes no
    /// save and takes none, nor does a headless run without --prefs. False ends the run with
    /// <paramref name="exitCode"/> (4), the reason on the terminal.</summary>
    public bool TakeLock(out int exitCode)
    {
        exitCode = ExitCodes.Ok;
        // A frame bench without --prefs plays on a folder of its own (its races must not reach the player's
        // progress, records or replays), removed with the run's world; it locks that one.
        (Options, bench) = BenchFolder.For(Options);
        if (playback is not null || (Options.Headless && Options.PrefsPath is null)) return true;
        if (SaveFolder.TryTake(Options, stderr, out folderLock)) return true;
        Release();
        exitCode = ExitCodes.SaveFolderInUse;
        return false;
    }

    /// <summary>Step 3: the run's world, its log and save, and the registered scenes, with what the kind of run adds
    /// (<paramref name="extras"/>). A scene asked for that is not registered ends the run (exit 2).</summary>
    public PreparedRun MakeWorld(IRunPreparation? extras)
    {
        // A headless run without --prefs plays on a save in memory and writes nothing, replays included.
        string? prefsPath = Options.Headless && Options.PrefsPath is null ? null : HostStorage.PrefsPath(Options.PrefsPath);
        var run = RunWorld.Make(Options, prefsPath, Options.Headless, setups, stderr, playback, challenge, extras is null ? null : extras.BeforeScenes);
        if (run.Scene is null)
        {
            run.Dispose();
            Release();
            return PreparedRun.Stopped(Options, ExitCodes.Usage);
        }
        extras?.AfterScenes(run.World, run.DataFolder);
        run.FolderLock = folderLock;
        folderLock = null;
        run.BenchFolder = bench;
        bench = null;
        return new PreparedRun(Options, ExitCodes.Ok, run);
    }

    /// <summary>Lets go of the lock of a start that goes no further.</summary>
    public void Release()
    {
        folderLock?.Dispose();
        folderLock = null;
        bench?.Dispose();
        bench = null;
    }
}
