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

    /// <summary>hopspire.log starts over past this size within a run (the earlier part kept as hopspire.log.1): a run
    /// of ten thousand races writes some 5 MB, and a week-long one should not fill the disk.</summary>
    public const long MaxLogBytes = 2L << 20;

    /// <summary>Writes every log entry to hopspire.log in <paramref name="folder"/>, when one is given and can be
    /// written, and to <paramref name="stderr"/>: all of them but raylib's own information lines (some sixty at
    /// every start), the save's document printed at every save and the warnings of refused hops, which reach the terminal only when
    /// <paramref name="verbose"/>. The previous run's log is kept as hopspire.log.1, so a crash is still on disk
    /// after the player starts the game again; a run whose log passes <paramref name="maxBytes"/> moves it there
    /// and starts a new one, so the log of the run's end is always there and the two files stay bounded. Dispose
    /// the result at exit.</summary>
    public static IDisposable AttachLog(Log log, TextWriter stderr, string? folder, bool verbose = false, long maxBytes = MaxLogBytes)
    {
        LogFile? file = null;
        string? problem = null;
        if (folder is not null)
        {
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, LogFileName);
                if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
                file = new LogFile(path, maxBytes);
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

    /// <summary>hopspire.log, moved to hopspire.log.1 and started again each time it passes its size.</summary>
    private sealed class LogFile
    {
        private readonly string path;
        private readonly long maxBytes;
        private StreamWriter writer;
        private long bytes;

        public LogFile(string path, long maxBytes)
        {
            this.path = path;
            this.maxBytes = maxBytes;
            writer = Open();
        }

        private StreamWriter Open() => new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

        public void WriteLine(string line)
        {
            if (bytes >= maxBytes)
            {
                writer.Dispose();
                File.Move(path, path + ".1", overwrite: true);
                writer = Open();
                bytes = 0;
                Write($"{Stamp()} info: The log passed {maxBytes / (1 << 20)} MB in this run; what came before is in {LogFileName}.1");
            }
            Write(line);
        }

        private void Write(string line)
        {
            writer.WriteLine(line);
            bytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
        }

        public void Dispose() => writer.Dispose();
    }

    private static string Stamp() => DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);

    /// <summary>Lines for the log file only (and the terminal with --verbose), told by their kind, never by their
    /// text: raylib's information lines, the save's document printed at every save, and the warning of a refused hop,
    /// part of normal play (the player sees and hears it). Errors always reach the terminal.</summary>
    internal static bool FileOnly(LogEntry e) => e.Level switch
    {
        LogLevel.Info => e.Kind == RaylibLog.Kind || e.Kind == Framework.PlayerData.Player.SaveLog,
        LogLevel.Warning => e.Kind == Game.Character.RefusedHopLog,
        _ => false,
    };

    private sealed class LogSink(TextWriter stderr, LogFile? file, bool verbose)
    {
        private readonly object gate = new();

        public LogFile? File { get; private set; } = file;

        public void Write(LogEntry e)
        {
            var level = e.Level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" };
            var line = $"{Stamp()} {level}: {e.Message}";
            bool toTerminal = verbose || !FileOnly(e);
            lock (gate)
            {
                if (toTerminal) stderr.WriteLine(line);
                if (File is null) return;
                try
                {
                    File.WriteLine(line);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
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
///
/// A ".lock" this player may not write (left by another user, or by a game run as root) is locked through a
/// read-only handle instead: the OS lock needs no write access, and every game takes it on the same file, so two
/// games still exclude each other. A ".lock" that cannot be opened even so (a folder in its place, no permission to
/// read it) leaves nothing to lock: the run is refused with the reason (<see cref="Outcome.Unlockable"/>), since
/// running unlocked in a folder it can save to would let a second game overwrite this one's progress.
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

        /// <summary>The folder cannot be made, or no file can be made in it (a read-only or missing place).
        /// Nothing can be saved there either, so no other game can be saving there: the run goes on, with a warning,
        /// and the preferences store reports its failed saves.</summary>
        Unavailable,

        /// <summary>The lock file is there but cannot be opened at all: the run is refused.</summary>
        Unlockable,
    }

    /// <summary>Takes the lock. <paramref name="problem"/> says why when the outcome is neither taken nor held
    /// elsewhere. <paramref name="writable"/> is for tests: false opens the file the read-only way at once.</summary>
    public static Outcome TryTake(string folder, out SaveFolderLock? held, out string? problem, bool writable = true)
    {
        held = null;
        problem = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            problem = ex.Message;
            return Outcome.Unavailable;
        }
        Exception? writeFailure = null;
        if (writable)
        {
            try
            {
                held = new SaveFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
                return Outcome.Taken;
            }
            catch (IOException ex) when (IsHeldElsewhere(ex))
            {
                return Outcome.HeldElsewhere;
            }
            catch (Exception ex) when (IsFileSystemFailure(ex))
            {
                writeFailure = ex;
            }
        }
        // No file there and none can be made: a folder nothing can be written to.
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            problem = writeFailure?.Message;
            return Outcome.Unavailable;
        }
        try
        {
            held = new SaveFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
            return Outcome.Taken;
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return Outcome.HeldElsewhere;
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            problem = Directory.Exists(path) ? $"{path} is a folder, not a file" : ex.Message;
            return Outcome.Unlockable;
        }
    }

    public static Outcome TryTake(string folder, out SaveFolderLock? held) => TryTake(folder, out held, out _);

    private static bool IsFileSystemFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    /// <summary>The lock refused: EWOULDBLOCK from flock on Linux (11) and macOS (35), a sharing or lock violation
    /// on Windows. Other I/O errors are not another game's doing.</summary>
    private static bool IsHeldElsewhere(IOException ex) =>
        ex.GetType() == typeof(IOException)
        && ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => file.Dispose();
}
