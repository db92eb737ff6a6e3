/*
 * Drives key presses through KeySwipe, MainButton and InputRouter into a small canvas and checks
 * what arrives there as drags, taps or clicks. A hop key becomes a simulated drag at the centre of
 * the picture, spread over several frames, so a test requests it and then runs enough frames for
 * it to end. Since the input goes through the UI, whatever lies on top at that point decides who
 * receives it. Recorder components on a full-size transparent area keep what came through.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Host.Tests;

/// <summary>Keyboard hops and the main-button key, on a world stepped at a fixed rate.</summary>
public class KeyboardTests
{
    /// <summary>
    /// Keeps the order of the drag calls and the sum of their deltas, so a test can check the whole
    /// distance without depending on how it is split over frames.
    /// </summary>
    private sealed class DragRecorder : Component, IDragTarget
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Y grows upwards here, against the request's direction: a hop up is requested as (0, -1)
        /// and adds up to (0, 96).
        /// </summary>
        public Vector2 Total;

        public void OnDragBegin(PointerInfo e) => Events.Add("begin");

        public void OnDrag(PointerInfo e)
        {
            Events.Add("drag");
            Total += e.Delta;
        }

        public void OnDragEnd(PointerInfo e) => Events.Add("end");
    }

    private sealed class TapRecorder : Component, IClickTarget
    {
        public readonly List<Vector2> Taps = new();

        public void OnPointerClick(PointerInfo e) => Taps.Add(e.Position);
    }

    private sealed class Fixture
    {
        public readonly World World = new();
        public readonly SceneObject Canvas;
        public readonly DragRecorder Swipe;

        public Fixture()
        {
            World.Screen.Width = 540;
            World.Screen.Height = 960;
            var scene = World.CreateScene("ui");
            Canvas = World.CreateObject("canvas", scene);
            Canvas.AddComponent<Canvas>();
            var area = Child("swipe area", Vector2.Zero, Vector2.One);
            // Transparent but still a target for the pointer: it gives the swipe area something to
            // be hit over the whole canvas.
            area.AddComponent<Image>().color = Rgba.Clear;
            Swipe = area.AddComponent<DragRecorder>();
        }

        /// <summary>
        /// The anchors are fractions of the parent, so (0.1, 0.1) to (0.4, 0.2) is a strip of it. A
        /// child made later covers its earlier siblings, which the window tests rely on.
        /// </summary>
        public SceneObject Child(string name, Vector2 min, Vector2 max, SceneObject? parent = null)
        {
            var o = World.CreateObject(name, (parent ?? Canvas).Transform);
            var r = o.AddComponent<UiRect>();
            r.anchorMin = min;
            r.anchorMax = max;
            return o;
        }

        public Button AddButton(string name, Vector2 min, Vector2 max, string? tag = null)
        {
            var o = Child(name, min, max);
            if (tag is not null) o.Tag = tag;
            o.AddComponent<Image>();
            return o.AddComponent<Button>();
        }

        /// <summary>
        /// The swipe advances by one tick a frame, before the world steps. Too few frames would
        /// leave a drag unfinished and its end event missing.
        /// </summary>
        public void Run(KeySwipe keys, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                keys.Tick(World.Ui, World.Screen.Width, World.Screen.Height);
                World.Step(1f / 60f);
            }
        }
    }

    [Theory]
    [InlineData(0f, -1f, 0f, 96f)]    // up: a drag toward the top of the screen
    [InlineData(-1f, 0f, -96f, 0f)]
    [InlineData(1f, 0f, 96f, 0f)]
    public void AHopKeyIsOneShortDragOnWhateverLiesAtTheCentre(float dx, float dy, float totalX, float totalY)
    {
        var f = new Fixture();
        var keys = new KeySwipe();
        keys.Request(new Vector2(dx, dy));
        // Six frames are enough for one hop to run from begin to end, after which the swipe is no
        // longer active.
        f.Run(keys, 6);
        Assert.False(keys.Active);
        Assert.Equal("begin", f.Swipe.Events[0]);
        Assert.Equal("end", f.Swipe.Events[^1]);
        Assert.Single(f.Swipe.Events, "begin");
        Assert.Equal(new Vector2(totalX, totalY), f.Swipe.Total);
    }

    [Fact]
    public void AnOpenWindowSwallowsKeyboardHopsAndAQuickDoubleTapGivesTwo()
    {
        var f = new Fixture();
        var keys = new KeySwipe();
        // Spans the centre of the picture, where the hop's drag starts, so the window takes it in
        // place of the swipe area.
        var window = f.Child("window", new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f));
        window.AddComponent<Image>();
        keys.Request(new Vector2(0f, -1f));
        f.Run(keys, 6);
        Assert.Empty(f.Swipe.Events);

        // The swallowed hop is gone, not postponed: after the window closes only the new requests
        // show up.
        window.SetActive(false);
        keys.Request(new Vector2(0f, -1f));
        keys.Request(new Vector2(1f, 0f));
        keys.Request(new Vector2(-1f, 0f)); // a third press while two are pending is dropped
        f.Run(keys, 12);
        // Each hop is a begin, two drags and an end, and the second starts only after the first
        // has ended. A third hop would add four more events.
        Assert.Equal(new[] { "begin", "drag", "drag", "end", "begin", "drag", "drag", "end" }, f.Swipe.Events);
    }

    [Fact]
    public void TheMainKeyPressesTheTaggedVisibleButtonElseTheTopmostOne()
    {
        var f = new Fixture();
        var tagged = f.AddButton("next", new Vector2(0.1f, 0.1f), new Vector2(0.4f, 0.2f), MainButton.Tag);
        var other = f.AddButton("skip", new Vector2(0.6f, 0.1f), new Vector2(0.9f, 0.2f));
        f.World.Step(1f / 60f);
        Assert.Same(tagged, MainButton.Find(f.World.Ui));

        // A tagged button that cannot be pressed is passed over, and the untagged one takes its
        // place.
        tagged.interactable = false;
        Assert.Same(other, MainButton.Find(f.World.Ui));

        // A window over both: neither is what a click at its centre would hit.
        f.Child("cover", Vector2.Zero, Vector2.One).AddComponent<Image>();
        Assert.Null(MainButton.Find(f.World.Ui));
    }

    [Theory]
    [InlineData(GameKey.Enter)]
    [InlineData(GameKey.Space)]
    public void TheMainKeyWithNoButtonToPressTapsTheMiddleOfThePicture(GameKey key)
    {
        var f = new Fixture();
        // Sits on the same object as the drag recorder, so one pointer press could show up as
        // either a tap or a drag.
        var taps = f.Swipe.Object.AddComponent<TapRecorder>();
        var input = new InputRouter();
        input.OnKey(f.World, key);
        f.World.Step(1f / 60f);
        // The centre of the 540 x 960 picture. The press must not move, or it would count as a
        // swipe.
        Assert.Equal([new Vector2(270f, 480f)], taps.Taps);
        Assert.Empty(f.Swipe.Events);

        // With a window's button to press, the key presses it and taps nothing.
        var button = f.AddButton("next", new Vector2(0.1f, 0.1f), new Vector2(0.4f, 0.2f), MainButton.Tag);
        int clicks = 0;
        button.AddListener(() => clicks++);
        f.World.Step(1f / 60f);
        input.OnKey(f.World, key);
        f.World.Step(1f / 60f);
        Assert.Equal(1, clicks);
        // Still the one tap from before the button was there.
        Assert.Single(taps.Taps);
    }
}
