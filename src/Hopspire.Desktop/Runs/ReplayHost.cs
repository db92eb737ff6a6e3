using System.Globalization;
using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Desktop;

/// <summary>
/// The host's side of replays: every race writes one into <c>replays/</c> beside the save (the newest
/// <see cref="Kept"/> stay), and <c>--replay FILE</c> plays one back instead of the player's input.
/// </summary>
internal static class ReplayStore
{
    /// <summary>Replays kept in the folder; older ones are removed as new ones arrive.</summary>
    public const int Kept = 20;

    public const string FolderName = "replays";

    /// <summary>Writes <paramref name="replay"/> into <paramref name="folder"/> (a temporary file flushed to the disk,
    /// then a rename: <see cref="SafeFile"/>, so a half-written or empty replay never sits under a replay's name, even
    /// after a power cut) and removes all but the newest <see cref="Kept"/>.
    /// A folder that cannot be written is logged and costs the player nothing else.</summary>
    public static string? Save(string folder, Replay replay, Log log, DateTime now)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var stem = "race-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, stem + ReplayFile.Extension);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}{ReplayFile.Extension}");
            SafeFile.Write(path, ReplayFile.Write(replay), overwrite: false);
            Prune(folder, log);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A write that failed half-way (a full disk) leaves nothing behind, and frees what killed runs left.
            RemoveStaleTemps(folder, log);
            log.Warning($"Replay not saved in {folder}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Temporary files start with this: ".race-&lt;time&gt;.replay.&lt;pid&gt;.tmp".</summary>
    private const string TempPrefix = ".race-";

    /// <summary>Removes the temporary files of replay writes that were killed or failed, by the save's rules: those
    /// of a process that is no longer running, this process's own, and any older than a minute (a younger one of
    /// another running game may be its write in progress). Called at start and after a failed write.</summary>
    public static void RemoveStaleTemps(string folder, Log log)
    {
        int removed = SafeFile.RemoveStaleTemps(folder, TempPrefix, namedBeforePid: true);
        if (removed > 0) log.Info($"Removed {removed} temporary {(removed == 1 ? "file" : "files")} left in {folder} by interrupted replay writes");
    }

    // Names start with the time they were written, so name order is age order.
    private static void Prune(string folder, Log log)
    {
        var files = Directory.GetFiles(folder, "race-*" + ReplayFile.Extension);
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - Kept; i++)
        {
            try
            {
                File.Delete(files[i]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Old replay {files[i]} not removed: {ex.Message}");
            }
        }
    }
}

/// <summary>A replay being played back by the host: loads the file, hands out the recorded steps, and reports how
/// the race ended beside how it ended when it was recorded.</summary>
internal sealed class ReplayRun
{
    private readonly TextWriter stdout;
    private bool reported;

    private ReplayRun(Replay replay, string path, TextWriter stdout)
    {
        Replay = replay;
        Path = path;
        this.stdout = stdout;
    }

    private const long MaxFileBytes = 64L << 20;

    public Replay Replay { get; }
    public string Path { get; }

    /// <summary>Made by the level setup once the scene is built.</summary>
    public ReplayPlayer? Player { get; set; }

    /// <summary>Reads the replay at <paramref name="path"/>; null (with a clear message on
    /// <paramref name="stderr"/>) when it cannot be read or played.</summary>
    public static ReplayRun? Load(string path, TextWriter stdout, TextWriter stderr)
    {
        Replay replay;
        try
        {
            // A race is a few kilobytes. The file is read as it is parsed, never whole, and no further than the cap,
            // counted in bytes read: a pipe or a device (/dev/zero) claims a length of 0 and never ends, so only a
            // regular file is opened at all.
            using var stream = InputFile.OpenRead(path, MaxFileBytes, "replay");
            using var text = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            replay = ReplayFile.Read(text);
        }
        catch (InputFileException ex)
        {
            stderr.WriteLine($"error: {path} cannot be played: {ex.Message}");
            return null;
        }
        catch (ReplayFileException ex)
        {
            stderr.WriteLine(ex.UnsupportedFormat
                ? $"error: cannot play {path}: {ex.Message}"
                : $"error: {path} cannot be played: {ex.Message}");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"error: cannot read the replay {path}: {ex.Message}");
            return null;
        }
        if (ReplayPlayer.OverridesFor(replay, out var problem) is null)
        {
            stderr.WriteLine($"error: cannot play {path}: it has a setting this game cannot take ({problem})");
            return null;
        }
        if (!string.Equals(replay.GameVersion, Replay.CurrentGameVersion, StringComparison.Ordinal))
            stderr.WriteLine($"warning: {path} was recorded by Hopspire {replay.GameVersion}; this is {Replay.CurrentGameVersion}, so the race may not end as it did");
        return new ReplayRun(replay, path, stdout);
    }

    /// <summary>Steps <paramref name="world"/> by the replay's next frame; false, without a step, once the race has
    /// been played (the result is then printed once and <see cref="ExitCode"/> is set).</summary>
    public bool Step(World world)
    {
        if (Player is null)
        {
            world.Step(1f / 60f);
            return true;
        }
        if (Player.Step()) return true;
        Report();
        return false;
    }

    public int ExitCode { get; private set; } = ExitCodes.Ok;

    /// <summary>Whether the verdict has been printed.</summary>
    public bool Reported => reported;

    /// <summary>The run was stopped (--frames, a closed window) before the race was played out: no verdict can be
    /// given, which is a failure to do what was asked (exit 1), said beside the recorded end.</summary>
    public void ReportUnfinished()
    {
        if (reported) return;
        reported = true;
        stdout.WriteLine("recorded: " + Replay.Outcome);
        stdout.WriteLine(Player is { FramesPlayed: > 0 } p
            ? $"played:   stopped after {p.FramesPlayed} of the race's {Replay.Frames.Count} frames"
            : "played:   stopped before the race started");
        stdout.WriteLine("replay not finished");
        stdout.Flush();
        ExitCode = ExitCodes.Failed;
    }

    private void Report()
    {
        if (reported || Player is null) return;
        reported = true;
        stdout.WriteLine("recorded: " + Replay.Outcome);
        stdout.WriteLine("played:   " + (Player.Played?.ToString() ?? "the race never started"));
        if (Player.Difference is { } d)
        {
            stdout.WriteLine("replay differs: " + d);
            ExitCode = ExitCodes.Failed;
        }
        else stdout.WriteLine("replay matches");
        stdout.Flush();
    }
}
