using System.Globalization;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// raylib's library comes with its own F12 capture (and Ctrl+F12 GIF recording) built in, which we cannot switch
/// off: on every F12 it writes <c>screenshot000.png</c>, <c>screenshot001.png</c>, ... into the folder that was
/// current when the window opened, overwriting any file of the player's with that name. The host takes its own,
/// properly named shot, so raylib's files are sent to a private folder of this run and thrown away; a finished GIF
/// recording is kept and moved beside the screenshots. The private folders live in <c>scratch/</c> in the data
/// folder (beside the save), not in the system's temporary folder: clearing away those of killed runs then lists a
/// folder of our own, where listing a shared temporary folder crowded by other programs' leftovers took 110 to
/// 170 ms at every start on a developer's machine.
///
/// How: raylib remembers that folder as a pointer to the buffer its <c>GetWorkingDirectory</c> fills, so asking it
/// for the working folder once while the process stands in the private folder re-points it. The process steps
/// straight back, so every relative path the player gave still means what it meant. Call
/// <see cref="Redirect"/> on the main thread after the window opens and before the first frame, while nothing else
/// resolves paths; a window test checks that no stray file appears where the game was started.
/// </summary>
internal sealed unsafe class RaylibScratchFolder : IDisposable
{
    /// <summary>The folder in the data folder that holds the runs' private folders.</summary>
    public const string FolderName = "scratch";

    private const string Prefix = "raylib-";
    private readonly Log log;
    private readonly string keepFolder;

    private RaylibScratchFolder(string path, string keepFolder, Log log)
    {
        Path = path;
        this.keepFolder = keepFolder;
        this.log = log;
    }

    /// <summary>The private folder raylib now writes its own captures into.</summary>
    public string Path { get; }

    /// <summary>Points raylib's file output at a fresh private folder; null (logged) when none can be made, and
    /// raylib then writes where it always did.</summary>
    /// <param name="keepFolder">The data folder: the private folder goes in its <see cref="FolderName"/>, and a finished
    /// GIF recording is moved into it.</param>
    public static RaylibScratchFolder? Redirect(string keepFolder, Log log)
    {
        var original = Environment.CurrentDirectory;
        string path;
        try
        {
            // A new folder in the player's own data folder; the process id in its name lets a later run clear it
            // away should this one be killed, the random part keeps two runs beside one save (a replay watched
            // while the game runs) apart.
            path = System.IO.Path.Combine(System.IO.Path.GetFullPath(keepFolder), FolderName,
                Prefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + System.IO.Path.GetFileNameWithoutExtension(System.IO.Path.GetRandomFileName()));
            Directory.CreateDirectory(path);
            Directory.SetCurrentDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"No private folder for raylib's own F12 captures ({ex.Message}); they go to {original}");
            return null;
        }
        try
        {
            _ = Raylib.GetWorkingDirectory();
        }
        finally
        {
            Directory.SetCurrentDirectory(original);
        }
        return new RaylibScratchFolder(path, keepFolder, log);
    }

    /// <summary>Throws away raylib's screenshots and keeps its GIF recordings; call after a frame in which F12 was
    /// pressed (raylib wrote its file at the end of the frame before).</summary>
    public void Sweep()
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(Path))
            {
                if (file.EndsWith(".gif", StringComparison.OrdinalIgnoreCase))
                {
                    var kept = System.IO.Path.Combine(keepFolder, "hopspire-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".gif");
                    Directory.CreateDirectory(keepFolder);
                    File.Move(file, kept);
                    log.Info($"Recording saved to {kept}");
                }
                else
                {
                    File.Delete(file);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"raylib's own capture in {Path} could not be cleared: {ex.Message}");
        }
    }

    public void Dispose()
    {
        Sweep();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The private folder {Path} could not be removed: {ex.Message}");
        }
    }

    /// <summary>Removes the private folders of runs that were killed (their process is gone) from the data folder's
    /// <see cref="FolderName"/>. Needs no window and changes no current folder, so a window run calls it on its
    /// start-up worker.</summary>
    public static void RemoveStale(string dataFolder, Log log)
    {
        try
        {
            var root = System.IO.Path.Combine(dataFolder, FolderName);
            if (Directory.Exists(root)) RemoveStale(root);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Info($"Leftover folders of raylib's own captures were not looked for: {ex.Message}");
        }
    }

    private static void RemoveStale(string root)
    {
        foreach (var dir in Directory.EnumerateDirectories(root, Prefix + "*"))
        {
            var name = System.IO.Path.GetFileName(dir.AsSpan())[Prefix.Length..];
            int dash = name.IndexOf('-');
            if (dash < 0 || !int.TryParse(name[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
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
}
