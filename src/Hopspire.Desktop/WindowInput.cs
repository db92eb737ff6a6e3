using System.Numerics;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// The window's mouse and keys as engine input. The left mouse button is the pointer (touch screens reach us as
/// the same pointer through the window system); positions are mapped into the letterboxed picture. Keys come from
/// raylib's queue of presses, which also holds taps shorter than a frame. Down and S send nothing: no hop goes down.
/// </summary>
internal sealed class WindowInput
{
    private readonly KeySwipe swipe = new();
    private Vector2 lastPosition = new(float.NaN);
    private bool held;

    public bool FullscreenToggleRequested { get; private set; }
    public bool ScreenshotRequested { get; private set; }
    public bool MuteToggleRequested { get; private set; }

    public void Poll(World world, in Letterbox box)
    {
        FullscreenToggleRequested = false;
        ScreenshotRequested = false;
        MuteToggleRequested = false;
        KeyboardKey key;
        while ((key = (KeyboardKey)Raylib.GetKeyPressed()) != KeyboardKey.Null) OnKey(world, key);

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
        }
        else if (!swipe.Active && pos != lastPosition)
        {
            ui.PointerMove(pos);
        }
        if (held && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            ui.PointerUp(pos);
            held = false;
        }
        lastPosition = pos;
        if (!held) swipe.Tick(ui, box.PixelWidth, box.PixelHeight);
    }

    private void OnKey(World world, KeyboardKey key)
    {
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
}
