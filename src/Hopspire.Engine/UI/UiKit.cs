using System.Numerics;

namespace Hopspire.Engine;

/// <summary>
/// Root of a screen-space UI tree, laid out on a reference size and scaled to the screen.
/// (Contract for the UI kit: members here are relied on by game code and the host.)
/// </summary>
public sealed class Canvas : Component
{
    public float referenceWidth = 1080f;
    public float referenceHeight = 1920f;

    /// <summary>Canvases with a higher order are drawn above and take pointer events first.</summary>
    public int sortOrder;
}

/// <summary>A UI rectangle: anchors as fractions of the parent rectangle, offsets in reference units.</summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = Vector2.Zero;
    public Vector2 anchorMax = Vector2.One;
    public Vector2 offsetMin = Vector2.Zero;
    public Vector2 offsetMax = Vector2.Zero;
}

public enum TextAlign
{
    Center,
    Left,
    Right,
}

/// <summary>A text label. Under a canvas it is laid out by its <see cref="UiRect"/>; elsewhere it floats at its
/// object's world position (a world label).</summary>
public sealed class Label : Component
{
    public string text = string.Empty;
    public float fontSize = 48f;
    public Rgba color = Rgba.White;
    public TextAlign align = TextAlign.Center;

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }
}

/// <summary>A coloured rectangle (rounded when <see cref="cornerRadius"/> is set) with a fill fraction.</summary>
public sealed class Image : Component
{
    public Rgba color = Rgba.White;
    public float cornerRadius;
    private float fill = 1f;

    /// <summary>Fill fraction from 0 to 1; values outside are clamped (NaN counts as 0).</summary>
    public float Fill
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A button: click listeners run when a press is released over it without a drag.</summary>
public sealed class Button : Component
{
    private readonly List<Action> listeners = new();

    public bool interactable = true;
    public Rgba normalColor = Rgba.Hex(0xFFB300);
    public Rgba hoverColor = Rgba.Hex(0xFFC940);
    public Rgba pressedColor = Rgba.Hex(0xE09000);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count;

    /// <summary>Runs the click listeners as a press would (also used for the keyboard's main-button key).</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception ex)
            {
                World.ReportFailure(ex, this);
            }
        }
    }
}

/// <summary>Sizes its rectangle to its content; switching it on lays out again.</summary>
public sealed class SizeFitter : Component
{
    public int LayoutCount { get; internal set; }

    protected internal override void OnEnabled() => LayoutCount++;
}

/// <summary>A pointer event as UI targets see it: positions in screen pixels with y toward the top of the screen.</summary>
public readonly record struct PointerInfo(Vector2 Position, Vector2 Delta);

/// <summary>Receives clicks: a press and release over the target without a drag.</summary>
public interface IClickTarget
{
    void OnPointerClick(PointerInfo e);
}

/// <summary>Receives the drags that begin on the target.</summary>
public interface IDragTarget
{
    void OnDragBegin(PointerInfo e);

    /// <summary><see cref="PointerInfo.Delta"/> is the movement since the previous drag update.</summary>
    void OnDrag(PointerInfo e);

    void OnDragEnd(PointerInfo e);
}
