using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// The window's remembered state: its windowed size and place, and fullscreen (a borderless window over the
/// whole monitor, which leaves the monitor's mode alone and switches quickly). Applied once after the window
/// opens and written back to the settings when it changes and at exit.
/// </summary>
internal sealed class WindowState
{
    public const int MinWidth = WindowRestore.MinWidth;
    public const int MinHeight = WindowRestore.MinHeight;

    private readonly HostSettings settings;
    private readonly Log log;

    public WindowState(HostSettings settings, Log log)
    {
        this.settings = settings;
        this.log = log;
    }

    public bool IsFullscreen { get; private set; }

    /// <summary>Icon, the remembered place (fitted to the monitor it lands on, or moved onto the primary monitor if
    /// it is off every screen) and fullscreen. A remembered place the window cannot take is dropped for the default
    /// size and place, with one warning; the place saved at exit is then the one the window really had.</summary>
    public void ApplyAtStart()
    {
        WindowIcon.Apply();
        if (settings.Window is { } saved) Restore(saved);
        if (settings.Fullscreen) ToggleFullscreen(save: false);
    }

    private void Restore(WindowPlacement saved)
    {
        var monitors = Monitors();
        if (WindowRestore.Place(saved, monitors, MinWidth, MinHeight, out bool offScreen) is not { } place)
        {
            FallBack(saved, "no monitor is known to check it against");
            return;
        }
        if (offScreen) log.Info($"The window's last place {saved} is off every screen; it opens at {place}");
        else if (place != saved) log.Info($"The window's last place {saved} does not fit the monitor it is on; it opens at {place}");
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        // Asked of the window system, not of raylib's own record: where the window really is.
        var pos = Raylib.GetWindowPosition();
        var shown = new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!Raylib.IsWindowReady() || WindowRestore.Place(shown, monitors, MinWidth, MinHeight, out bool lost) is null || lost)
            FallBack(saved, $"the window came out at {shown}");
    }

    /// <summary>The default size, centred on the primary monitor, and the remembered place forgotten.</summary>
    private void FallBack(WindowPlacement saved, string why)
    {
        log.Warning($"The window cannot open at its last place {saved} ({why}); it opens at its default size and place");
        settings.Window = null;
        Raylib.SetWindowSize(Letterbox.DesignWidth, Letterbox.DesignHeight);
        if (Raylib.GetMonitorCount() > 0)
        {
            int monitor = 0;
            var origin = Raylib.GetMonitorPosition(monitor);
            int x = (int)origin.X + (Raylib.GetMonitorWidth(monitor) - Letterbox.DesignWidth) / 2;
            int y = (int)origin.Y + (Raylib.GetMonitorHeight(monitor) - Letterbox.DesignHeight) / 2;
            Raylib.SetWindowPosition(Math.Max((int)origin.X, x), Math.Max((int)origin.Y, y));
        }
    }

    public void ToggleFullscreen(bool save = true)
    {
        if (!IsFullscreen) Remember();
        Raylib.ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
        settings.Fullscreen = IsFullscreen;
        if (save) settings.Save();
    }

    /// <summary>At exit: the windowed placement (a fullscreen window keeps the one from before it went fullscreen).</summary>
    public void SaveAtExit()
    {
        if (!IsFullscreen && !Raylib.IsWindowMinimized()) Remember();
        settings.Save();
    }

    private void Remember()
    {
        var pos = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0) settings.Window = new WindowPlacement((int)pos.X, (int)pos.Y, w, h);
    }

    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var pos = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)pos.X, (int)pos.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}
