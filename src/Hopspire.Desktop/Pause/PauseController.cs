using Hopspire.Engine;

namespace Hopspire.Desktop;

/// <summary>The pause menu's own keys and pad buttons, whatever device they came from.</summary>
internal enum MenuInput
{
    Up,
    Down,
    Confirm,
    Back,
}

/// <summary>
/// Pausing and the pause menu's choices. A paused world steps nothing but its UI (the race's delayed calls and
/// crumble countdowns run on real time, so a time scale of 0 would not hold them); the host keeps drawing the
/// frozen scene under the overlay. Choices that need the window (fullscreen, quit) are left as requests for the
/// host to carry out after the frame; sound and music go to the world's audio and to the settings, saved at once
/// so a crash cannot lose them.
/// </summary>
internal sealed class PauseController
{
    private readonly World world;
    private readonly HostSettings settings;
    private readonly Func<bool> isFullscreen;
    private bool padUsedLast;

    public PauseController(World world, HostSettings settings, Func<bool> isFullscreen)
    {
        this.world = world;
        this.settings = settings;
        this.isFullscreen = isFullscreen;
        Menu = new PauseMenu(world);
        Menu.Chosen += OnChosen;
    }

    public PauseMenu Menu { get; }

    public bool IsPaused => world.IsPaused;

    /// <summary>Set by the menu's Fullscreen choice; the host toggles and clears it.</summary>
    public bool FullscreenRequested { get; set; }

    /// <summary>Set by the menu's Quit choice: the host saves and exits with code 0.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The menu asked for the daily tower, or (during a fixed-tower race) for the levels again; the host
    /// switches and clears it.</summary>
    public bool DailyRequested { get; set; }

    /// <summary>The records screen's text (the host's records).</summary>
    public Func<string>? RecordsText { get; set; }

    /// <summary>Whether a challenge or the daily tower is being raced (the menu then offers the way back).</summary>
    public Func<bool>? InFixedRace { get; set; }

    public void Pause(string reason)
    {
        if (world.IsPaused) return;
        // A swipe in progress ends here: the runner must not hop from a drag that goes on over the menu.
        world.Ui.CancelPress();
        world.IsPaused = true;
        Menu.Open();
        world.Log.Info($"Paused ({reason})");
    }

    public void Resume()
    {
        if (!world.IsPaused) return;
        Menu.Close();
        world.IsPaused = false;
        world.Log.Info("Resumed");
    }

    public void Toggle(string reason)
    {
        // Esc on the records screen goes back to the choices first.
        if (world.IsPaused && Menu.RecordsOpen) Menu.CloseRecords();
        else if (world.IsPaused) Resume();
        else Pause(reason);
    }

    /// <summary>A menu key or pad button; ignored while the game runs.</summary>
    public void Navigate(MenuInput input)
    {
        if (!world.IsPaused) return;
        if (Menu.RecordsOpen)
        {
            Menu.CloseRecords();
            return;
        }
        switch (input)
        {
            case MenuInput.Up:
                Menu.Move(-1);
                break;
            case MenuInput.Down:
                Menu.Move(1);
                break;
            case MenuInput.Confirm:
                Menu.Press();
                break;
            case MenuInput.Back:
                Resume();
                break;
        }
    }

    /// <summary>Once a frame while paused, before the world steps: captions, hints and the hovered choice.</summary>
    public void Refresh(bool padUsedLast)
    {
        this.padUsedLast = padUsedLast;
        if (!world.IsPaused) return;
        Menu.FollowHover();
        Menu.Refresh(settings.SoundOn, settings.MusicOn, isFullscreen(), padUsedLast, InFixedRace?.Invoke() ?? false);
    }

    private void OnChosen(PauseMenu.Item item)
    {
        switch (item)
        {
            case PauseMenu.Item.Resume:
                Resume();
                break;
            case PauseMenu.Item.Sound:
                settings.SoundOn = !settings.SoundOn;
                world.Audio.SoundOn = settings.SoundOn;
                SettingsChanged();
                break;
            case PauseMenu.Item.Music:
                settings.MusicOn = !settings.MusicOn;
                world.Audio.MusicOn = settings.MusicOn;
                SettingsChanged();
                break;
            case PauseMenu.Item.Fullscreen:
                FullscreenRequested = true;
                break;
            case PauseMenu.Item.Daily:
                DailyRequested = true;
                break;
            case PauseMenu.Item.Records:
                Menu.OpenRecords(RecordsText?.Invoke() ?? "No records yet");
                break;
            case PauseMenu.Item.Quit:
                QuitRequested = true;
                world.Log.Info("Quit from the pause menu");
                break;
        }
    }

    private void SettingsChanged()
    {
        settings.Save();
        Menu.Refresh(settings.SoundOn, settings.MusicOn, isFullscreen(), padUsedLast, InFixedRace?.Invoke() ?? false);
    }
}
