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
    public const int MinWidth = 90;
    public const int MinHeight = 160;

    private readonly HostSettings settings;
    private readonly Log log;

    public WindowState(HostSettings settings, Log log)
    {
        this.settings = settings;
        this.log = log;
    }

    public bool IsFullscreen { get; private set; }

    /// <summary>Icon, the remembered place (moved onto the primary monitor if it is off every screen) and
    /// fullscreen.</summary>
    public void ApplyAtStart()
    {
        WindowIcon.Apply();
        if (settings.Window is { } saved)
        {
            var place = WindowRestore.Place(saved, Monitors(), MinWidth, MinHeight);
            if (place != saved) log.Info($"The window's last place {saved} is off every screen; it opens at {place}");
            Raylib.SetWindowSize(place.Width, place.Height);
            Raylib.SetWindowPosition(place.X, place.Y);
        }
        if (settings.Fullscreen) ToggleFullscreen(save: false);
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
