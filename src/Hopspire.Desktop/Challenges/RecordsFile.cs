using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Desktop;

/// <summary>The player's records in records.json beside the save: a preferences store of its own, written as the
/// save is (temporary file, flush, rename) and set aside as records.json.corrupt-&lt;time&gt; when unreadable.</summary>
internal static class RecordsFile
{
    public const string FileName = "records.json";

    /// <summary>The records beside the save. The records store's own troubles reach <paramref name="log"/> as
    /// warnings: when the folder cannot be written, the save's error already tells the player, once.</summary>
    public static PlayerRecords Open(string dataFolder, Log log)
    {
        var quiet = new Log();
        quiet.Written += e => log.Write(e.Level == LogLevel.Error ? LogLevel.Warning : e.Level, Reword(e.Message));
        return new(new FilePreferences(Path.Combine(dataFolder, FileName), quiet), log);
    }

    /// <summary>The store's lines say "preferences"; these are the records ("The records file ... is unreadable
    /// ...; kept it as ... and started with no records").</summary>
    internal static string Reword(string message) => message
        .Replace("Preferences file", "The records file", StringComparison.Ordinal)
        .Replace("empty preferences", "no records", StringComparison.Ordinal)
        .Replace("preferences", "the records", StringComparison.Ordinal);

    /// <summary>--stats: the records beside the save as one JSON line on <paramref name="stdout"/>.</summary>
    public static int PrintStats(HostOptions options, TextWriter stdout, TextWriter stderr)
    {
        var folder = Path.GetDirectoryName(HostStorage.PrefsPath(options.PrefsPath)) ?? Environment.CurrentDirectory;
        var log = new Log();
        // Problems (an unreadable file set aside, a value that takes its default) go to the terminal, not stdout.
        log.Written += e =>
        {
            if (e.Level != LogLevel.Info) stderr.WriteLine($"{e.Level.ToString().ToLowerInvariant()}: {Reword(e.Message)}");
        };
        var records = new PlayerRecords(new FilePreferences(Path.Combine(folder, FileName), log), log);
        stdout.WriteLine(records.ToJson());
        stdout.Flush();
        return ExitCodes.Ok;
    }
}
