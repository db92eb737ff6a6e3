namespace Hopspire.Host;

/// <summary>A monitor's area on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where a remembered window may open. The settings file is outside input like the save: any four whole numbers
/// may stand there, so every sum is taken in 64 bits and the result always lies on a monitor.
///
/// The window lands on the monitor under its top left corner (its title bar), or else the one it overlaps most, and
/// is never bigger than that monitor (a size no screen has makes the window system refuse it or crash, or draws a
/// picture no one sees at a fraction of the frame rate). One that fits keeps its place while enough of it is on the
/// monitor to be seen and grabbed; one cut down to the monitor's size is put wholly on it. A window left on a
/// monitor that is gone (or pushed almost off every edge) opens centred on the primary monitor instead, shrunk to
/// fit it. Sizes are never below the window's minimum, and a remembered size too small or too far from the
/// portrait picture to play in opens at the default size instead (see <see cref="UsableWidth"/>).
/// </summary>
public static class WindowRestore
{
    /// <summary>The smallest window the game opens: a sixth of the picture's design size.</summary>
    public const int MinWidth = 90, MinHeight = 160;

    /// <summary>How much of the window, each way, must overlap one monitor for it to stay where it was: enough
    /// to see it and take hold of it.</summary>
    public const int MinVisible = 80;

    /// <summary>Room left around a window moved onto the primary monitor (task bars, title bar).</summary>
    public const int Margin = 48;

    /// <summary>The smallest remembered size that is still opened as it was: the picture's 9:16 at half its design
    /// size. A window that comes out smaller than this either way (after fitting its monitor), or wider than
    /// <see cref="MaxShape"/> times its height or taller than that many times its width, is not a size anyone
    /// chose to play in (a settings file edited to 99999 x 3 would open as a strip no picture can be read in), so
    /// it opens at the default 540 x 960 at its remembered place instead, fitted the same way. A monitor smaller
    /// than the minimum still gets a window that fits it.</summary>
    public const int UsableWidth = 270, UsableHeight = 480;

    /// <summary>How far from square a usable window may be, each way: 4:1 wide or 1:4 tall.</summary>
    public const int MaxShape = 4;

    /// <summary>The placement to open with, or null when no monitor is known (the window then keeps its default size
    /// and place: a remembered one cannot be checked against anything). <paramref name="monitors"/> has the primary
    /// monitor first. <paramref name="offScreen"/> tells a window moved back from off every screen.</summary>
    public static WindowPlacement? Place(WindowPlacement saved, IReadOnlyList<MonitorArea> monitors, int minWidth, int minHeight, out bool offScreen)
    {
        var placed = Fit(saved, monitors, minWidth, minHeight, out offScreen);
        if (placed is not { } p || Usable(p)) return placed;
        return Fit(saved with { Width = Letterbox.DesignWidth, Height = Letterbox.DesignHeight }, monitors, minWidth, minHeight, out offScreen);
    }

    private static bool Usable(WindowPlacement p) =>
        p.Width >= UsableWidth && p.Height >= UsableHeight
        && (long)p.Width <= (long)MaxShape * p.Height && (long)p.Height <= (long)MaxShape * p.Width;

    private static WindowPlacement? Fit(WindowPlacement saved, IReadOnlyList<MonitorArea> monitors, int minWidth, int minHeight, out bool offScreen)
    {
        offScreen = false;
        var usable = monitors.Where(m => m.Width > 0 && m.Height > 0).ToList();
        if (usable.Count == 0) return null;
        long width = Math.Max(saved.Width, minWidth);
        long height = Math.Max(saved.Height, minHeight);
        long x = saved.X, y = saved.Y;

        // The monitor under its top left corner (its title bar), else the one it overlaps most, if enough.
        MonitorArea? landing = null;
        long best = 0;
        foreach (var m in usable)
        {
            long overlapX = Overlap(x, width, m.X, m.Width);
            long overlapY = Overlap(y, height, m.Y, m.Height);
            if (overlapX < Math.Min(MinVisible, width) || overlapY < Math.Min(MinVisible, height)) continue;
            bool corner = x >= m.X && x < m.X + (long)m.Width && y >= m.Y && y < m.Y + (long)m.Height;
            long score = corner ? long.MaxValue : overlapX * overlapY;
            if (score <= best) continue;
            best = score;
            landing = m;
        }
        if (landing is not { } on)
        {
            offScreen = true;
            var primary = usable[0];
            long w = Math.Max(minWidth, Math.Min(width, primary.Width - 2L * Margin));
            long h = Math.Max(minHeight, Math.Min(height, primary.Height - 2L * Margin));
            return Placement(primary.X + (primary.Width - w) / 2, primary.Y + (primary.Height - h) / 2, w, h);
        }
        // A window that fits its monitor keeps its place, partly off an edge or not; one cut down to the monitor's
        // size is put wholly on it.
        if (width > on.Width || height > on.Height)
        {
            width = Math.Max(minWidth, Math.Min(width, on.Width));
            height = Math.Max(minHeight, Math.Min(height, on.Height));
            x = Math.Clamp(x, on.X, Math.Max(on.X, on.X + (long)on.Width - width));
            y = Math.Clamp(y, on.Y, Math.Max(on.Y, on.Y + (long)on.Height - height));
        }
        return Placement(x, y, width, height);
    }

    /// <summary>How far [a, a + aLength) and [b, b + bLength) overlap; negative when they are apart.</summary>
    private static long Overlap(long a, long aLength, long b, long bLength) => Math.Min(a + aLength, b + bLength) - Math.Max(a, b);

    // Every value is within a monitor's coordinates (or the minimum size) by now, so it fits an int.
    private static WindowPlacement Placement(long x, long y, long w, long h) =>
        new((int)Math.Clamp(x, int.MinValue, int.MaxValue), (int)Math.Clamp(y, int.MinValue, int.MaxValue),
            (int)Math.Clamp(w, 1, int.MaxValue), (int)Math.Clamp(h, 1, int.MaxValue));
}
