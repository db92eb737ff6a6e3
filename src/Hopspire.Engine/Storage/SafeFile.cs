using System.Globalization;
using System.Text;

namespace Hopspire.Engine;

/// <summary>
/// The one way the game writes a whole file (the save, settings and records through <see cref="FilePreferences"/>,
/// replays, the daily tower's best run, the font record): the bytes go to a temporary file
/// ".&lt;name&gt;.&lt;pid&gt;.tmp" in the same folder, are flushed to the disk, and only then is the temporary file
/// renamed to the name. A crash or a power cut leaves the old file or the new one, never a torn or an empty one
/// under the name (a rename of a file whose bytes were still in the page cache can survive a power cut that the
/// bytes do not). The temporary files of writes that were killed are swept by <see cref="RemoveStaleTemps"/>.
/// </summary>
public static class SafeFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>A temporary file younger than this may belong to a write still running in another process. A write
    /// takes milliseconds, so anything older is left over, whatever process now has the pid in its name (pids are
    /// reused).</summary>
    private static readonly TimeSpan LiveTempAge = TimeSpan.FromMinutes(1);

    /// <summary>Where a write of <paramref name="path"/> by this process puts its bytes before the rename.</summary>
    public static string TempPathFor(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!,
            "." + Path.GetFileName(path) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");

    /// <summary>Writes <paramref name="text"/> as UTF-8 (no byte-order mark); see <see cref="Write(string, ReadOnlySpan{byte}, bool, Action?)"/>.</summary>
    public static void Write(string path, string text, bool overwrite = true, Action? beforeRename = null) =>
        Write(path, Utf8.GetBytes(text), overwrite, beforeRename);

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through a temporary file flushed to the disk
    /// before the rename. The folder must exist. A failure (a full disk, no permission, with
    /// <paramref name="overwrite"/> false a file already there) is thrown as it came, after the temporary file is
    /// deleted; the file under the name is then as it was.
    /// </summary>
    /// <param name="beforeRename">Runs with the bytes on the disk, before the rename (tests interrupt a write here).</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool overwrite = true, Action? beforeRename = null)
    {
        var temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke();
            File.Move(temp, path, overwrite);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files in <paramref name="folder"/> named "&lt;<paramref name="prefix"/>&gt;&lt;pid&gt;.tmp"
    /// (with <paramref name="namedBeforePid"/>, "&lt;prefix&gt;&lt;any name&gt;.&lt;pid&gt;.tmp"), nothing else, that no
    /// running write can own: those whose process is not running, this process's own (none is in flight while this
    /// runs), and any older than a minute. A younger file of another running process is left: it may be that
    /// process's write in progress. Returns how many went; never throws.
    /// </summary>
    public static int RemoveStaleTemps(string folder, string prefix, bool namedBeforePid = false)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var file in Directory.EnumerateFiles(folder, "*.tmp"))
            {
                var name = Path.GetFileName(file);
                if (!name.StartsWith(prefix, StringComparison.Ordinal) || name.Length < prefix.Length + ".tmp".Length) continue;
                var pidText = name.AsSpan(prefix.Length, name.Length - prefix.Length - ".tmp".Length);
                if (namedBeforePid) pidText = pidText[(pidText.LastIndexOf('.') + 1)..];
                if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
                if (MayBeLive(pid, file)) continue;
                if (TryDelete(file)) removed++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
        {
            // A folder that cannot be listed will fail the write too, and that is reported there.
        }
        return removed;
    }

    private static bool MayBeLive(int pid, string file)
    {
        if (pid == Environment.ProcessId) return false;
        try
        {
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > LiveTempAge) return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    internal static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
