using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Host;

/// <summary>
/// Turns a hop key into a short synthetic drag through the UI kit, so the keyboard hops exactly where a finger
/// would: a press at the picture's centre, two moves in the key's direction on the next frames, then a release.
/// Whatever lies at the centre receives it; an open window over the swipe area swallows it as it swallows real
/// drags. One gesture runs at a time; one further key press is remembered, so a quick double tap gives two hops.
/// </summary>
public sealed class KeySwipe
{
    private Vector2 start;
    private Vector2 direction;
    private Vector2? queued;
    private int step = -1;

    /// <summary>True while a synthetic gesture owns the pointer.</summary>
    public bool Active => step >= 0;

    /// <summary>True while a further gesture waits for the one running.</summary>
    public bool HasQueued => queued is not null;

    /// <summary>Asks for a drag in <paramref name="direction"/> (screen pixels, y down; any length).</summary>
    public void Request(Vector2 direction)
    {
        if (direction == Vector2.Zero) return;
        direction = Vector2.Normalize(direction);
        if (!Active && queued is null) Begin(direction);
        else queued ??= direction;
    }

    /// <summary>Drops the gesture in progress and any queued one (a real press has taken the pointer).</summary>
    public void Cancel()
    {
        step = -1;
        queued = null;
    }

    /// <summary>Sends this frame's part of the gesture; call once per frame before the world steps.</summary>
    public void Tick(UiSystem ui, float screenWidth, float screenHeight)
    {
        if (step < 0)
        {
            if (queued is not { } next) return;
            queued = null;
            Begin(next);
        }
        // Long enough to leave any drag threshold and dead zone behind (a tenth of the picture's height, at
        // least twice the UI kit's threshold), short enough to stay inside the swipe area.
        float length = Math.Max(Math.Max(screenWidth, screenHeight) * 0.1f, ui.dragThreshold * 2f + 1f);
        var centre = new Vector2(screenWidth * 0.5f, screenHeight * 0.5f);
        switch (step)
        {
            case 0:
                start = centre;
                ui.PointerDown(start);
                break;
            case 1:
                ui.PointerMove(start + direction * (length * 0.5f));
                break;
            case 2:
                ui.PointerMove(start + direction * length);
                break;
            default:
                ui.PointerUp(start + direction * length);
                step = -1;
                return;
        }
        step++;
    }

    private void Begin(Vector2 dir)
    {
        direction = dir;
        step = 0;
    }
}

/// <summary>
/// The button Enter or Space presses. Buttons the game marks with the tag "MainButton" come first; without one,
/// the topmost interactable button (last in the draw list) is taken, so a result window with a single button
/// works untagged. Either way the button must be what a click at its centre would hit: a button under an open
/// window is never pressed from the keyboard.
/// </summary>
public static class MainButton
{
    public const string Tag = "MainButton";

    public static Button? Find(UiSystem ui)
    {
        var items = ui.BuildDrawList();
        Button? untagged = null;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (items[i].Kind != UiItemKind.Button || items[i].Component is not Button b) continue;
            if (!b.interactable || !b.IsActiveAndEnabled || !IsHitAtCentre(ui, b, items[i].Rect)) continue;
            if (b.Object.CompareTag(Tag)) return b;
            untagged ??= b;
        }
        return untagged;
    }

    private static bool IsHitAtCentre(UiSystem ui, Button b, UiRectangle rect)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return false;
        for (var t = ui.HitTest(rect.Center)?.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.Object, b.Object)) return true;
        }
        return false;
    }
}
