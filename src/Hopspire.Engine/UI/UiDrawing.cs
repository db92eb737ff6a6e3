using System.Numerics;

namespace Hopspire.Engine;

/// <summary>
/// An axis-aligned rectangle. In screen pixels the origin is the top-left corner of the screen with y down (as
/// hosts report); in reference units the origin is the canvas's bottom-left corner with y up.
/// </summary>
public readonly record struct UiRectangle(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Min edges inclusive, max edges exclusive, so neighbouring rectangles never both contain a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

public enum UiItemKind
{
    /// <summary>A filled (optionally rounded) rectangle: an <see cref="Engine.Image"/> or panel.</summary>
    Image,

    /// <summary>Text of a <see cref="Engine.Label"/> laid out in its rectangle.</summary>
    Label,

    /// <summary>A <see cref="Engine.Button"/>: drawn like an image, in the colour of the button's state.</summary>
    Button,
}

/// <summary>
/// One thing to draw, with everything resolved for the current screen: the host draws items in list order and
/// decides nothing. Images and buttons fill <see cref="Rect"/> (only its left <see cref="Fill"/> part) in
/// <see cref="Color"/> with <see cref="CornerRadius"/>; labels draw <see cref="Text"/> at <see cref="FontSize"/>
/// in <see cref="Color"/>, aligned by <see cref="Align"/> horizontally and centred vertically in the rectangle.
/// </summary>
public readonly record struct UiDrawItem
{
    public UiItemKind Kind { get; init; }

    /// <summary>Screen pixels, origin top-left, y down.</summary>
    public UiRectangle Rect { get; init; }

    public Rgba Color { get; init; }

    /// <summary>Pixels.</summary>
    public float CornerRadius { get; init; }

    public float Fill { get; init; }

    /// <summary>Pixels (the label's size in reference units times the canvas scale).</summary>
    public float FontSize { get; init; }

    /// <summary>The label's text (the same string instance, nothing is built per frame); empty for the others.</summary>
    public string Text { get; init; }

    public TextAlign Align { get; init; }

    /// <summary>Labels: the colour of the ring around the letters (clear for none).</summary>
    public Rgba Outline { get; init; }

    /// <summary>Labels: the ring's thickness in pixels.</summary>
    public float OutlineWidth { get; init; }

    /// <summary>The <see cref="Engine.Image"/>, <see cref="Engine.Label"/> or <see cref="Engine.Button"/> drawn.</summary>
    public Component Component { get; init; }

    public int SortOrder { get; init; }
}

/// <summary>A label outside any canvas, drawn at its object's world position (the host projects it).</summary>
public readonly record struct WorldLabelItem(Label Label, Vector3 Position, float FontSize, string Text, Rgba Color);
