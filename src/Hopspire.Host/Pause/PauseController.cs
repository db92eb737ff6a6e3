using Hopspire.Engine;

namespace Hopspire.Host;

/// <summary>The pause menu's own keys and pad buttons, whatever device they came from.</summary>
public enum MenuInput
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
public sealed class PauseController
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

    /// <summary>Reduced motion, the colours or the UI size changed in the menu (saved already); the host applies it.</summary>
    public event Action? LooksChanged;

    /// <summary>A key or pad button was rebound (saved already); the host's input takes the new bindings.</summary>
    public event Action? BindingsChanged;

    /// <summary>The records screen's text (the host's records).</summary>
    public Func<string>? RecordsText { get; set; }

    /// <summary>Whether no sound device could be opened: SOUND and MUSIC then say so, whatever they are set to.</summary>
    public Func<bool>? NoSoundDevice { get; set; }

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
    /// <param name="pointerMoved">Whether the mouse moved this frame: only a move onto a button takes the selection.</param>
    public void Refresh(bool padUsedLast, bool pointerMoved = true)
    {
        this.padUsedLast = padUsedLast;
        if (!world.IsPaused) return;
        Menu.FollowHover(pointerMoved);
        RefreshMenu();
    }

    // The audio's mute, not the settings': M and the speaker mute the world's audio first.
    private void RefreshMenu() =>
        Menu.Refresh(settings.SoundOn, settings.MusicOn, isFullscreen(), padUsedLast, InFixedRace?.Invoke() ?? false,
            settings.ReducedMotion, settings.ColourBlind, settings.UiScale, world.Audio.Muted, NoSoundDevice?.Invoke() ?? false);

    private void OnChosen(PauseMenu.Item item)
    {
        switch (item)
        {
            case PauseMenu.Item.Resume:
                Resume();
                break;
            // While muted both read MUTED; choosing one lifts the mute and turns it on (the other keeps its own
            // setting), so what the player chose is what they hear next.
            case PauseMenu.Item.Sound:
                settings.SoundOn = Unmute() || !settings.SoundOn;
                world.Audio.SoundOn = settings.SoundOn;
                SettingsChanged();
                break;
            case PauseMenu.Item.Music:
                settings.MusicOn = Unmute() || !settings.MusicOn;
                world.Audio.MusicOn = settings.MusicOn;
                SettingsChanged();
                break;
            case PauseMenu.Item.Fullscreen:
                FullscreenRequested = true;
                break;
            case PauseMenu.Item.Daily:
                DailyRequested = true;
                break;
            case PauseMenu.Item.Motion:
                settings.ReducedMotion = !settings.ReducedMotion;
                LooksSaved();
                break;
            case PauseMenu.Item.Colours:
                settings.ColourBlind = !settings.ColourBlind;
                LooksSaved();
                break;
            case PauseMenu.Item.UiSize:
            {
                // The next size up, round to the smallest (a hand-edited size in between goes to the next above it).
                var sizes = HostSettings.UiScales;
                int next = Array.FindIndex(sizes, v => v > settings.UiScale + 0.001f);
                settings.UiScale = next < 0 ? sizes[0] : sizes[next];
                LooksSaved();
                break;
            }
            case PauseMenu.Item.Controls:
                controlsRow = 0;
                waitingForBinding = false;
                controlsStatus = null;
                ShowControls();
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

    /// <summary>Lifts the master mute; true when it was on.</summary>
    private bool Unmute()
    {
        if (!world.Audio.Muted) return false;
        world.Audio.Muted = false;
        settings.Muted = false;
        world.Log.Info("Sound unmuted");
        return true;
    }

    private void LooksSaved()
    {
        SettingsChanged();
        LooksChanged?.Invoke();
    }

    // ----- the controls screen: arrows choose an action, Enter waits for its new key or pad button -----

    private bool controlsOpen;
    private int controlsRow;
    private bool waitingForBinding;
    private string? controlsStatus;
    private PadButtons padHeld;

    public bool ControlsOpen => controlsOpen && Menu.RecordsOpen;

    private static readonly SheetColumn[] ControlColumns =
        [new(52f, 384f, TextAlign.Left), new(384f, 784f, TextAlign.Center, Chips: true), new(784f, PauseSheet.Width - 34f, TextAlign.Center, Chips: true)];

    private static readonly string[] ControlHeader = ["ACTION", "KEYS", "PAD"];

    private static readonly Rgba Done = Rgba.Hex(0x2E7D32);
    private static readonly Rgba Refused = Rgba.Hex(0xC62828);

    private void ShowControls()
    {
        controlsOpen = true;
        var keys = settings.Keys;
        var rows = new SheetRow[KeyBindings.Actions.Length];
        foreach (var action in KeyBindings.Actions)
        {
            int i = (int)action;
            bool chosen = i == controlsRow;
            rows[i] = chosen && waitingForBinding
                ? new SheetRow([KeyBindings.Describe(action), "press a key", "or a button"], SheetRowStyle.Waiting)
                : new SheetRow([KeyBindings.Describe(action), keys.KeysShown(action), KeyBindings.PadName(keys.PadOf(action))],
                    chosen ? SheetRowStyle.Selected : SheetRowStyle.Plain);
        }
        string status = controlsStatus ?? (waitingForBinding
            ? $"Press the new key or pad button for {KeyBindings.Describe(KeyBindings.Actions[controlsRow])}"
            : "Esc, F11, F12, M and Down cannot be rebound");
        var colour = controlsStatus is null ? PauseMenu.SoftInk : controlsStatus.StartsWith("Refused", StringComparison.Ordinal) ? Refused : Done;
        string hint = waitingForBinding ? "Esc: cancel" : padUsedLast ? "D-pad: choose     A: rebind     B: back" : "Arrows: choose     Enter: rebind     Esc: back";
        Menu.OpenSheet("CONTROLS", ControlColumns, ControlHeader, rows, 104f, 50f, status, colour, hint);
    }

    /// <summary>The controls screen's line under the table: what the last rebinding did, or what to do.</summary>
    public string ControlsStatus => Menu.Sheet.Status;

    /// <summary>A key while the controls screen is open: true when it took it (it takes every key then).</summary>
    public bool TakeKey(GameKey key)
    {
        if (!ControlsOpen)
        {
            controlsOpen = false;
            return false;
        }
        // Fullscreen, screenshots and mute work here too, unless the key is the answer to "press the new key".
        if (!waitingForBinding && key is GameKey.F11 or GameKey.F12 or GameKey.M) return false;
        if (waitingForBinding)
        {
            waitingForBinding = false;
            if (key == GameKey.Escape) controlsStatus = "Nothing changed";
            else Bind(settings.Keys.TryBind(KeyBindings.Actions[controlsRow], key), GameKeys.Shown(key));
            ShowControls();
            return true;
        }
        controlsStatus = null;
        switch (key)
        {
            case GameKey.Escape:
                controlsOpen = false;
                Menu.CloseRecords();
                return true;
            case GameKey.Up or GameKey.W:
                controlsRow = (controlsRow + KeyBindings.Actions.Length - 1) % KeyBindings.Actions.Length;
                break;
            case GameKey.Down or GameKey.S:
                controlsRow = (controlsRow + 1) % KeyBindings.Actions.Length;
                break;
            case GameKey.Enter or GameKey.KpEnter or GameKey.Space:
                waitingForBinding = true;
                break;
        }
        ShowControls();
        return true;
    }

    /// <summary>A pad frame while the controls screen is open: true when it took the pad (it does while open).</summary>
    public bool TakePad(in PadState state)
    {
        var pressed = state.Held & ~padHeld;
        padHeld = state.Held;
        if (!ControlsOpen) return false;
        if (pressed == PadButtons.None) return true;
        // One button at a time: the lowest pressed this frame.
        var button = (PadButtons)((int)pressed & -(int)pressed);
        if (waitingForBinding)
        {
            waitingForBinding = false;
            Bind(settings.Keys.TryBind(KeyBindings.Actions[controlsRow], button), "the pad's " + KeyBindings.PadName(button));
        }
        else if (button == PadButtons.Up) controlsRow = (controlsRow + KeyBindings.Actions.Length - 1) % KeyBindings.Actions.Length;
        else if (button == PadButtons.Down) controlsRow = (controlsRow + 1) % KeyBindings.Actions.Length;
        else if (button == PadButtons.South) waitingForBinding = true;
        else if (button == PadButtons.East)
        {
            controlsOpen = false;
            Menu.CloseRecords();
            return true;
        }
        ShowControls();
        return true;
    }

    private void Bind(string? refusal, string what)
    {
        var action = KeyBindings.Describe(KeyBindings.Actions[controlsRow]);
        if (refusal is not null)
        {
            controlsStatus = "Refused: " + refusal;
            world.Log.Info($"Binding {what} to {action} refused: {refusal}");
            return;
        }
        controlsStatus = $"{action} is now {what}";
        world.Log.Info($"{action} bound to {what}");
        settings.Save();
        BindingsChanged?.Invoke();
    }

    private void SettingsChanged()
    {
        settings.Save();
        RefreshMenu();
    }
}
