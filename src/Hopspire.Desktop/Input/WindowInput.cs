using System.Globalization;
using System.Numerics;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// The window's mouse, keys and gamepad as engine input. The left mouse button is the pointer (touch screens reach
/// us as the same pointer through the window system); positions are mapped into the letterboxed picture. Keys come
/// from raylib's queue of presses, which also holds taps shorter than a frame. Down and S send nothing: no hop goes
/// down. The pad's D-pad and stick hop like the arrow keys, its south button is Enter, Start is Esc.
/// While the game is paused, keys and pad go to the pause menu only, and the menu's backdrop takes every press.
/// </summary>
internal sealed class WindowInput
{
    private readonly KeySwipe swipe = new();
    private readonly PadMapper pad = new();
    private readonly List<PadAction> padActions = new();
    private readonly PauseController? pause;
    private readonly Log? trace;
    private Vector2 lastPosition = new(float.NaN);
    private bool held;

    /// <param name="trace">With a log (--verbose), every press and release of the pointer is written to it, in
    /// picture pixels: what a report of swipes that "did nothing" needs, and what the window tests wait on.</param>
    public WindowInput(PauseController? pause = null, Log? trace = null)
    {
        this.pause = pause;
        this.trace = trace;
    }

    public bool FullscreenToggleRequested { get; private set; }
    public bool ScreenshotRequested { get; private set; }
    public bool MuteToggleRequested { get; private set; }

    /// <summary>Whether the last thing the player touched was a pad: only then is pad text shown.</summary>
    public bool PadUsedLast { get; private set; }

    /// <summary>Whether a key's hop gesture is running or queued.</summary>
    public bool SwipePending => swipe.Active || swipe.HasQueued;

    private bool Paused => pause?.IsPaused == true;

    public void Poll(World world, in Letterbox box)
    {
        FullscreenToggleRequested = false;
        ScreenshotRequested = false;
        MuteToggleRequested = false;
        KeyboardKey key;
        while ((key = (KeyboardKey)Raylib.GetKeyPressed()) != KeyboardKey.Null) OnKey(world, key);
        OnPad(world, RaylibPad.Read());
        // A hop gesture must not run on under the menu (the menu's pause ended it in the UI kit).
        if (Paused) swipe.Cancel();

        if (!box.IsVisible) return; // minimised: nothing to point at
        var pos = box.ToPicture(Raylib.GetMousePosition());
        var ui = world.Ui;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !held && MuteIcon.Contains(box, Raylib.GetMousePosition()))
        {
            // The speaker icon takes its own clicks: they never reach the game as a press.
            MuteToggleRequested = true;
        }
        else if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            // A real press takes the pointer from a keyboard hop in progress; the UI kit ends that gesture.
            swipe.Cancel();
            ui.PointerDown(pos);
            held = true;
            trace?.Info(string.Create(CultureInfo.InvariantCulture, $"input: pointer down at {pos.X:0},{pos.Y:0}"));
            PadUsedLast = false;
        }
        else if (!swipe.Active && pos != lastPosition)
        {
            ui.PointerMove(pos);
        }
        if (held && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            ui.PointerUp(pos);
            held = false;
            trace?.Info(string.Create(CultureInfo.InvariantCulture, $"input: pointer up at {pos.X:0},{pos.Y:0}"));
        }
        lastPosition = pos;
        if (!held && !Paused) swipe.Tick(ui, box.PixelWidth, box.PixelHeight);
    }

    /// <summary>One key press (from raylib's queue, or a test).</summary>
    internal void OnKey(World world, KeyboardKey key)
    {
        PadUsedLast = false;
        if (pause is not null && OnPauseKey(key)) return;
        switch (key)
        {
            case KeyboardKey.F11:
                FullscreenToggleRequested = true;
                break;
            case KeyboardKey.F12:
                ScreenshotRequested = true;
                break;
            case KeyboardKey.M:
                MuteToggleRequested = true;
                break;
            case KeyboardKey.Up or KeyboardKey.W:
                if (!held) swipe.Request(new Vector2(0f, -1f));
                break;
            case KeyboardKey.Left or KeyboardKey.A:
                if (!held) swipe.Request(new Vector2(-1f, 0f));
                break;
            case KeyboardKey.Right or KeyboardKey.D:
                if (!held) swipe.Request(new Vector2(1f, 0f));
                break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space:
                MainButton.Find(world.Ui)?.Click();
                break;
        }
    }

    /// <summary>Esc and P, and every menu key while paused (fullscreen, screenshot and mute work everywhere);
    /// true when the key was taken.</summary>
    private bool OnPauseKey(KeyboardKey key)
    {
        if (key is KeyboardKey.Escape or KeyboardKey.P)
        {
            pause!.Toggle(key == KeyboardKey.Escape ? "Esc" : "P");
            return true;
        }
        if (!Paused || key is KeyboardKey.F11 or KeyboardKey.F12 or KeyboardKey.M) return false;
        switch (key)
        {
            case KeyboardKey.Up or KeyboardKey.W:
                pause!.Navigate(MenuInput.Up);
                break;
            case KeyboardKey.Down or KeyboardKey.S:
                pause!.Navigate(MenuInput.Down);
                break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space:
                pause!.Navigate(MenuInput.Confirm);
                break;
        }
        return true;
    }

    /// <summary>One frame of the pad (from raylib, or a test's fake states).</summary>
    internal void OnPad(World world, in PadState state)
    {
        if (!pad.Update(state, padActions)) return;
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
                    MainButton.Find(world.Ui)?.Click();
                    break;
            }
        }
    }

    /// <summary>Sends this frame's part of a key or pad hop (what <see cref="Poll"/> does after the mouse).</summary>
    internal void TickSwipe(World world, float width, float height)
    {
        if (!held && !Paused) swipe.Tick(world.Ui, width, height);
    }
}
