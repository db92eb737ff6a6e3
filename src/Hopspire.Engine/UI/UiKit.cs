using System.Numerics;

namespace Hopspire.Engine;

/// <summary>
/// Root of a screen-space UI tree, laid out on a reference size and scaled to the screen.
/// Scaling rule: fit, letterboxed. The reference area is scaled uniformly by
/// min(screen width / reference width, screen height / reference height) and centred, so the whole canvas is
/// always visible and never distorted; the bars left over on a wider or taller screen belong to no canvas.
/// Reference coordinates have their origin at the canvas's bottom-left corner with y up (anchors (0, 0) are the
/// bottom-left of the parent, as the safe area reports them); <see cref="UiSystem"/> converts to screen pixels.
/// A canvas inside another canvas is laid out as an ordinary node of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public float referenceWidth = 1080f;
    public float referenceHeight = 1920f;

    /// <summary>Canvases with a higher order are drawn above and take pointer events first.</summary>
    public int sortOrder;

    internal bool Registered { get; set; }

    /// <summary>Uniform factor from reference units to screen pixels on a screen of the given size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight) =>
        referenceWidth <= 0f || referenceHeight <= 0f
            ? 0f
            : Math.Max(0f, Math.Min(screenWidth / referenceWidth, screenHeight / referenceHeight));

    protected internal override void OnCreated() => Registered = false; // a copy of a live one starts unlisted

    protected internal override void OnEnabled() => World.Ui.Register(this);

    protected internal override void OnDisabled() => World.Ui.Unregister(this);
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

    /// <summary>Whether the label sits under a canvas, as found at tree version <see cref="CanvasCheckedAt"/>.</summary>
    internal bool UnderCanvas { get; set; }

    internal long CanvasCheckedAt { get; set; } = -1;

    internal bool Registered { get; set; }

    protected internal override void OnCreated() => Registered = false; // a copy of a live one starts unlisted

    protected internal override void OnEnabled() => World.Ui.Register(this);

    protected internal override void OnDisabled() => World.Ui.Unregister(this);

    public float fontSize = 48f;
    public Rgba color = Rgba.White;
    public TextAlign align = TextAlign.Center;

    /// <summary>A ring of this colour around the letters (none while clear), so a title reads over any
    /// background; <see cref="outlineWidth"/> is its thickness in reference units.</summary>
    public Rgba outline = Rgba.Clear;
    public float outlineWidth = 5f;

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

    /// <summary>Whether the image takes pointer presses: a full-screen panel swallows what lies below it.</summary>
    public bool raycastTarget = true;

    private float fill = 1f;

    /// <summary>Fill fraction from 0 to 1; values outside are clamped (NaN counts as 0). The fill grows from the
    /// left edge: a renderer draws the left <c>Fill</c> part of the rectangle.</summary>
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

    public Rgba disabledColor = Rgba.Hex(0x9E9E9E);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>The colour of the button's state: disabled, pressed, hovered or normal, in that precedence.</summary>
    public Rgba CurrentColor =>
        !interactable ? disabledColor : IsPressed ? pressedColor : IsHovered ? hoverColor : normalColor;

    protected internal override void OnDisabled()
    {
        IsHovered = false;
        IsPressed = false;
    }

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count;

    /// <summary>Runs the click listeners as a press would (also used for the keyboard's main-button key).</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        if (World.Ui.ClickSound is { } sound) World.Audio.Play(sound);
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

/// <summary>
/// Sizes its rectangle to its content; switching it on lays out again. The content is the label on the same
/// object (measured by <see cref="UiSystem.MeasureText"/>) or, without one, the union of the children's
/// rectangles. Only an axis whose anchors coincide is sized (a stretched axis follows its parent), keeping the
/// rectangle's centre on that axis.
/// </summary>
public sealed class SizeFitter : Component
{
    public bool fitWidth = true;
    public bool fitHeight = true;

    /// <summary>Space added around the content on each side, in reference units.</summary>
    public Vector2 padding;

    public int LayoutCount { get; internal set; }

    protected internal override void OnEnabled() => Layout();

    /// <summary>Lays out once now.</summary>
    public void Layout()
    {
        LayoutCount++;
        var rect = Object.GetComponent<UiRect>();
        if (rect is null) return;
        Vector2 content;
        var label = Object.GetComponent<Label>();
        if (label is not null)
        {
            content = World.Ui.MeasureText(label.text, label.fontSize);
        }
        else if (!UiSystem.TryGetChildrenExtent(Object, out content))
        {
            return;
        }
        content += padding * 2f;
        if (fitWidth && rect.anchorMin.X == rect.anchorMax.X) FitAxis(ref rect.offsetMin.X, ref rect.offsetMax.X, content.X);
        if (fitHeight && rect.anchorMin.Y == rect.anchorMax.Y) FitAxis(ref rect.offsetMin.Y, ref rect.offsetMax.Y, content.Y);
    }

    private static void FitAxis(ref float min, ref float max, float size)
    {
        float centre = (min + max) * 0.5f;
        min = centre - size * 0.5f;
        max = centre + size * 0.5f;
    }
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
