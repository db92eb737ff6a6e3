using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Hopspire.Desktop;

/// <summary>
/// Milestones of a windowed start, logged once with the first frame as milliseconds since the process started
/// (bench/host/run.sh reads the line). Milestones are points in time rather than stage lengths because some
/// stages run side by side: the command line and the scene templates are prepared on a worker thread while the
/// main thread opens the window.
/// </summary>
internal static class StartupTimes
{
    private static readonly List<(string Name, DateTime At)> Marks = new();
    private static readonly object Gate = new();

    public static void Mark(string name)
    {
        var now = DateTime.UtcNow;
        lock (Gate) Marks.Add((name, now));
    }

    /// <summary>"Start-up (ms after the process started): Main 43, ..." in the order the milestones happened.</summary>
    public static string Summary()
    {
        DateTime start;
        try
        {
            start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return "Start-up times unavailable: the process start time cannot be read";
        }
        var sb = new StringBuilder("Start-up (ms after the process started):");
        lock (Gate)
        {
            var ordered = Marks.OrderBy(m => m.At).ToList();
            for (int i = 0; i < ordered.Count; i++)
            {
                sb.Append(i == 0 ? " " : ", ").Append(ordered[i].Name).Append(' ')
                  .Append((ordered[i].At - start).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture));
            }
        }
        return sb.ToString();
    }
}
