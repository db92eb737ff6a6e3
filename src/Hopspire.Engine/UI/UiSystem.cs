using System.Numerics;

namespace Hopspire.Engine;

public enum PointerKind : byte
{
    Down,
    Move,
    Up,

    /// <summary>The host took the pointer away (<see cref="UiSystem.CancelPress"/>); its position means nothing.</summary>
    Cancel,
}

/// <summary>One pointer event as the host pushed it: pixels, origin top-left, y down.</summary>
public readonly record struct PointerEvent(PointerKind Kind, Vector2 Position);

/// <summary>
/// The UI kit's service: layout of canvases, the draw list for the host, and pointer input.
///
/// Pointer events pushed by the host (pixels, origin top-left, y down) are queued and handled in the frame's
/// input step. A press picks the topmost active target under the pointer: an object with an enabled
/// <see cref="IClickTarget"/>, <see cref="IDragTarget"/>, <see cref="Button"/> or <see cref="Image"/> with
/// <see cref="Image.raycastTarget"/>. Everything of that press goes to what the press picked, and only to it:
/// the click (release without a drag, over the same receiver), or begin-drag once the pointer has moved more than
/// <see cref="dragThreshold"/> pixels from the press, drag updates and end-drag at the release. The receivers
/// are the nearest click and drag targets on the picked object or its ancestors; the search stops at the first
/// object with a button, so a press on a button never reaches anything behind or around it.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pixels the pointer must move from the press before the press becomes a drag. A few millimetres
    /// on a phone, a small flick of the mouse on the desktop; a tap that wobbles stays a tap.</summary>
    public float dragThreshold = 12f;

    /// <summary>The sound cue every button click plays (the game names it); null clicks silently.</summary>
    public string? ClickSound { get; set; }

    private readonly record struct HitItem(SceneObject Object, UiRectangle Rect);

    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> rootCanvases = new();
    private readonly List<Label> labels = new();
    private readonly List<UiDrawItem> drawItems = new();
    private readonly List<WorldLabelItem> worldLabels = new();
    private readonly List<HitItem> hitItems = new();
    private readonly List<PointerEvent> pending = new();
    private bool layoutStale = true;

    private bool pointerDown;
    private bool dragging;
    private Vector2 pressPosition;
    private Vector2 lastDragPosition;
    private SceneObject? pressedObject;
    private Button? pressedButton;
    private IClickTarget? pressedClickTarget;
    private IDragTarget? dragTarget;
    private Button? hoveredButton;

    internal UiSystem(World world) => this.world = world;

    /// <summary>Measures text in reference units for a font size in reference units. The host sets it to its
    /// font's measure; without one, an estimate for a typical sans-serif face is used.</summary>
    public Func<string, float, Vector2>? TextMeasurer { get; set; }

    /// <summary>Whether a press is being held.</summary>
    public bool IsPointerDown => pointerDown;

    /// <summary>Whether the held press has become a drag.</summary>
    public bool IsDragging => dragging;

    // ----- pointer events from the host -----

    public void PointerDown(Vector2 screenPx) => Push(new(PointerKind.Down, screenPx));

    public void PointerMove(Vector2 screenPx) => Push(new(PointerKind.Move, screenPx));

    public void PointerUp(Vector2 screenPx) => Push(new(PointerKind.Up, screenPx));

    /// <summary>Ends a held press where the pointer last was, without a click and without further movement: a
    /// drag in progress gets its end. For a host that takes the pointer away (a pause menu opening mid-swipe).</summary>
    public void CancelPress() => Push(new(PointerKind.Cancel, default));

    /// <summary>While set, <see cref="PointerDown"/>, <see cref="PointerMove"/>, <see cref="PointerUp"/> and
    /// <see cref="CancelPress"/> drop their events: a replay owns the pointer and feeds its recorded events through <see cref="Feed"/>.</summary>
    public bool LiveInputBlocked { get; set; }

    /// <summary>Raised once in every input step that has events, with all of them in order, before any is handled:
    /// what a replay records. Moves are reported before they collapse, so feeding them back handles them the same
    /// way. The list is the kit's own queue: read it during the call, never keep it.</summary>
    public event Action<IReadOnlyList<PointerEvent>>? PointerEventsTaken;

    /// <summary>Queues a recorded event, whether or not live input is blocked.</summary>
    public void Feed(PointerEvent e) => pending.Add(e);

    private void Push(PointerEvent e)
    {
        if (!LiveInputBlocked) pending.Add(e);
    }

    internal void ProcessInput()
    {
        if (pending.Count == 0) return;
        layoutStale = true;
        PointerEventsTaken?.Invoke(pending);
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            switch (e.Kind)
            {
                case PointerKind.Down:
                    if (pointerDown) Release(lastDragPosition);
                    Press(e.Position);
                    break;
                case PointerKind.Move:
                    // Moves queued in one frame collapse into the last one: one drag update per frame, and the
                    // deltas still add up to the whole movement.
                    if (i + 1 < pending.Count && pending[i + 1].Kind == PointerKind.Move) continue;
                    Move(e.Position);
                    break;
                case PointerKind.Up:
                    if (pointerDown) Release(e.Position);
                    else UpdateHover(e.Position);
                    break;
                case PointerKind.Cancel:
                    if (pointerDown) Cancel();
                    break;
            }
        }
        pending.Clear();
    }

    private void Press(Vector2 pos)
    {
        pointerDown = true;
        dragging = false;
        pressPosition = pos;
        lastDragPosition = pos;
        pressedObject = HitTest(pos);
        Resolve(pressedObject, out pressedButton, out pressedClickTarget, out dragTarget);
        UpdateHover(pos);
    }

    private void Move(Vector2 pos)
    {
        if (pointerDown)
        {
            if (!dragging && Vector2.Distance(pos, pressPosition) > dragThreshold)
            {
                dragging = true;
                if (pressedButton is not null) pressedButton.IsPressed = false;
                // The first update carries the movement since the press, so the updates of a drag add up to
                // the whole movement of the pointer, threshold included.
                var info = Info(pos, pos - pressPosition);
                Deliver(dragTarget, info, DragPhase.Begin);
                Deliver(dragTarget, info, DragPhase.Update);
                lastDragPosition = pos;
            }
            else if (dragging && pos != lastDragPosition)
            {
                Deliver(dragTarget, Info(pos, pos - lastDragPosition), DragPhase.Update);
                lastDragPosition = pos;
            }
        }
        UpdateHover(pos);
    }

    private void Release(Vector2 pos)
    {
        Move(pos);
        if (dragging)
        {
            Deliver(dragTarget, Info(pos, Vector2.Zero), DragPhase.End);
        }
        else
        {
            Resolve(HitTest(pos), out var button, out var clickTarget, out _);
            bool sameReceiver = (pressedButton is not null || pressedClickTarget is not null) &&
                                ReferenceEquals(button, pressedButton) && ReferenceEquals(clickTarget, pressedClickTarget);
            if (sameReceiver)
            {
                if (pressedButton is not null && pressedButton.interactable && pressedButton.IsActiveAndEnabled)
                {
                    pressedButton.IsPressed = false;
                    pressedButton.Click();
                    layoutStale = true;
                }
                if (pressedClickTarget is not null && IsLive(pressedClickTarget))
                {
                    var info = Info(pos, pos - pressPosition);
                    try
                    {
                        pressedClickTarget.OnPointerClick(info);
                    }
                    catch (Exception ex)
                    {
                        world.ReportFailure(ex, pressedClickTarget);
                    }
                    layoutStale = true;
                }
            }
        }
        EndPress();
        UpdateHover(pos);
    }

    private void Cancel()
    {
        if (dragging) Deliver(dragTarget, Info(lastDragPosition, Vector2.Zero), DragPhase.End);
        EndPress();
    }

    /// <summary>Forgets the press: no button held down, no drag, no click pending.</summary>
    private void EndPress()
    {
        if (pressedButton is not null) pressedButton.IsPressed = false;
        pointerDown = false;
        dragging = false;
        pressedObject = null;
        pressedButton = null;
        pressedClickTarget = null;
        dragTarget = null;
    }

    private enum DragPhase { Begin, Update, End }

    private void Deliver(IDragTarget? target, PointerInfo info, DragPhase phase)
    {
        if (target is null || !IsLive(target)) return;
        try
        {
            switch (phase)
            {
                case DragPhase.Begin: target.OnDragBegin(info); break;
                case DragPhase.Update: target.OnDrag(info); break;
                default: target.OnDragEnd(info); break;
            }
        }
        catch (Exception ex)
        {
            world.ReportFailure(ex, target);
        }
        layoutStale = true;
    }

    private static bool IsLive(object target) => target is not Component c || c.IsActiveAndEnabled;

    /// <summary>Host pixels (y down) to what targets see (y toward the top of the screen).</summary>
    private PointerInfo Info(Vector2 pos, Vector2 delta) =>
        new(new Vector2(pos.X, world.Screen.Height - pos.Y), new Vector2(delta.X, -delta.Y));

    private void UpdateHover(Vector2 pos)
    {
        Resolve(HitTest(pos), out var button, out _, out _);
        if (!ReferenceEquals(button, hoveredButton))
        {
            if (hoveredButton is not null) hoveredButton.IsHovered = false;
            hoveredButton = button;
        }
        if (hoveredButton is not null) hoveredButton.IsHovered = hoveredButton.IsActiveAndEnabled;
        if (pressedButton is not null)
            pressedButton.IsPressed = pointerDown && !dragging && ReferenceEquals(pressedButton, hoveredButton);
    }

    /// <summary>The receivers of a press on <paramref name="hit"/>: nearest click and drag targets on it or its
    /// ancestors, the search ending at the first object that carries an enabled button.</summary>
    private static void Resolve(SceneObject? hit, out Button? button, out IClickTarget? click, out IDragTarget? drag)
    {
        button = null;
        click = null;
        drag = null;
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Enabled || c.IsDestroyRequested) continue;
                if (click is null && c is IClickTarget ct) click = ct;
                if (drag is null && c is IDragTarget dt) drag = dt;
                if (button is null && c is Button b) button = b;
            }
            if (button is not null || t.Object.GetComponent<Canvas>() is { } canvas && IsRootCanvas(canvas)) return;
        }
    }

    /// <summary>The topmost target object under a point in screen pixels, or none.</summary>
    public SceneObject? HitTest(Vector2 screenPx)
    {
        if (layoutStale) Rebuild();
        for (int i = hitItems.Count - 1; i >= 0; i--)
        {
            if (hitItems[i].Rect.Contains(screenPx)) return hitItems[i].Object;
        }
        return null;
    }

    /// <summary>Lets go of torn-down objects: a press or hover on them ends without a click, and the last layout's
    /// draw and hit lists drop them (the next input or draw lays out again).</summary>
    internal void ForgetDestroyed()
    {
        if (pressedObject is { IsDestroyed: true }) pressedObject = null;
        if (pressedButton is { IsDestroyed: true }) pressedButton = null;
        if (pressedClickTarget is Component { IsDestroyed: true }) pressedClickTarget = null;
        if (dragTarget is Component { IsDestroyed: true }) dragTarget = null;
        if (hoveredButton is { IsDestroyed: true }) hoveredButton = null;
        int dropped = drawItems.RemoveAll(static i => i.Component is { IsDestroyed: true })
                      + hitItems.RemoveAll(static i => i.Object.IsDestroyed)
                      + worldLabels.RemoveAll(static i => i.Label.IsDestroyed)
                      + rootCanvases.RemoveAll(static c => c.IsDestroyed);
        if (dropped > 0) layoutStale = true;
    }

    // ----- registration -----

    internal void Register(Canvas canvas)
    {
        if (canvas.Registered) return;
        canvas.Registered = true;
        canvases.Add(canvas);
        layoutStale = true;
    }

    internal void Unregister(Canvas canvas)
    {
        if (!canvas.Registered) return;
        canvas.Registered = false;
        canvases.Remove(canvas);
        layoutStale = true;
    }

    internal void Register(Label label)
    {
        if (label.Registered) return;
        label.Registered = true;
        labels.Add(label);
    }

    internal void Unregister(Label label)
    {
        if (!label.Registered) return;
        label.Registered = false;
        labels.Remove(label);
    }

    // ----- draw list -----

    /// <summary>
    /// Lays out every active canvas for the current screen and returns the UI to draw, back to front: canvases by
    /// <see cref="Canvas.sortOrder"/> (equal orders in the order they were enabled), then tree order within a
    /// canvas (a parent below its children, later siblings above earlier ones, an object's items in component
    /// order). Only active objects and enabled components under active, enabled canvases are listed. The list is
    /// reused: read it before the next call.
    /// </summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        Rebuild();
        return drawItems;
    }

    /// <summary>The items of the last <see cref="BuildDrawList"/> (or input step).</summary>
    public IReadOnlyList<UiDrawItem> DrawList => drawItems;

    /// <summary>Labels that are under no canvas, with their world positions; rebuilt on every call into a reused list.</summary>
    public IReadOnlyList<WorldLabelItem> BuildWorldLabels()
    {
        worldLabels.Clear();
        float scale = DefaultScale;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!l.IsActiveAndEnabled) continue;
            // Under a canvas or not changes only with the trees: looked up again only after they changed.
            if (l.CanvasCheckedAt != world.TreeVersion || !ReferenceEquals(l.World, world))
            {
                l.UnderCanvas = l.Object.GetComponentInParent<Canvas>() is not null;
                l.CanvasCheckedAt = world.TreeVersion;
            }
            if (l.UnderCanvas) continue;
            worldLabels.Add(new WorldLabelItem(l, l.Transform.Position, l.fontSize * scale, l.text, l.color));
        }
        return worldLabels;
    }

    /// <summary>The scale of a canvas of the default reference size on the current screen; world labels use it.</summary>
    public float DefaultScale => Math.Max(0f, Math.Min(world.Screen.Width / 1080f, world.Screen.Height / 1920f));

    private void Rebuild()
    {
        layoutStale = false;
        drawItems.Clear();
        hitItems.Clear();
        rootCanvases.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !IsRootCanvas(c)) continue;
            // Stable insertion by sort order; there are only a few canvases.
            int at = rootCanvases.Count;
            while (at > 0 && rootCanvases[at - 1].sortOrder > c.sortOrder) at--;
            rootCanvases.Insert(at, c);
        }
        for (int i = 0; i < rootCanvases.Count; i++)
        {
            var c = rootCanvases[i];
            var frame = FrameOf(c);
            Walk(c.Object, new UiRectangle(0f, 0f, c.referenceWidth, c.referenceHeight), Vector2.One, frame, c.sortOrder, isRoot: true);
        }
    }

    private void Walk(SceneObject obj, UiRectangle parentRef, Vector2 parentScale, in CanvasFrame frame, int sortOrder, bool isRoot)
    {
        var scale = parentScale;
        var rectRef = isRoot ? parentRef : Place(obj, parentRef, ref scale);
        var rect = frame.ToScreen(rectRef);
        float sizeScale = frame.Scale * scale.Y, cornerScale = frame.Scale * Math.Min(scale.X, scale.Y);
        bool target = false;
        Button? button = null;
        Image? image = null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyRequested) continue;
            if (c is Button b) button ??= b;
            else if (c is Image im) image ??= im;
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyRequested) continue;
            switch (c)
            {
                case Image im:
                    if (im.raycastTarget) target = true;
                    if (button is not null) break; // drawn as the button's shape, in the button's colour
                    drawItems.Add(new UiDrawItem
                    {
                        Kind = UiItemKind.Image, Rect = rect, Color = im.color, CornerRadius = im.cornerRadius * cornerScale,
                        Fill = im.Fill, Text = string.Empty, Component = im, SortOrder = sortOrder,
                    });
                    break;
                case Button b:
                    target = true;
                    if (!ReferenceEquals(b, button)) break;
                    drawItems.Add(new UiDrawItem
                    {
                        Kind = UiItemKind.Button, Rect = rect, Color = b.CurrentColor,
                        CornerRadius = (image?.cornerRadius ?? 0f) * cornerScale, Fill = image?.Fill ?? 1f,
                        Text = string.Empty, Component = b, SortOrder = sortOrder,
                    });
                    break;
                case Label l:
                    drawItems.Add(new UiDrawItem
                    {
                        Kind = UiItemKind.Label, Rect = rect, Color = l.color, FontSize = l.fontSize * sizeScale,
                        Fill = 1f, Text = l.text, Align = l.align, Component = l, SortOrder = sortOrder,
                        Outline = l.outline, OutlineWidth = l.outlineWidth * frame.Scale,
                    });
                    break;
                case IClickTarget or IDragTarget:
                    target = true;
                    break;
            }
        }
        if (target) hitItems.Add(new HitItem(obj, rect));
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (child.ActiveSelf && !child.IsDestroyRequested) Walk(child, rectRef, scale, frame, sortOrder, isRoot: false);
        }
    }

    private static bool IsRootCanvas(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<Canvas>() is not null) return false;
        }
        return true;
    }

    /// <summary>
    /// An object's rectangle inside its parent's, in reference units. The object's local scale (x and y) scales it
    /// about its centre, with everything under it: <paramref name="scale"/> comes in as the scale of the parents
    /// (which their offsets are measured in) and goes out with the object's own multiplied in, for its children,
    /// its text size and its corners. A unit scale, which nearly every object has, changes nothing.
    /// </summary>
    private static UiRectangle Place(SceneObject obj, UiRectangle parent, ref Vector2 scale)
    {
        var r = Apply(obj.GetComponent<UiRect>(), parent, scale);
        var own = obj.Transform.LocalScale;
        if (own.X == 1f && own.Y == 1f) return r;
        // A negative or non-finite scale would turn the rectangle inside out: it has no area instead.
        float sx = float.IsFinite(own.X) ? Math.Max(0f, own.X) : 0f, sy = float.IsFinite(own.Y) ? Math.Max(0f, own.Y) : 0f;
        scale *= new Vector2(sx, sy);
        float w = r.Width * sx, h = r.Height * sy;
        return new UiRectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    private static UiRectangle Apply(UiRect? r, UiRectangle parent, Vector2 scale)
    {
        if (r is null) return parent;
        float x0 = parent.X + parent.Width * r.anchorMin.X + r.offsetMin.X * scale.X;
        float y0 = parent.Y + parent.Height * r.anchorMin.Y + r.offsetMin.Y * scale.Y;
        float x1 = parent.X + parent.Width * r.anchorMax.X + r.offsetMax.X * scale.X;
        float y1 = parent.Y + parent.Height * r.anchorMax.Y + r.offsetMax.Y * scale.Y;
        // An inverted rectangle has no area rather than a negative one.
        return new UiRectangle(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    // ----- layout queries -----

    private readonly record struct CanvasFrame(float Scale, float OffsetX, float OffsetY, float ReferenceHeight)
    {
        public UiRectangle ToScreen(UiRectangle r) =>
            new(OffsetX + r.X * Scale, OffsetY + (ReferenceHeight - r.Y - r.Height) * Scale, r.Width * Scale, r.Height * Scale);
    }

    private CanvasFrame FrameOf(Canvas c)
    {
        float w = world.Screen.Width, h = world.Screen.Height;
        float s = c.ScaleFor(w, h);
        return new CanvasFrame(s, (w - c.referenceWidth * s) * 0.5f, (h - c.referenceHeight * s) * 0.5f, c.referenceHeight);
    }

    /// <summary>The rectangle of a UI object in its root canvas's reference units (origin bottom-left, y up).
    /// False for an object under no canvas.</summary>
    public bool TryGetReferenceRect(SceneObject obj, out UiRectangle rect) => TryReference(obj, out rect, out _);

    /// <summary>The rectangle of a UI object in screen pixels (origin top-left, y down). False under no canvas.</summary>
    public bool TryGetScreenRect(SceneObject obj, out UiRectangle rect)
    {
        if (!TryReference(obj, out var r, out var root))
        {
            rect = default;
            return false;
        }
        rect = FrameOf(root!).ToScreen(r);
        return true;
    }

    public UiRectangle GetReferenceRect(SceneObject obj) =>
        TryGetReferenceRect(obj, out var r) ? r : throw new InvalidOperationException($"'{obj.Name}' is not under a canvas.");

    public UiRectangle GetScreenRect(SceneObject obj) =>
        TryGetScreenRect(obj, out var r) ? r : throw new InvalidOperationException($"'{obj.Name}' is not under a canvas.");

    private static bool TryReference(SceneObject obj, out UiRectangle rect, out Canvas? root) => TryReference(obj, out rect, out root, out _);

    private static bool TryReference(SceneObject obj, out UiRectangle rect, out Canvas? root, out Vector2 scale)
    {
        var parent = obj.Transform.Parent;
        if (parent is not null && TryReference(parent.Object, out var parentRect, out root, out scale))
        {
            rect = Place(obj, parentRect, ref scale);
            return true;
        }
        scale = Vector2.One;
        root = obj.GetComponent<Canvas>();
        if (root is null)
        {
            rect = default;
            return false;
        }
        rect = new UiRectangle(0f, 0f, root.referenceWidth, root.referenceHeight);
        return true;
    }

    /// <summary>Size of a text in reference units.</summary>
    public Vector2 MeasureText(string text, float fontSize)
    {
        if (TextMeasurer is { } measure) return measure(text, fontSize);
        // About half an em per character for a sans-serif face; lines 1.2 em apart.
        int lines = 1, longest = 0, run = 0;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                lines++;
                run = 0;
                continue;
            }
            run++;
            if (run > longest) longest = run;
        }
        return new Vector2(longest * fontSize * 0.55f, lines * fontSize * 1.2f);
    }

    /// <summary>Extent of the children's rectangles along the axes whose anchors coincide (a stretched child
    /// follows its parent and cannot size it).</summary>
    internal static bool TryGetChildrenExtent(SceneObject obj, out Vector2 size)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (!child.ActiveSelf || child.GetComponent<UiRect>() is not { } r) continue;
            if (r.anchorMin.X == r.anchorMax.X)
            {
                minX = Math.Min(minX, r.offsetMin.X);
                maxX = Math.Max(maxX, r.offsetMax.X);
            }
            if (r.anchorMin.Y == r.anchorMax.Y)
            {
                minY = Math.Min(minY, r.offsetMin.Y);
                maxY = Math.Max(maxY, r.offsetMax.Y);
            }
        }
        size = new Vector2(maxX >= minX ? maxX - minX : 0f, maxY >= minY ? maxY - minY : 0f);
        return maxX >= minX || maxY >= minY;
    }
}
