using System.Globalization;
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Host;

/// <summary>
/// The player's pointer, keys and pad as engine input, whatever window they came from: the host reads its devices
/// once a frame and hands each press here (<c>Input/WindowInput.cs</c> in the host). The pointer arrives in picture
/// pixels (touch screens reach us as the same pointer through the window system). Down and S send nothing: no hop
/// goes down. The pad's D-pad and stick hop like the arrow keys, its south button is Enter, Start is Esc. Enter, Space
/// and the south button press the open window's main button, or, with none open, tap the picture's middle.
/// While the game is paused, keys and pad go to the pause menu only, and the menu's backdrop takes every press.
/// </summary>
public sealed class InputRouter
{
    private readonly KeySwipe swipe = new();
    private readonly PadMapper pad;
    private KeyBindings keys;
    private readonly List<PadAction> padActions = new();
    private readonly PauseController? pause;
    private readonly Log? trace;
    private Vector2 lastPosition = new(float.NaN);
    private bool held;

    // A press that began on the speaker icon, in picture pixels: the icon's until it is released or leaves it.
    private bool speakerPress;
    private Vector2 speakerPressAt;

    /// <param name="trace">With a log (--verbose), every press and release of the pointer is written to it, in
    /// picture pixels: what a report of swipes that "did nothing" needs, and what the window tests wait on.</param>
    public InputRouter(PauseController? pause = null, Log? trace = null, KeyBindings? bindings = null)
    {
        this.pause = pause;
        this.trace = trace;
        keys = bindings ?? KeyBindings.Default;
        pad = new PadMapper(keys);
    }

    /// <summary>The keys and pad buttons in use; set when the player rebinds one.</summary>
    public KeyBindings Bindings
    {
        get => keys;
        set
        {
            keys = value;
            pad.Rebind(value);
        }
    }

    public bool FullscreenToggleRequested { get; private set; }
    public bool ScreenshotRequested { get; private set; }
    public bool MuteToggleRequested { get; private set; }

    /// <summary>Whether the last thing the player touched was a pad: only then is pad text shown.</summary>
    public bool PadUsedLast { get; private set; }

    /// <summary>Whether the pointer moved in the last frame.</summary>
    public bool PointerMoved { get; private set; }

    /// <summary>Whether a key's hop gesture is running or queued.</summary>
    public bool SwipePending => swipe.Active || swipe.HasQueued;

    private bool Paused => pause?.IsPaused == true;

    /// <summary>Clears the last frame's requests; the host calls it before it hands over the frame's input.</summary>
    public void BeginFrame()
    {
        FullscreenToggleRequested = false;
        ScreenshotRequested = false;
        MuteToggleRequested = false;
        PointerMoved = false;
    }

    /// <summary>After the frame's keys and pad: a hop gesture must not run on under the menu (the menu's pause
    /// ended it in the UI kit).</summary>
    public void EndKeys()
    {
        if (Paused) swipe.Cancel();
    }

    /// <summary>One frame of the pointer: where it is in picture pixels, whether its button went down or up this
    /// frame, whether it is over the speaker icon, and the picture's size (for a key's hop gesture).</summary>
    public void OnPointer(World world, Vector2 pos, bool pressed, bool released, bool onIcon, float pictureWidth, float pictureHeight)
    {
        var ui = world.Ui;
        if (pressed && !held && !speakerPress && onIcon)
        {
            // The speaker acts like a button: on a release over it. Until then the press is held back from the game.
            speakerPress = true;
            speakerPressAt = pos;
        }
        else if (pressed)
        {
            Press(ui, pos);
        }
        else if (speakerPress && !onIcon)
        {
            // A swipe that began on the speaker is the game's, from where it began: it hops and mutes nothing.
            speakerPress = false;
            Press(ui, speakerPressAt);
            ui.PointerMove(pos);
        }
        else if (!swipe.Active && pos != lastPosition)
        {
            ui.PointerMove(pos);
        }
        if (released && speakerPress)
        {
            speakerPress = false;
            if (onIcon) MuteToggleRequested = true;
        }
        else if (held && released)
        {
            ui.PointerUp(pos);
            held = false;
            trace?.Info(string.Create(CultureInfo.InvariantCulture, $"input: pointer up at {pos.X:0},{pos.Y:0}"));
        }
        PointerMoved = pos != lastPosition && !float.IsNaN(lastPosition.X);
        lastPosition = pos;
        if (!held && !Paused) swipe.Tick(ui, pictureWidth, pictureHeight);
    }

