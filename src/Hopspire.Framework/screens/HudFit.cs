using Hopspire.Engine;

namespace Framework.UI;

/// <summary>
/// Keeps a label's letters inside its room: at most <see cref="maxFontSize"/>, smaller when the text would run past
/// the label's right edge or, with <see cref="rightLimit"/> set, into that object (the HUD's top row, where the
/// level label must stay clear of the coin counter at any UI size). The text is measured only when it, or the room,
/// changes, so a steady frame measures nothing.
/// </summary>
public sealed class FitLabel : Component
{
    public float maxFontSize = 48f;

    /// <summary>Optional: an object whose left edge the text must keep <see cref="gap"/> clear of.</summary>
    public SceneObject? rightLimit;

    public float gap = 24f;

    private Label? label;
    private string? measuredText;
    private float measuredWidth;
    private float fittedRoom = -1f;

    protected override void OnCreated() => label = GetComponent<Label>();

    protected override void OnUpdate()
    {
        if (label is null || !World.Ui.TryGetReferenceRect(Object, out var rect)) return;
        float room = rect.Width;
        if (rightLimit is not null && rightLimit.ActiveInHierarchy && World.Ui.TryGetReferenceRect(rightLimit, out var limit))
            room = Math.Min(room, limit.X - gap - rect.X);
        bool textChanged = !ReferenceEquals(measuredText, label.text);
        if (!textChanged && MathF.Abs(room - fittedRoom) < 0.5f) return;
        if (textChanged)
        {
            measuredText = label.text;
            // The widest line at the largest size: the size then scales with the room.
            measuredWidth = World.Ui.MeasureText(label.text, maxFontSize).X;
        }
        fittedRoom = room;
        label.fontSize = measuredWidth > room && measuredWidth > 0f ? Math.Max(maxFontSize * 0.5f, maxFontSize * Math.Max(0f, room) / measuredWidth) : maxFontSize;
    }
}

/// <summary>
/// A pill that fits its number: the coin counter's pill keeps its right edge and grows leftwards to hold the coin,
/// the amount and a margin, so a small balance does not sit in a long empty band. It changes only when the number of
/// characters shown changes (a count-up changes digits, rarely their count).
/// </summary>
public sealed class PillFit : Component
{
    public Label? amount;

    /// <summary>Reference units left of the amount (the coin and the gap after it) and right of it.</summary>
    public float before = 120f;

    public float after = 40f;

    public float minWidth = 240f;

    private UiRect? rect;
    private PopAnimation? pop;
    private int fittedLength = -1;

    // Widths of 1 to 12 zeros (the widest digit, so a count-up never outgrows its pill), measured once: the host's
    // measure marshals its text, and the pill may change while the coins count up in frames of play.
    private float[]? widths;

    protected override void OnCreated()
    {
        rect = GetComponent<UiRect>();
        pop = GetComponent<PopAnimation>();
    }

    protected override void OnUpdate()
    {
        if (amount is null || rect is null || amount.text.Length == fittedLength) return;
        fittedLength = amount.text.Length;
        if (widths is null)
        {
            widths = new float[12];
            for (int i = 0; i < widths.Length; i++) widths[i] = World.Ui.MeasureText(new string('0', i + 1), amount.fontSize).X;
        }
        float width = Math.Max(minWidth, before + after + widths[Math.Clamp(fittedLength, 1, widths.Length) - 1]);
        // The right edge stays; a pop in progress settles on the new width.
        var (min, max) = pop is not null ? pop.RestingOffsets : (rect.offsetMin, rect.offsetMax);
        min.X = max.X - width;
        if (pop is not null) pop.SetRestingOffsets(min, max);
        else rect.offsetMin = min;
    }
}

/// <summary>
/// Keeps a window's card inside the screen's width: at most its designed width, narrower (by <see cref="margin"/>
/// on each side of the canvas) when a large UI size leaves fewer reference units across the screen. Checked every
/// frame against the canvas; the rectangles change only when that width does.
/// </summary>
public sealed class PanelFit : Component
{
    /// <summary>The card and what moves with it (its shadow), each kept at its own designed half width.</summary>
    public List<UiRect> rects = new();

    public float margin = 24f;

    private float[] halfWidths = [];
    private float fittedFor = -1f;
    private Canvas? canvas;

    protected override void OnCreated()
    {
        halfWidths = new float[rects.Count];
        for (int i = 0; i < rects.Count; i++) halfWidths[i] = (rects[i].offsetMax.X - rects[i].offsetMin.X) * 0.5f;
        canvas = Object.GetComponentInParent<Canvas>();
    }

    protected override void OnUpdate()
    {
        if (canvas is null || MathF.Abs(canvas.referenceWidth - fittedFor) < 0.5f) return;
        fittedFor = canvas.referenceWidth;
        float widest = canvas.referenceWidth * 0.5f - margin;
        float shrink = halfWidths.Length > 0 && halfWidths[0] > widest ? halfWidths[0] - widest : 0f;
        for (int i = 0; i < rects.Count; i++)
        {
            float centre = (rects[i].offsetMin.X + rects[i].offsetMax.X) * 0.5f;
            float half = halfWidths[i] - shrink;
            rects[i].offsetMin = new System.Numerics.Vector2(centre - half, rects[i].offsetMin.Y);
            rects[i].offsetMax = new System.Numerics.Vector2(centre + half, rects[i].offsetMax.Y);
        }
    }
}
