namespace Hopspire.Desktop;

/// <summary>A monitor's area on the desktop, in screen pixels.</summary>
internal readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where a remembered window may open. It keeps its place when enough of it is on some monitor to be seen and
/// grabbed; a window left on a monitor that is gone (or pushed almost off every edge) opens centred on the primary
/// monitor instead, shrunk to fit it. Sizes are never below the window's minimum.
/// </summary>
internal static class WindowRestore
{
    /// <summary>How much of the window, each way, must overlap one monitor for it to stay where it was: enough
    /// to see it and take hold of it.</summary>
    public const int MinVisible = 80;

    /// <summary>Room left around a window moved onto the primary monitor (task bars, title bar).</summary>
    public const int Margin = 48;

    /// <summary>The placement to open with. <paramref name="monitors"/> has the primary monitor first; with none
    /// known the saved placement is used as it is (the window system will place it).</summary>
    public static WindowPlacement Place(WindowPlacement saved, IReadOnlyList<MonitorArea> monitors, int minWidth, int minHeight)
    {
        int width = Math.Max(saved.Width, minWidth);
        int height = Math.Max(saved.Height, minHeight);
        var window = saved with { Width = width, Height = height };
        if (monitors.Count == 0) return window;
        foreach (var m in monitors)
        {
            if (m.Width <= 0 || m.Height <= 0) continue;
            int overlapX = Math.Min(window.X + width, m.X + m.Width) - Math.Max(window.X, m.X);
            int overlapY = Math.Min(window.Y + height, m.Y + m.Height) - Math.Max(window.Y, m.Y);
            if (overlapX >= Math.Min(MinVisible, width) && overlapY >= Math.Min(MinVisible, height)) return window;
        }
        var primary = monitors[0];
        width = Math.Max(minWidth, Math.Min(width, primary.Width - 2 * Margin));
        height = Math.Max(minHeight, Math.Min(height, primary.Height - 2 * Margin));
        return new WindowPlacement(primary.X + (primary.Width - width) / 2, primary.Y + (primary.Height - height) / 2, width, height);
    }
}
