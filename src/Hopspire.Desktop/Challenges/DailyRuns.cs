using System.Globalization;
using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Desktop;

/// <summary>
/// The daily tower's best run, kept beside the save as <c>daily/best-YYYY-MM-DD.replay</c> (the day in UTC): its
/// result line holds the best time, and the replay itself is the ghost of every later try that day. Only the
/// current day's file is kept. A file that cannot be read, or that is not a win on that day's tower, is set aside
/// as <c>.corrupt-&lt;time&gt;</c> like a damaged save, and the day starts without a best.
/// </summary>
internal static class DailyRuns
{
    public const string FolderName = "daily";

    public static string FileFor(string dataFolder, DateOnly day) => Path.Combine(dataFolder, FolderName, "best-" + DailyTower.Name(day) + ReplayFile.Extension);

    /// <summary>The day's race, with the best run so far as its ghost; <paramref name="dataFolder"/> null keeps no
    /// best (a headless run without a save).</summary>
    public static RaceChallenge Open(string? dataFolder, DateTime utcNow, Log log)
    {
        var day = DailyTower.Today(utcNow);
        var best = dataFolder is null ? null : LoadBest(dataFolder, day, log);
        GhostTrack? ghost = null;
        try
        {
            if (best is not null) ghost = GhostTrack.Record(best);
        }
        catch (ReplayFileException ex)
        {
            log.Warning($"The daily tower's best run cannot be raced: {ex.Message}");
        }
        var bestText = best is null ? "no best yet today" : "best " + Seconds(best.Outcome.Seconds);
        var daily = DailyTower.For(day, ghost);
        return new RaceChallenge(daily.Title, daily.Random, daily.Level, ghost)
        {
            IsDaily = true,
            Day = day,
            StartNotice = $"Daily tower {DailyTower.Name(day)} (UTC, the same for all): {bestText}",
        };
    }

    /// <summary>Keeps <paramref name="replay"/> as the day's best when it is a win faster than the best so far, and
    /// makes it the ghost of the next try. True when it was kept.</summary>
    public static bool Offer(RaceChallenge daily, string? dataFolder, Replay replay, Log log)
    {
        if (replay.Outcome.Result != RaceResult.Won) return false;
        var best = dataFolder is null ? null : LoadBest(dataFolder, daily.Day, log);
        double bestSeconds = best?.Outcome.Seconds ?? daily.Ghost?.DecidedAt ?? double.PositiveInfinity;
        if (replay.Outcome.Seconds >= bestSeconds) return false;
        if (dataFolder is not null) Save(dataFolder, daily.Day, replay, log);
        try
        {
            daily.Ghost = GhostTrack.Record(replay);
        }
        catch (ReplayFileException ex)
        {
            log.Warning($"The new best run cannot be raced: {ex.Message}");
        }
        log.Info($"Daily tower {DailyTower.Name(daily.Day)}: new best {Seconds(replay.Outcome.Seconds)}");
        return true;
    }

    public static Replay? LoadBest(string dataFolder, DateOnly day, Log log)
    {
        var path = FileFor(dataFolder, day);
        if (!File.Exists(path)) return null;
        string? problem = null;
        Replay? replay = null;
        try
        {
            // A best run is a few kilobytes; a huge file here is not one, and is read no further than that (a pipe
            // or a device in its place is not read at all).
            using (var stream = InputFile.OpenRead(path, 1L << 24, "best run"))
            using (var text = new StreamReader(stream))
            {
                replay = ReplayFile.Read(text);
            }
            if (replay.Random != DailyTower.RandomFor(day) || replay.Level != DailyTower.LevelFor(day)) problem = "it is not a race on that day's tower";
            else if (replay.Outcome.Result != RaceResult.Won) problem = "it is not a win";
        }
        catch (ReplayFileException ex)
        {
            problem = ex.Message;
        }
        catch (InputFileException ex) when (InputFile.NotRegular(path) is null)
        {
            problem = ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The daily tower's best run {path} cannot be read: {ex.Message}");
            return null;
        }
        if (problem is null) return replay;
        var aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            log.Warning($"The daily tower's best run {path} was set aside as {Path.GetFileName(aside)}: {problem}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The daily tower's best run {path} is unusable ({problem}) and could not be set aside: {ex.Message}");
        }
        return null;
    }

    /// <summary>Writes the best run safely (a temporary file flushed to the disk, then renamed over the old one) and
    /// removes other days' best runs. A folder that cannot be written is logged and costs the player nothing else.</summary>
    public static void Save(string dataFolder, DateOnly day, Replay replay, Log log)
    {
        var path = FileFor(dataFolder, day);
        var folder = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(folder);
            SafeFile.Write(path, ReplayFile.Write(replay));
            foreach (var old in Directory.GetFiles(folder, "best-*" + ReplayFile.Extension))
            {
                if (!string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Like a replay's: a write that failed half-way leaves nothing behind (SafeFile removes its temporary
            // file), and what killed runs left is swept.
            SafeFile.RemoveStaleTemps(folder, TempPrefix, namedBeforePid: true);
            log.Warning($"The daily tower's best run was not saved in {folder}: {ex.Message}");
        }
    }

    /// <summary>Temporary files start with this: ".best-&lt;day&gt;.replay.&lt;pid&gt;.tmp".</summary>
    private const string TempPrefix = ".best-";

    private static string Seconds(double s) => s.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
