using System.Reflection;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// One recorded race: everything it depends on, and how it ended. A race depends on the random source's state at
/// its start, the level number (even levels are taller), the settings that differ from the shipped tuning, and
/// the pointer events with the frame each arrived in and that frame's time step. Nothing of the save is kept:
/// coins and the gift meter change nothing in a race.
///
/// Frames are counted from the one after the race started. <see cref="StartStep"/> is the step of the frame in
/// which the race started (playback steps its lead-in with it).
/// </summary>
public sealed record Replay
{
    /// <summary>The file format this game writes and reads.</summary>
    public const int CurrentFormat = 2;

    /// <summary>The build that played the race as <c>--version</c> prints it, e.g. "1.0.0+1a2b3c…" (the version
    /// and the commit it was built from; "1.0.0" alone in replays of older builds). Another build may lay out or
    /// time a race differently, so playback warns when they differ.</summary>
    public static string CurrentGameVersion { get; } = ReadGameVersion();

    /// <summary>The format of the file it was read from (files are always written in <see cref="CurrentFormat"/>).</summary>
    public int Format { get; init; } = CurrentFormat;
    public string GameVersion { get; init; } = CurrentGameVersion;
    public RandomState Random { get; init; }
    public int Level { get; init; } = 1;

    /// <summary>Settings that differ from the shipped tuning, as the simulator's name=value overrides.</summary>
    public List<(string Name, float Value)> Settings { get; init; } = new();

    public float StartStep { get; init; } = 1f / 60f;

    /// <summary>The screen in pixels as the race started: pointer positions, the drag threshold and the layout
    /// are all in pixels, so playback uses the recorded size whatever its window.</summary>
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    public List<ReplayFrame> Frames { get; init; } = new();

    /// <summary>How the race ended when it was recorded.</summary>
    public ReplayEnding Outcome { get; set; }

    private static string ReadGameVersion()
    {
        var asm = typeof(Replay).Assembly;
        // The build's own version with its commit, as --version prints it: one commit may change how a race plays.
        // A space would break the file's line; none is in a version the build writes.
        var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? asm.GetName().Version?.ToString() ?? "0";
        return v.Replace(' ', '_');
    }
}

/// <summary>One frame of a race: its time step, the pointer events handled in it (none for most frames), and the
/// screen size when the window was resized in it (0 × 0: unchanged). A <see cref="Paused"/> frame is one the world
/// stepped while the game was paused, kept only for the events that reached the race in it (a press the pause
/// cut short); its step is 0, since a paused world's clock does not move.</summary>
public readonly record struct ReplayFrame(float Step, PointerEvent[] Events, int ScreenWidth = 0, int ScreenHeight = 0, bool Paused = false)
{
    public static readonly PointerEvent[] None = Array.Empty<PointerEvent>();

    public bool IsQuiet => Events.Length == 0 && ScreenWidth == 0 && !Paused;
}

/// <summary>
/// How a race ended, compared field by field between a recording and its playback: the result, the cause of a
/// loss, the rows both runners reached, the race's length in frames and in seconds of game time, and a
/// fingerprint of the grid as the race was decided. <see cref="Picture"/> is the grid itself
/// (<see cref="GridPicture.Describe"/>), kept in memory only: files hold the fingerprint.
/// </summary>
public readonly record struct ReplayEnding(RaceResult Result, LossCause Cause, int PlayerRow, int BotRow, int Frames, double Seconds, string Grid, string? Picture = null)
{
    public override string ToString() =>
        $"{(Result == RaceResult.Won ? "won" : Result == RaceResult.Lost ? "lost" : "undecided")}" +
        (Cause == LossCause.None ? "" : $" ({Cause.ToString().ToLowerInvariant()})") +
        $", player row {PlayerRow}, bot row {BotRow}, {Frames} frames, {Seconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)} s, grid {Grid}";

    /// <summary>Where a playback ended differently, as "field: recorded vs played"; null when they agree.</summary>
    public static string? Difference(ReplayEnding recorded, ReplayEnding played)
    {
        var parts = new List<string>();
        if (recorded.Result != played.Result) parts.Add($"result: {recorded.Result} vs {played.Result}");
        if (recorded.Cause != played.Cause) parts.Add($"cause: {recorded.Cause} vs {played.Cause}");
        if (recorded.PlayerRow != played.PlayerRow) parts.Add($"player row: {recorded.PlayerRow} vs {played.PlayerRow}");
        if (recorded.BotRow != played.BotRow) parts.Add($"bot row: {recorded.BotRow} vs {played.BotRow}");
        if (recorded.Frames != played.Frames) parts.Add($"frames: {recorded.Frames} vs {played.Frames}");
        // Both sides sum the same recorded steps in the same order, so the seconds agree to the last bit.
        if (recorded.Seconds != played.Seconds) parts.Add($"race time: {recorded.Seconds:R} vs {played.Seconds:R}");
        if (!string.Equals(recorded.Grid, played.Grid, StringComparison.Ordinal)) parts.Add($"grid: {recorded.Grid} vs {played.Grid}");
        else if (recorded.Picture is { } a && played.Picture is { } b && !string.Equals(a, b, StringComparison.Ordinal)) parts.Add($"grid: {a} vs {b}");
        return parts.Count == 0 ? null : string.Join("; ", parts);
    }
}

/// <summary>What the grid looks like, for comparing two runs of one race.</summary>
public static class GridPicture
{
    /// <summary>One line per row, bottom first: '.' a hole, 'x' an obstacle, 'c' a block that crumbles ('C' once
    /// it has crumbled), 's' a solid block; a digit after a block counts the runners on it.</summary>
    public static string Describe(BlockSpawner grid)
    {
        var blocks = grid.blocks;
        if (blocks is null) return "";
        var sb = new System.Text.StringBuilder();
        int cols = blocks.GetLength(0), rows = blocks.GetLength(1);
        for (int y = 0; y < rows; y++)
        {
            if (y > 0) sb.Append('/');
            for (int x = 0; x < cols; x++)
            {
                var b = blocks[x, y];
                if (b is null || !SceneObject.Exists(b.Object)) { sb.Append('.'); continue; }
                sb.Append(b.IsObstacle ? 'x' : b.CanBreak ? (b.fx is { ActiveSelf: true } ? 'C' : 'c') : 's');
                if (b.refCounter != 0) sb.Append(b.refCounter.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return sb.ToString();
    }

    /// <summary>A short fingerprint of <see cref="Describe"/> (64-bit FNV-1a, hex).</summary>
    public static string Fingerprint(string picture)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in picture)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }
}
