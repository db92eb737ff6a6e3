/*
 * Builds a fixed 3D scene with a canvas on top, then animates it and logs what reaches it.
 * Register hands the world a callback to Build, which creates the objects through the Shape and Ui
 * helpers and wires two components: SwipeProbe gets the readout label it writes to,
 * ShowcaseDirector gets the shapes, panel and button it drives. On its first frame the director
 * starts the tweens, hooks the button and logs the layout; after that, only button presses, drags
 * and clicks produce log lines and text changes.
 */
using System.Globalization;
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Desktop;

/// <summary>
/// The host's test scene: one of each engine primitive the renderer draws (lit boxes, a rounded box, a cylinder,
/// a mesh from a plain vertex list, a tweened block, particles, a world label, a UI panel with a label, a button and
/// a drag readout). Input that reaches it is written to the log with the prefix "showcase:", which the window tests
/// read back.
/// </summary>
internal sealed class ShowcaseSetup : IGameSetup
{
    public const string SceneName = "showcase";

    /// <summary>Colours the window tests look for in screenshots.</summary>
    public static readonly Rgba Sky = Rgba.Hex(0x8FD3FF);
    public static readonly Rgba PanelColor = Rgba.Hex(0x2B3A67);

    public string FirstScene => SceneName;

    /// <summary>
    /// The name must match FirstScene, which is why both use SceneName. The objects are created
    /// when the world runs the callback.
    /// </summary>
    public void Register(World world, GameSetupContext context) => world.RegisterScene(SceneName, scene => Build(world));

    private static void Build(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Tag = World.MainCameraTag;
        // The pitch set below is tied to this position: from height 4.6 the view drops 3.4 over 13
        // units, so it crosses z = 0 at height 1.2. Moving the camera means working out both
        // numbers again.
        camera.Transform.Position = new Vector3(0f, 4.6f, -13f);
        // Pitched down toward the middle of the row of shapes.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(3.4f, 13f));
        var cam = camera.AddComponent<Camera>();
        cam.background = Sky;
        cam.fieldOfView = 45f;

        // The slab is 0.4 thick and centred at -0.2, which puts its top at y = 0. The box, rounded
        // box and cylinder then stand on it because each one's y is half its height (0.5, 0.6,
        // 0.7), while the gem at 0.9 with a half height of 0.7 hovers 0.2 above.
        Shape(world, "Ground", MeshData.Box(new Vector3(30f, 0.4f, 40f)), new Vector3(0f, -0.2f, 6f), Rgba.Hex(0x7CC576));
        Shape(world, "Box", MeshData.Box(Vector3.One), new Vector3(2.4f, 0.5f, 0f), Rgba.Hex(0xE53935));
        Shape(world, "Rounded box", MeshShapes.RoundedBox(new Vector3(1.2f), 0.3f), new Vector3(0.8f, 0.6f, 0f), Rgba.Hex(0x1E88E5));
        Shape(world, "Cylinder", MeshShapes.Cylinder(0.5f, 1.4f), new Vector3(-0.8f, 0.7f, 0f), Rgba.Hex(0xFB8C00));
        var gem = Shape(world, "Gem", Octahedron(), new Vector3(-2.4f, 0.9f, 0f), Rgba.Hex(0x8E24AA));
        var slider = Shape(world, "Slider", MeshShapes.RoundedBox(new Vector3(0.8f, 0.5f, 0.8f), 0.15f), new Vector3(-2.5f, 2.2f, 2f), Rgba.Hex(0xFDD835));

        var fountain = world.CreateObject("Confetti");
        fountain.Transform.Position = new Vector3(0f, 0.1f, 2.5f);
        var emitter = fountain.AddComponent<ParticleEmitter>();
        emitter.mode = EmitterMode.Stream;
        emitter.rate = 40f;
        emitter.speed = 5f;
        emitter.spread = 25f;
        emitter.colors = [Rgba.Hex(0xFF5252), Rgba.Hex(0xFFD740), Rgba.Hex(0x69F0AE), Rgba.Hex(0x40C4FF), Rgba.Hex(0xE040FB)];
        emitter.playOnEnable = true;

        var tag = world.CreateObject("World label");
        tag.Transform.Position = new Vector3(0.8f, 1.75f, 0f);
        var tagLabel = tag.AddComponent<Label>();
        tagLabel.Text = "world label";
        tagLabel.fontSize = 40f;

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();

        var swipe = Ui(world, "Swipe area", canvas, Vector2.Zero, Vector2.One);
        var swipeImage = swipe.AddComponent<Image>();
        swipeImage.color = Rgba.Clear;
        var probe = swipe.AddComponent<SwipeProbe>();

        var panel = Ui(world, "Panel", canvas, new Vector2(0.06f, 0.04f), new Vector2(0.94f, 0.30f));
        var panelImage = panel.AddComponent<Image>();
        panelImage.color = PanelColor;
        panelImage.cornerRadius = 40f;

        // Anchors are fractions of the parent, here the panel, not the canvas. The panel spans
        // 0.04 to 0.30 of the canvas height, so 0.72 to 0.95 of it is about 0.23 to 0.29 of the
        // canvas. Title, readout and button use separate bands that must not overlap.
        var title = Ui(world, "Title", panel, new Vector2(0f, 0.72f), new Vector2(1f, 0.95f)).AddComponent<Label>();
        title.Text = "Engine showcase";
        title.fontSize = 56f;

        var readout = Ui(world, "Drag readout", panel, new Vector2(0f, 0.50f), new Vector2(1f, 0.70f)).AddComponent<Label>();
        readout.Text = "drag: none yet";
        readout.fontSize = 40f;
        readout.color = Rgba.Hex(0xB3E5FC);
        probe.readout = readout;

        var buttonObject = Ui(world, "Button", panel, new Vector2(0.25f, 0.10f), new Vector2(0.75f, 0.44f));
        // WindowInput clicks whatever MainButton.Find returns on Enter, Space or the pad's
        // confirm; this tag marks the button for that.
        buttonObject.Tag = MainButton.Tag;
        buttonObject.AddComponent<Image>().cornerRadius = 30f;
        var button = buttonObject.AddComponent<Button>();
        var buttonLabel = Ui(world, "Label", buttonObject, Vector2.Zero, Vector2.One).AddComponent<Label>();
        buttonLabel.Text = "Press me";
        buttonLabel.fontSize = 48f;
        buttonLabel.color = Rgba.Hex(0x3E2723);

        // The references are assigned after AddComponent, so the director reads them in
        // OnFirstFrame and no earlier.
        var director = canvas.AddComponent<ShowcaseDirector>();
        director.gem = gem.Transform;
        director.slider = slider.Transform;
        director.panel = panel;
        director.button = button;
        director.buttonLabel = buttonLabel;
    }

