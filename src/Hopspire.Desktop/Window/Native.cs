using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// Whether an X display can be opened. raylib's window layer crashes the process inside window creation when it
/// cannot reach a display, so the host asks the X library itself first.
/// </summary>
internal static partial class Display
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display opens; otherwise why not, in a few words. With <paramref name="keepOpen"/> the
    /// test connection is left open for the life of the process instead of closed: closing waits for the X
    /// server to answer, which a loaded server can make last tens of milliseconds at the start of a window run.</summary>
    public static string? Problem(bool keepOpen = false)
    {
        // Windows and macOS always have their own window system; only X11 needs asking (and has libX11).
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                var name = Environment.GetEnvironmentVariable("DISPLAY");
                return string.IsNullOrEmpty(name) ? "DISPLAY is not set" : $"cannot open X display '{name}'";
            }
            if (!keepOpen) XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
        catch (EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is unusable";
        }
    }
}

/// <summary>Routes raylib's own log lines into the engine's log (debug chatter below info is left out), each
/// starting with <see cref="Prefix"/> and of the kind <see cref="Kind"/>. Its information lines go to the log file; the terminal shows its warnings
/// and errors, and the information lines too with --verbose (see <see cref="HostStorage.AttachLog"/>).</summary>
internal static unsafe class RaylibLog
{
    public const string Prefix = "raylib: ";

    /// <summary>The kind of raylib's lines: its information lines stay off the terminal unless --verbose.</summary>
    public static readonly LogKind Kind = new("raylib");

    private const string GlyphTallerThanSize = "size is bigger than expected font size";

    private static Log? target;

    public static void RouteTo(Log log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    public static void Stop() => target = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // Nothing may be thrown back into native code: it would take the process down.
        try
        {
            var log = target;
            if (log is null || level < (int)TraceLogLevel.Info) return;
            var message = Prefix + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var lvl = level >= (int)TraceLogLevel.Error ? LogLevel.Error : level == (int)TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
            // The game's face has accented capitals taller than its em; raylib keeps them whole and only says so.
            if (lvl == LogLevel.Warning && message.EndsWith(GlyphTallerThanSize, StringComparison.Ordinal)) lvl = LogLevel.Info;
            log.Write(lvl, message, Kind);
        }
        catch
        {
        }
    }
}
