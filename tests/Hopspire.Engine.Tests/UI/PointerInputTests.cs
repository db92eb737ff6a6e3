/*
 * Feeds presses, moves and releases to world.Ui and checks which component hears of them, and as
 * what. PointerFixture builds the scene, and PointerRecorder, placed on its swipe area, lists the
 * clicks and drags it receives in order. Positions go in as screen pixels with y down, while the
 * reported positions and deltas have y up. Input is queued and handled when the world steps, so a
 * test must call Frame before it looks at the outcome.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.UI;

/// <summary>
/// Takes both clicks and drags, so one list shows what arrived, in which order, and also that
/// nothing else did.
/// </summary>
public sealed class PointerRecorder : Component, IClickTarget, IDragTarget
{
    public List<string> Events { get; } = new();
    /// <summary>
    /// Filled by OnDrag alone, so entry i belongs to the i-th "drag" in Events. Begin and end are
    /// recorded by name only.
    /// </summary>
    public List<PointerInfo> Drags { get; } = new();

    public void OnPointerClick(PointerInfo e) => Events.Add("click");

    public void OnDragBegin(PointerInfo e) => Events.Add("begin");

    public void OnDrag(PointerInfo e)
    {
        Events.Add("drag");
        Drags.Add(e);
    }

    public void OnDragEnd(PointerInfo e) => Events.Add("end");
}

/// <summary>A reference-sized screen with a full-screen swipe area and a button over its lower half.</summary>
internal sealed class PointerFixture
{
    public const float Dt = 1f / 60f;

    public World World { get; } = new(seed: 1);
    public SceneObject Canvas { get; }
    public PointerRecorder Swipe { get; }
    public Button Button { get; }
    public int ButtonClicks { get; private set; }

    /// <summary>
    /// The order of creation matters: the button is made after the swipe area under the same
    /// canvas, so it lies above it and is hit first. The swipe area has no image and must still
    /// receive input.
    /// </summary>
    public PointerFixture()
    {
        var scene = World.CreateScene("Ui");
        Canvas = World.CreateObject("Canvas", scene);
        Canvas.AddComponent<Canvas>();
        var swipe = World.CreateObject("Swipe", Canvas.Transform);
        swipe.AddComponent<UiRect>();
        Swipe = swipe.AddComponent<PointerRecorder>();
        var button = World.CreateObject("Button", Canvas.Transform);
        var rect = button.AddComponent<UiRect>();
        // Ends the button at half the canvas height, which is pixels 960 to 1920 counted from the
        // top. The test points at y 1500 and y 400 fall on either side of that edge.
        rect.anchorMax = new Vector2(1f, 0.5f);
        button.AddComponent<Image>();
        Button = button.AddComponent<Button>();
        Button.AddListener(() => ButtonClicks++);
    }

    public static readonly Vector2 OnButton = new(540f, 1500f); // lower half (y down)
    public static readonly Vector2 OnSwipeOnly = new(540f, 400f); // upper half

    /// <summary>
    /// Handles whatever was queued since the last call. Several pointer calls before one Frame
    /// therefore stand for input that arrived within a single frame.
    /// </summary>
    public void Frame() => World.Step(Dt);
}

public class PointerInputTests
{
    /// <summary>
    /// The press decides who owns the gesture. The first move stays on the button and the second
    /// ends over the swipe area, which must hear nothing of it. The button does not click either.
    /// </summary>
    [Fact]
    public void DragStartingOnButtonAboveSwipeAreaNeverReachesIt()
    {
        var f = new PointerFixture();
        f.World.Ui.PointerDown(PointerFixture.OnButton);
        f.Frame();
        f.World.Ui.PointerMove(PointerFixture.OnButton - new Vector2(0f, 300f));
        f.Frame();
        f.World.Ui.PointerMove(PointerFixture.OnSwipeOnly);
        f.Frame();
        f.World.Ui.PointerUp(PointerFixture.OnSwipeOnly);
        f.Frame();

        Assert.Empty(f.Swipe.Events);
        Assert.Equal(0, f.ButtonClicks);
        Assert.False(f.Button.IsPressed);
    }

    [Fact]
    public void TapIsAClickAndNoDrag()
    {
        var f = new PointerFixture();
        var p = PointerFixture.OnSwipeOnly;
        f.World.Ui.PointerDown(p);
        f.Frame();
        // Stays one pixel under the threshold, so the gesture remains a tap.
        f.World.Ui.PointerMove(p + new Vector2(f.World.Ui.dragThreshold - 1f, 0f)); // a wobble, not a drag
        f.Frame();
        f.World.Ui.PointerUp(p);
        f.Frame();

        Assert.Equal(new[] { "click" }, f.Swipe.Events);
    }

    /// <summary>
    /// Press and release arrive in the same frame, and the click must not be lost. The swipe area
    /// also lies under this point but gets nothing, because the button covers it.
    /// </summary>
    [Fact]
    public void TapOnButtonRunsItsListenersOnly()
    {
        var f = new PointerFixture();
        f.World.Ui.PointerDown(PointerFixture.OnButton);
        f.World.Ui.PointerUp(PointerFixture.OnButton);
        f.Frame();

        Assert.Equal(1, f.ButtonClicks);
        Assert.Empty(f.Swipe.Events);
    }

    [Fact]
    public void ReleaseAwayFromThePressedButtonIsNoClick()
    {
        var f = new PointerFixture();
        f.World.Ui.dragThreshold = 10_000f; // the move below must not count as a drag
        f.World.Ui.PointerDown(PointerFixture.OnButton);
        f.Frame();
        Assert.True(f.Button.IsPressed);
        f.World.Ui.PointerMove(PointerFixture.OnSwipeOnly);
        f.Frame();
        // The finger is still down, but the button shows as pressed only while the pointer is over
        // it.
        Assert.False(f.Button.IsPressed);
        f.World.Ui.PointerUp(PointerFixture.OnSwipeOnly);
        f.Frame();

        Assert.Equal(0, f.ButtonClicks);
        Assert.Empty(f.Swipe.Events);
    }

    [Fact]
    public void DragReportsBeginUpdatesEndWithDeltasTowardTheTopOfTheScreen()
    {
        var f = new PointerFixture();
        var start = PointerFixture.OnSwipeOnly;
        f.World.Ui.PointerDown(start);
        f.Frame();
        f.World.Ui.PointerMove(start + new Vector2(0f, -50f)); // 50 px up the screen
        f.Frame();
        f.World.Ui.PointerMove(start + new Vector2(30f, -80f));
        f.Frame();
        f.World.Ui.PointerUp(start + new Vector2(30f, -80f));
        f.Frame();

        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, f.Swipe.Events);
        // The first delta covers the whole way from the press, including the part that crossed the
        // threshold. The second is measured from the previous update: (30, -80) - (0, -50) = (30,
        // -30), which becomes (30, 30) with y up.
        Assert.Equal(new Vector2(0f, 50f), f.Swipe.Drags[0].Delta);
        Assert.Equal(new Vector2(30f, 30f), f.Swipe.Drags[1].Delta);
        // The y coordinate is flipped against the screen height: 1920 - (400 - 80) = 1600.
        Assert.Equal(1920f - (start.Y - 80f), f.Swipe.Drags[1].Position.Y);
    }

    [Fact]
    public void MovesQueuedInOneFrameBecomeOneUpdateWithTheWholeMovement()
    {
        var f = new PointerFixture();
        var start = PointerFixture.OnSwipeOnly;
        f.World.Ui.PointerDown(start);
        f.World.Ui.PointerMove(start + new Vector2(20f, 0f));
        f.World.Ui.PointerMove(start + new Vector2(40f, 0f));
        f.World.Ui.PointerMove(start + new Vector2(-60f, 10f));
        f.Frame();

        // The three moves collapse into the last position, so the delta is its offset from the
        // press and not a sum of the steps. There is no "end" because the pointer is still down.
        Assert.Equal(new[] { "begin", "drag" }, f.Swipe.Events);
        Assert.Equal(new Vector2(-60f, -10f), f.Swipe.Drags[0].Delta);
    }

    /// <summary>
    /// The release position alone is 100 px away, so it must count as a drag and not a click, with
    /// the complete series of calls delivered in one frame.
    /// </summary>
    [Fact]
    public void ReleaseFarFromThePressWithoutMovesIsStillADrag()
    {
        var f = new PointerFixture();
        f.World.Ui.PointerDown(PointerFixture.OnSwipeOnly);
        f.World.Ui.PointerUp(PointerFixture.OnSwipeOnly + new Vector2(100f, 0f));
        f.Frame();

        Assert.Equal(new[] { "begin", "drag", "end" }, f.Swipe.Events);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void FullScreenPanelAboveTheSwipeAreaSwallowsDragsUnlessItIgnoresPointers(bool raycastTarget, bool swipeSeesDrag)
    {
        var f = new PointerFixture();
        // Made last, so it lies above the swipe area and the button. It has no UiRect and
        // therefore fills the canvas.
        var panel = f.World.CreateObject("Window", f.Canvas.Transform);
        panel.AddComponent<Image>().raycastTarget = raycastTarget;
        f.World.Ui.PointerDown(PointerFixture.OnSwipeOnly);
        f.World.Ui.PointerMove(PointerFixture.OnSwipeOnly + new Vector2(0f, -200f));
        f.World.Ui.PointerUp(PointerFixture.OnSwipeOnly + new Vector2(0f, -200f));
        f.Frame();

        Assert.Equal(swipeSeesDrag, f.Swipe.Events.Contains("drag"));
    }

    [Fact]
    public void InactiveOrDisabledTargetsAreNotHit()
    {
        var f = new PointerFixture();
        f.Button.Object.SetActive(false);
        f.World.Ui.PointerDown(PointerFixture.OnButton);
        f.World.Ui.PointerUp(PointerFixture.OnButton);
        f.Frame();
        // With the button inactive, a press on its area falls through to the swipe area beneath.
        Assert.Equal(new[] { "click" }, f.Swipe.Events);

        f.Canvas.GetComponent<Canvas>()!.Enabled = false;
        f.World.Ui.PointerDown(PointerFixture.OnSwipeOnly);
        f.World.Ui.PointerUp(PointerFixture.OnSwipeOnly);
        f.Frame();
        // Disabling the canvas takes everything under it out of reach, so the count stays at the
        // one click from before.
        Assert.Single(f.Swipe.Events);
    }

    /// <summary>
    /// The icon is what gets hit, but it has only an image and no handler, so the click must climb
    /// to its parent, the swipe area.
    /// </summary>
    [Fact]
    public void ReceiverIsTheNearestTargetAmongTheHitObjectsAncestors()
    {
        var f = new PointerFixture();
        var icon = f.World.CreateObject("Icon", f.Swipe.Transform);
        var r = icon.AddComponent<UiRect>();
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.8f);
        r.offsetMin = new Vector2(-50f, -50f);
        r.offsetMax = new Vector2(50f, 50f);
        icon.AddComponent<Image>();
        // Taken from the layout so that the press surely lands on the icon and not beside it on
        // the swipe area itself.
        var iconCentre = f.World.Ui.GetScreenRect(icon).Center;

        f.World.Ui.PointerDown(iconCentre);
        f.World.Ui.PointerUp(iconCentre);
        f.Frame();

        Assert.Equal(new[] { "click" }, f.Swipe.Events);
    }

    [Fact]
    public void ButtonHoverAndPressFollowThePointer()
    {
        var f = new PointerFixture();
        f.World.Ui.PointerMove(PointerFixture.OnButton);
        f.Frame();
        Assert.True(f.Button.IsHovered);
        Assert.Equal(f.Button.hoverColor, f.Button.CurrentColor);

        f.World.Ui.PointerDown(PointerFixture.OnButton);
        f.Frame();
        Assert.True(f.Button.IsPressed);

        // Release and move share a frame, and their order must be kept: the release still happens
        // over the button and clicks, and the move then ends the hover.
        f.World.Ui.PointerUp(PointerFixture.OnButton);
        f.World.Ui.PointerMove(PointerFixture.OnSwipeOnly);
        f.Frame();
        Assert.False(f.Button.IsPressed);
        Assert.False(f.Button.IsHovered);
        Assert.Equal(1, f.ButtonClicks);
    }

    /// <summary>
    /// A disabled button still covers what is under it. Letting the press through would make the
    /// swipe area react to taps on a greyed-out button.
    /// </summary>
    [Fact]
    public void NonInteractableButtonSwallowsThePressButDoesNotClick()
    {
        var f = new PointerFixture();
        f.Button.interactable = false;
        f.World.Ui.PointerDown(PointerFixture.OnButton);
        f.World.Ui.PointerUp(PointerFixture.OnButton);
        f.Frame();

        Assert.Equal(0, f.ButtonClicks);
        Assert.Empty(f.Swipe.Events);
    }

    [Fact]
    public void FailingTargetIsLoggedAndInputGoesOn()
    {
        var f = new PointerFixture();
        // Added behind the fixture's counting listener. The exception must end up as a single
        // logged error, and the second tap, queued in the same frame, must still be delivered.
        f.Button.AddListener(() => throw new InvalidOperationException("boom"));
        f.World.Ui.PointerDown(PointerFixture.OnButton);
        f.World.Ui.PointerUp(PointerFixture.OnButton);
        f.World.Ui.PointerDown(PointerFixture.OnSwipeOnly);
        f.World.Ui.PointerUp(PointerFixture.OnSwipeOnly);
        f.Frame();

        Assert.Equal(1, f.World.Log.ErrorCount);
        Assert.Equal(new[] { "click" }, f.Swipe.Events);
    }
}