    private static SceneObject Shape(World world, string name, MeshData mesh, Vector3 position, Rgba color)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        return obj;
    }

    private static SceneObject Ui(World world, string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var obj = world.CreateObject(name, parent.Transform);
        var rect = obj.AddComponent<UiRect>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        return obj;
    }

    /// <summary>A gem written out corner by corner: the path a hand-made mesh takes.</summary>
    private static MeshData Octahedron()
    {
        // Every three corners form one triangle, four around the top and four around the bottom.
        // All eight wind the same way: the cross product of the first two edges points outward,
        // for example (0.35, 0.25, 0.35) for top, n, e. Swapping two corners would turn that face
        // inward.
        var top = new Vector3(0f, 0.7f, 0f);
        var bottom = new Vector3(0f, -0.7f, 0f);
        Vector3 e = new(0.5f, 0f, 0f), n = new(0f, 0f, 0.5f), w = new(-0.5f, 0f, 0f), s = new(0f, 0f, -0.5f);
        ReadOnlySpan<Vector3> corners =
        [
            top, n, e, top, w, n, top, s, w, top, e, s,
            bottom, e, n, bottom, n, w, bottom, w, s, bottom, s, e,
        ];
        return MeshShapes.Faceted(corners, "gem");
    }
}

/// <summary>Starts the showcase's motion and reports its layout once it has been laid out.</summary>
internal sealed class ShowcaseDirector : Component
{
    public Transform? gem;
    public Transform? slider;
    public SceneObject? panel;
    public Button? button;
    public Label? buttonLabel;
    private int clicks;

    protected override void OnFirstFrame()
    {
        // The end point is relative to where the slider was built: from x = -2.5 to 2.5, two
        // seconds each way.
        if (slider is not null)
        {
            World.Tweens.Move(slider, slider.Position + new Vector3(5f, 0f, 0f), 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopKind.Yoyo).SetOwner(this);
        }
        if (gem is { } g)
        {
            // A turn takes four seconds, 90 degrees a second. Linear easing and the full 360 hide
            // the restart, since 360 and 0 are the same pose.
            World.Tweens.Float(0f, 360f, 4f, a => g.LocalEulerAngles = new Vector3(0f, a, 0f)).SetEase(Ease.Linear).SetLoops(-1).SetOwner(this);
        }
        button?.AddListener(OnButton);
        // Logged before "ready", so a reader that waits for that line already has the layout, and
        // the button's listener is in place.
        World.Log.Info($"showcase: layout panel={Rect(panel)} button={Rect(button?.Object)} screen={World.Screen.Width}x{World.Screen.Height}");
        World.Log.Info("showcase: ready");
    }

    private void OnButton()
    {
        // Counted before the text is chosen: the first press gives "Pressed once", the second
        // "Pressed 2 times".
        clicks++;
        if (buttonLabel is not null) buttonLabel.Text = clicks == 1 ? "Pressed once" : $"Pressed {clicks} times";
        World.Log.Info($"showcase: button clicked ({clicks})");
    }

    /// <summary>
    /// Gives x, y, width and height as whole numbers, or "none" when the object is null or the UI
    /// has no rectangle for it. The invariant culture keeps the text the same on every system
    /// language.
    /// </summary>
    private string Rect(SceneObject? obj) =>
        obj is not null && World.Ui.TryGetScreenRect(obj, out var r)
            ? string.Create(CultureInfo.InvariantCulture, $"{r.X:0},{r.Y:0},{r.Width:0},{r.Height:0}")
            : "none";
}

/// <summary>The swipe area's stand-in: reports every drag and click it receives.</summary>
internal sealed class SwipeProbe : Component, IDragTarget, IClickTarget
{
    public Label? readout;
    /// <summary>
    /// Movement summed since the last drag began. It is reset only in OnDragBegin, so OnDragEnd can
    /// still report it.
    /// </summary>
    private Vector2 total;

    public void OnDragBegin(PointerInfo e)
    {
        total = Vector2.Zero;
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"showcase: drag begin at {e.Position.X:0},{e.Position.Y:0}"));
    }

    public void OnDrag(PointerInfo e)
    {
        // The sum keeps fractions and is rounded only for display: two steps of 0.4 are each
        // logged as 0, yet the readout shows 1.
        total += e.Delta;
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"showcase: drag {e.Delta.X:0},{e.Delta.Y:0}"));
        if (readout is not null) readout.Text = string.Create(CultureInfo.InvariantCulture, $"drag: {total.X:0}, {total.Y:0} px");
    }

    public void OnDragEnd(PointerInfo e) =>
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"showcase: drag end total {total.X:0},{total.Y:0}"));

    public void OnPointerClick(PointerInfo e) => World.Log.Info("showcase: swipe area clicked");
}
