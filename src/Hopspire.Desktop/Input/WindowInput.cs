using System.Numerics;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// The window's mouse, keys and gamepad, read from raylib once a frame and handed to the game's input
/// (<see cref="InputRouter"/>, which decides what each does). The left mouse button is the pointer; positions are
/// mapped into the letterboxed picture. Keys come from raylib's queue of presses, which also holds taps shorter
/// than a frame, and become the game's keys (<see cref="RaylibKeys"/>); a key the game does not know is dropped.
/// </summary>
internal sealed class WindowInput
{
    private readonly InputRouter router;

    /// <param name="trace">With a log (--verbose), every press and release of the pointer is written to it, in
    /// picture pixels: what a report of swipes that "did nothing" needs, and what the window tests wait on.</param>
    public WindowInput(PauseController? pause = null, Log? trace = null, KeyBindings? bindings = null) =>
        router = new InputRouter(pause, trace, bindings);

    /// <summary>The keys and pad buttons in use; set when the player rebinds one.</summary>
    public KeyBindings Bindings
    {
        get => router.Bindings;
        set => router.Bindings = value;
    }

    public bool FullscreenToggleRequested => router.FullscreenToggleRequested;
    public bool ScreenshotRequested => router.ScreenshotRequested;
    public bool MuteToggleRequested => router.MuteToggleRequested;

    /// <summary>Whether the last thing the player touched was a pad: only then is pad text shown.</summary>
    public bool PadUsedLast => router.PadUsedLast;

    /// <summary>Whether the mouse moved in the last <see cref="Poll"/>.</summary>
    public bool PointerMoved => router.PointerMoved;

    /// <summary>Whether a key's hop gesture is running or queued.</summary>
    public bool SwipePending => router.SwipePending;

    public void Poll(World world, in Letterbox box)
    {
        router.BeginFrame();
        KeyboardKey key;
        while ((key = (KeyboardKey)Raylib.GetKeyPressed()) != KeyboardKey.Null) OnKey(world, key);
        router.OnPad(world, RaylibPad.Read());
        router.EndKeys();

        if (!box.IsVisible) return; // minimised: nothing to point at
        OnMouse(world, box, Raylib.GetMousePosition(), Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
    }

    /// <summary>One frame of the mouse, in window pixels (from raylib, or a test's fake states).</summary>
    internal void OnMouse(World world, in Letterbox box, Vector2 mouse, bool pressed, bool released) =>
        router.OnPointer(world, box.ToPicture(mouse), pressed, released, MuteIcon.Contains(box, mouse), box.PixelWidth, box.PixelHeight);

    /// <summary>One raylib key press (from its queue, or a test).</summary>
    internal void OnKey(World world, KeyboardKey key)
    {
        if (RaylibKeys.ToGame(key) is { } game) router.OnKey(world, game);
    }

    /// <summary>One frame of the pad (from raylib, or a test's fake states).</summary>
    internal void OnPad(World world, in PadState state) => router.OnPad(world, state);

    /// <summary>Sends this frame's part of a key or pad hop, for a test's frame without a mouse.</summary>
    internal void TickSwipe(World world, float width, float height) => router.TickSwipe(world, width, height);
}
