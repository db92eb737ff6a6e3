using System.Globalization;
using Hopspire.Engine;

namespace Hopspire.Desktop;

/// <summary>Where the save, the log and F12 screenshots go, and the log's sinks.</summary>
internal static class HostStorage
{
    public const string LogFileName = "hopspire.log";

    /// <summary>--prefs, or the user's data folder + Hopspire/prefs.json.</summary>
    public static string PrefsPath(string? requested)
    {
        if (!string.IsNullOrWhiteSpace(requested)) return Path.GetFullPath(requested);
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // With no home folder at all the data folder is unknown: fall back to the working folder rather than fail.
        if (string.IsNullOrEmpty(data)) data = Environment.CurrentDirectory;
        return Path.Combine(data, "Hopspire", "prefs.json");
    }

    /// <summary>Writes every log entry to hopspire.log in <paramref name="folder"/>, when one is given and can be
    /// written, and to <paramref name="stderr"/>: all of them but raylib's own information lines (some sixty at
    /// every start), which reach the terminal only when <paramref name="verbose"/>. The previous run's log is kept
    /// as hopspire.log.1, so a crash is still on disk after the player starts the game again. Dispose the result
    /// at exit.</summary>
    public static IDisposable AttachLog(Log log, TextWriter stderr, string? folder, bool verbose = false)
    {
        StreamWriter? file = null;
        string? problem = null;
        if (folder is not null)
        {
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, LogFileName);
                if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = $"Cannot write the log file in {folder}: {ex.Message}; logging to stderr only";
            }
        }
        var sink = new LogSink(stderr, file, verbose);
        log.Written += sink.Write;
        if (problem is not null) log.Warning(problem);
        return new Detach(log, sink);
    }

    private sealed class LogSink(TextWriter stderr, StreamWriter? file, bool verbose)
    {
        private readonly object gate = new();

        public StreamWriter? File { get; private set; } = file;

        public void Write(LogEntry e)
        {
            var level = e.Level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" };
            var line = $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level}: {e.Message}";
            bool toTerminal = verbose || e.Level != LogLevel.Info || !e.Message.StartsWith(RaylibLog.Prefix, StringComparison.Ordinal);
            lock (gate)
            {
                if (toTerminal) stderr.WriteLine(line);
                if (File is null) return;
                try
                {
                    File.WriteLine(line);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    // A full disk must not end the game; the entries still reach stderr.
                    File = null;
                }
            }
        }

        public void Close()
        {
            lock (gate)
            {
                File?.Dispose();
                File = null;
            }
        }
    }

    private sealed class Detach(Log log, LogSink sink) : IDisposable
    {
        public void Dispose()
        {
            log.Written -= sink.Write;
            sink.Close();
        }
    }
}

/// <summary>
/// The save folder's lock: one game at a time per save folder, or the two would save over each other's progress.
/// It is an OS lock on the file ".lock" in the folder, opened without sharing and held for the whole run, so the OS
/// releases it when the process ends in any way, a crash or a kill included; no stale lock is ever left to clear.
/// The file itself stays (deleting it at exit would let a third process lock a new file while a second still
/// holds the old one).
/// </summary>
internal sealed class SaveFolderLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly FileStream file;

    private SaveFolderLock(FileStream file) => this.file = file;

    public enum Outcome
    {
        /// <summary>This process holds the lock.</summary>
        Taken,

        /// <summary>Another process holds it.</summary>
        HeldElsewhere,

        /// <summary>The folder or the lock file cannot be made (a read-only or missing place). Nothing can be
        /// saved there either, so no other game can be saving there: the run goes on, and the preferences store
        /// reports its failed saves.</summary>
        Unavailable,
    }

    public static Outcome TryTake(string folder, out SaveFolderLock? held)
    {
        held = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            held = new SaveFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return Outcome.Taken;
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return Outcome.HeldElsewhere;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Outcome.Unavailable;
        }
    }

    /// <summary>The lock refused: EWOULDBLOCK from flock on Linux (11) and macOS (35), a sharing or lock violation
    /// on Windows. Other I/O errors are not another game's doing.</summary>
    private static bool IsHeldElsewhere(IOException ex) =>
        ex.GetType() == typeof(IOException)
        && ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => file.Dispose();
}