    private void Press(UiSystem ui, Vector2 pos)
    {
        // A real press takes the pointer from a keyboard hop in progress; the UI kit ends that gesture.
        swipe.Cancel();
        ui.PointerDown(pos);
        held = true;
        trace?.Info(string.Create(CultureInfo.InvariantCulture, $"input: pointer down at {pos.X:0},{pos.Y:0}"));
        PadUsedLast = false;
    }

    /// <summary>One key press, in the order the player pressed them.</summary>
    public void OnKey(World world, GameKey key)
    {
        PadUsedLast = false;
        if (pause is not null && OnPauseKey(key)) return;
        switch (key)
        {
            case GameKey.F11:
                FullscreenToggleRequested = true;
                break;
            case GameKey.F12:
                ScreenshotRequested = true;
                break;
            case GameKey.M:
                MuteToggleRequested = true;
                break;
        }
        switch (keys.ActionOf(key))
        {
            case BoundAction.HopUp:
                if (!held) swipe.Request(new Vector2(0f, -1f));
                break;
            case BoundAction.HopLeft:
                if (!held) swipe.Request(new Vector2(-1f, 0f));
                break;
            case BoundAction.HopRight:
                if (!held) swipe.Request(new Vector2(1f, 0f));
                break;
            case BoundAction.Main:
                PressMain(world);
                break;
        }
    }

    /// <summary>
    /// Enter, Space and the pad's A: the open window's main button; with no window open, a tap in the middle of the
    /// picture, as a click there would be (it skips the wait after a result, and does nothing during a race). The
    /// tap goes through the pointer like every other input, so replays keep it. Not while the mouse is held or a
    /// key's hop gesture is running: the pointer is theirs.
    /// </summary>
    private void PressMain(World world)
    {
        if (MainButton.Find(world.Ui) is { } button)
        {
            button.Click();
            return;
        }
        if (held || swipe.Active) return;
        var centre = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.5f);
        world.Ui.PointerDown(centre);
        world.Ui.PointerUp(centre);
    }

    /// <summary>Esc and P, and every menu key while paused (fullscreen, screenshot and mute work everywhere);
    /// true when the key was taken.</summary>
    private bool OnPauseKey(GameKey key)
    {
        // The controls screen takes the next key as a new binding.
        if (pause!.TakeKey(key)) return true;
        if (key == GameKey.Escape || keys.ActionOf(key) == BoundAction.Pause)
        {
            pause.Toggle(key == GameKey.Escape ? "Esc" : KeyBindings.KeyName(key));
            return true;
        }
        if (!Paused || key is GameKey.F11 or GameKey.F12 or GameKey.M) return false;
        // The menu answers the arrows and Enter, and the player's own hop-up and main keys.
        if (key is GameKey.Up or GameKey.W || keys.ActionOf(key) == BoundAction.HopUp) pause.Navigate(MenuInput.Up);
        else if (key is GameKey.Down or GameKey.S) pause.Navigate(MenuInput.Down);
        else if (key is GameKey.Enter or GameKey.KpEnter or GameKey.Space || keys.ActionOf(key) == BoundAction.Main) pause.Navigate(MenuInput.Confirm);
        return true;
    }

    /// <summary>One frame of the pad.</summary>
    public void OnPad(World world, in PadState state)
    {
        // The controls screen takes the pad while it is open (a push there may be a new binding).
        bool taken = pause is not null && pause.TakePad(state);
        if (!pad.Update(state, padActions) || taken) return;
        PadUsedLast = true;
        foreach (var action in padActions)
        {
            if (action == PadAction.Start && pause is not null)
            {
                pause.Toggle("Start");
                continue;
            }
            if (Paused)
            {
                switch (action)
                {
                    case PadAction.Up: pause!.Navigate(MenuInput.Up); break;
                    case PadAction.Down: pause!.Navigate(MenuInput.Down); break;
                    case PadAction.Confirm: pause!.Navigate(MenuInput.Confirm); break;
                    case PadAction.Back: pause!.Navigate(MenuInput.Back); break;
                }
                continue;
            }
            switch (action)
            {
                case PadAction.Up:
                    if (!held) swipe.Request(new Vector2(0f, -1f));
                    break;
                case PadAction.Left:
                    if (!held) swipe.Request(new Vector2(-1f, 0f));
                    break;
                case PadAction.Right:
                    if (!held) swipe.Request(new Vector2(1f, 0f));
                    break;
                case PadAction.Confirm:
                    PressMain(world);
                    break;
            }
        }
    }

    /// <summary>Sends this frame's part of a key or pad hop (what <see cref="OnPointer"/> does last), for a frame
    /// without a pointer.</summary>
    public void TickSwipe(World world, float width, float height)
    {
        if (!held && !Paused) swipe.Tick(world.Ui, width, height);
    }
}
