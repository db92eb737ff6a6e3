using System.Diagnostics;

namespace Hopspire.Desktop.Tests;

/// <summary>A test that opens a real window: skipped, with the reason shown, when there is no X display (run the
/// tests through tools/test.sh, which provides a private virtual one when Xvfb is installed, and uses the display
/// in DISPLAY only with HOPSPIRE_TEST_DISPLAY=1).</summary>
public class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY unset): window tests need one; tools/test.sh runs them under a private Xvfb when it is installed, or on your display with HOPSPIRE_TEST_DISPLAY=1";
    }
}

/// <summary>A window test that drives the pointer and keys with xdotool: also skipped without xdotool.</summary>
public sealed class InputFactAttribute : WindowFactAttribute
{
    public InputFactAttribute()
    {
        if (Skip is null && !XdoTool.IsInstalled)
            Skip = "xdotool is not installed: input tests need it to move the pointer and press keys";
    }
}

internal static class XdoTool
{
    public static bool IsInstalled => Environment.GetEnvironmentVariable("PATH")?
        .Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Any(d => File.Exists(Path.Combine(d, "xdotool"))) ?? false;

    /// <summary>Runs xdotool with the given arguments, on the test's display, and returns its trimmed output.</summary>
    public static string Run(params string[] args) => Tool("xdotool", args);

    /// <summary>A key held for a quarter of a second in the focused window: raylib misses a press and release inside
    /// one frame, and a loaded machine's frames are slow.</summary>
    public static void Press(string wid, string key) =>
        Run("windowfocus", "--sync", wid, "keydown", key, "sleep", "0.25", "keyup", key);

    /// <summary>Runs a tool of the X display (xdotool, ImageMagick's import) on the test's display.</summary>
    public static string Tool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (TestDisplay.Current is { } display) psi.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
            throw new TimeoutException(tool + " " + string.Join(' ', args) + " did not finish");
        }
        return output.Result.Trim();
    }

    /// <summary>
    /// Presses at the first point, moves through the others and releases at the last, in the window of a host run
    /// with --verbose. raylib sees a press only when the button is still down at the next frame, so the release
    /// waits until the host has logged the press ("input: pointer down"), and the gesture ends when the host has
    /// logged the release: however slow the frames, no step of it is lost or merged with the next gesture.
    /// </summary>
    public static void Gesture(HostProcess host, string wid, TimeSpan patience, params (int X, int Y)[] points)
    {
        int mark = host.Lines.Length;
        Run("mousemove", "--window", wid, S(points[0].X), S(points[0].Y), "mousedown", "1");
        WaitForInput(host, "input: pointer down at", mark, patience);
        foreach (var (x, y) in points.Skip(1)) Run("mousemove", "--window", wid, S(x), S(y));
        Run("mouseup", "1");
        WaitForInput(host, "input: pointer up at", mark, patience);
    }

    private static void WaitForInput(HostProcess host, string what, int from, TimeSpan patience)
    {
        if (host.WaitForLine(what, patience, from) < 0)
            throw new TimeoutException($"the host never logged '{what}' (is it running with --verbose?):\n{host.Output}");
    }

    private static string S(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The window of a process, waiting (polling) until it is mapped.</summary>
    public static string WindowOf(int pid, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            var found = Run("search", "--onlyvisible", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var first = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (first is not null) return first;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no window for process {pid}");
    }
}
