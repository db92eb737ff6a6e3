/*
 * Checks how the UI layer turns anchors, offsets, scales and canvas order into rectangles, draw
 * items, hit tests and world labels. Tests that need a canvas get a fresh world from NewCanvas,
 * hang boxes on it with Rect, then read the outcome through world.Ui. Two coordinate systems
 * appear in the expected numbers: reference rectangles lie in a 1080 x 1920 space with y counted
 * up from the bottom, while screen rectangles are in pixels with y counted down from the top. No
 * state is shared between tests.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The canvas sits in a scene of its own called "Ui" and its reference size is left at the
    /// default, so the expected values below depend on that default being 1080 x 1920.
    /// </summary>
    private static (World world, SceneObject canvas) NewCanvas(int width, int height, int sortOrder = 0)
    {
        var world = new World(seed: 1);
        world.Screen.Width = width;
        world.Screen.Height = height;
        var canvas = world.CreateObject("Canvas", world.CreateScene("Ui"));
        canvas.AddComponent<Canvas>().sortOrder = sortOrder;
        return (world, canvas);
    }

    /// <summary>
    /// Each edge ends up at the anchor's fraction of the parent plus the offset in reference units.
    /// With anchors of 0.5 and offsets of -100 and 100 on a 1080 wide parent, the box runs from 440
    /// to 640.
    /// </summary>
    private static SceneObject Rect(World world, string name, Transform parent, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax)
    {
        var o = world.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.anchorMin = aMin;
        r.anchorMax = aMax;
        r.offsetMin = oMin;
        r.offsetMax = oMax;
        return o;
    }

    // A 200 x 100 box centred horizontally, 50 units above the bottom edge of the canvas.
    [Theory]
    [InlineData(1080, 1920, 440f, 1770f, 200f, 100f)] // reference size: pixels are reference units, y flipped
    [InlineData(540, 1200, 220f, 1005f, 100f, 50f)] // taller: scale 0.5, bars of 120 px above and below
    [InlineData(1920, 1080, 903.75f, 995.625f, 112.5f, 56.25f)] // wide: scale 0.5625, bars left and right
    public void AnchorsAndOffsetsResolveToScreenPixelsOnAnyScreen(int w, int h, float x, float y, float width, float height)
    {
        // The scale is the smaller of width / 1080 and height / 1920, and the space left over is
        // split evenly. For 1920 x 1080 that is 0.5625, giving side bars of (1920 - 607.5) / 2 =
        // 656.25, so x = 656.25 + 440 * 0.5625 = 903.75.
        var (world, canvas) = NewCanvas(w, h);
        var box = Rect(world, "Box", canvas.Transform, new(0.5f, 0f), new(0.5f, 0f), new(-100f, 50f), new(100f, 150f));

        // The box's top edge is 150 above the bottom, or 1770 below the top. On 540 x 1200 that
        // becomes 1770 * 0.5 + 120 = 1005.
        var r = world.Ui.GetScreenRect(box);

        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(width, r.Width, 3);
        Assert.Equal(height, r.Height, 3);
        // The reference rectangle must be the same in all three rows, because screen size only
        // enters in the conversion to pixels.
        Assert.Equal(new UiRectangle(440f, 50f, 200f, 100f), world.Ui.GetReferenceRect(box));
    }

    [Fact]
    public void StretchedAnchorsAreFractionsOfTheParentAndPlainChildrenFillTheirParent()
    {
        var (world, canvas) = NewCanvas(540, 960);
        // Horizontally 0 + 10 to 1080 - 10 gives a width of 1060; vertically 960 to 1920 - 20
        // gives a height of 940.
        var top = Rect(world, "TopHalf", canvas.Transform, new(0f, 0.5f), new(1f, 1f), new(10f, 0f), new(-10f, -20f));
        // Has no UiRect, which is what makes it take over its parent's rectangle unchanged.
        var plain = world.CreateObject("Plain", top.Transform);

        var expected = new UiRectangle(10f, 960f, 1060f, 940f);
        Assert.Equal(expected, world.Ui.GetReferenceRect(top));
        Assert.Equal(expected, world.Ui.GetReferenceRect(plain));
        // At scale 0.5 the top edge, 1900 up from the bottom, lands at (1920 - 1900) * 0.5 = 10
        // pixels from the top.
        Assert.Equal(new UiRectangle(5f, 10f, 530f, 470f), world.Ui.GetScreenRect(plain));
        // An object under no canvas has no screen rectangle, and the Try form reports that with
        // false.
        Assert.False(world.Ui.TryGetScreenRect(world.CreateObject("Loose"), out _));
    }

    /// <summary>An element's local scale (x, y) scales it about its centre with everything under it: a pulsing
    /// button grows in place, its label's text and its corners with it, and presses land on what is drawn.</summary>
    [Fact]
    public void ALocalScaleGrowsTheElementAboutItsCentreWithItsChildrenTextAndCorners()
    {
        var (world, canvas) = NewCanvas(1080, 1920);
        // Unscaled this is 200 x 100 at (440, 100), so its centre is (540, 150), the point that
        // must stay fixed in the scaled results.
        var button = Rect(world, "Button", canvas.Transform, new(0.5f, 0f), new(0.5f, 0f), new(-100f, 100f), new(100f, 200f));
        button.AddComponent<Image>().cornerRadius = 20f;
        button.AddComponent<Button>();
        var caption = Rect(world, "Caption", button.Transform, Vector2.Zero, Vector2.One, new(10f, 10f), new(-10f, -10f)).AddComponent<Label>();
        caption.fontSize = 40f;
        caption.Text = "OPEN";

        // The two factors differ on purpose, so that a result using the wrong axis shows up in the
        // numbers.
        button.Transform.LocalScale = new Vector3(1.5f, 2f, 1f);

        Assert.Equal(new UiRectangle(390f, 50f, 300f, 200f), world.Ui.GetReferenceRect(button));
        // The caption keeps its 10-unit margins, scaled with the button: 15 sideways, 20 up and down.
        Assert.Equal(new UiRectangle(405f, 70f, 270f, 160f), world.Ui.GetReferenceRect(caption.Object));
        var items = world.Ui.BuildDrawList();
        var shape = items.Single(i => i.Kind == UiItemKind.Button);
        var text = items.Single(i => i.Kind == UiItemKind.Label);
        // The scaled top edge is at 50 + 200 = 250 from the bottom, which is 1920 - 250 = 1670
        // from the top.
        Assert.Equal(new UiRectangle(390f, 1670f, 300f, 200f), shape.Rect);
        // The radius follows the 1.5 factor (20 * 1.5), while the caption's font size follows the
        // vertical factor of 2 (40 * 2).
        Assert.Equal(30f, shape.CornerRadius, 3);
        Assert.Equal(80f, text.FontSize, 3);
        Assert.Equal(world.Ui.GetScreenRect(caption.Object), text.Rect);
        // Just outside the unscaled button, inside the scaled one.
        Assert.Same(button, world.Ui.HitTest(new Vector2(395f, 1675f)));

        // Going back to a scale of one must restore the exact rectangle, so scaling may not alter
        // the stored offsets.
        button.Transform.LocalScale = Vector3.One;
        Assert.Equal(new UiRectangle(440f, 100f, 200f, 100f), world.Ui.GetReferenceRect(button));
        // A negative or NaN factor counts as zero: the button collapses to an empty rectangle at
        // its centre and no NaN spreads into the layout.
        button.Transform.LocalScale = new Vector3(-1f, float.NaN, 1f);
        Assert.Equal(new UiRectangle(540f, 150f, 0f, 0f), world.Ui.GetReferenceRect(button));
    }

    [Fact]
    public void DrawListIsBackToFrontAndSkipsWhatIsNotShown()
    {
        // The front canvas is created first but has the higher sortOrder, so creation order alone
        // would give the wrong list.
        var (world, front) = NewCanvas(1080, 1920, sortOrder: 5);
        var back = world.CreateObject("Back", world.ActiveScene);
        back.AddComponent<Canvas>();
        front.AddComponent<Image>();
        var label = world.CreateObject("Title", front.Transform).AddComponent<Label>();
        label.Text = "Level 2";
        var backImage = back.AddComponent<Image>();
        var first = world.CreateObject("First", back.Transform).AddComponent<Image>();
        var second = world.CreateObject("Second", back.Transform);
        second.AddComponent<Image>();
        // Second carries both an Image and a Button, yet it yields a single item, the button,
        // drawn in its normalColor.
        var button = second.AddComponent<Button>();
        // Covers both ways of not being shown: an inactive object here, a disabled component on an
        // active object in the next line.
        world.CreateObject("Hidden", back.Transform).AddComponent<Image>().Object.SetActive(false);
        world.CreateObject("Off", back.Transform).AddComponent<Image>().Enabled = false;

        var items = world.Ui.BuildDrawList();

        // The lower canvas comes first; within a canvas a parent precedes its children, and
        // siblings keep the order they were created in.
        Assert.Equal(
            new Component[] { backImage, first, button, front.GetComponent<Image>()!, label },
            items.Select(i => i.Component).ToArray());
        Assert.Equal(UiItemKind.Button, items[2].Kind);
        Assert.Equal(button.normalColor, items[2].Color);
        Assert.Equal("Level 2", items[4].Text);
        Assert.Equal(48f, items[4].FontSize);
    }

    [Fact]
    public void LabelsOutsideCanvasesAreWorldLabelsAtTheirObjectsPosition()
    {
        var (world, canvas) = NewCanvas(540, 960);
        // This label sits under a canvas, so it must be missing from the world labels;
        // Assert.Single below would fail if it leaked in.
        world.CreateObject("Ui", canvas.Transform).AddComponent<Label>();
        var nick = world.CreateObject("Nick");
        nick.Transform.Position = new Vector3(1f, 2f, 3f);
        var label = nick.AddComponent<Label>();
        label.Text = "Bot";

        var labels = world.Ui.BuildWorldLabels();

        var only = Assert.Single(labels);
        Assert.Same(label, only.Label);
        Assert.Equal(new Vector3(1f, 2f, 3f), only.Position);
        // World labels shrink with the screen as canvas text does: 540 x 960 is half the reference
        // size, hence the factor 0.5.
        Assert.Equal(label.fontSize * 0.5f, only.FontSize);
    }

    /// <summary>
    /// The NaN row needs its own handling in Fill, since Math.Clamp hands NaN back unchanged; here
    /// it must become 0.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0.45f)]
    [InlineData(1.05f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void ImageFillIsClampedToTheUnitRange(float value, float expected)
    {
        var image = new World(seed: 1).CreateObject("Bar").AddComponent<Image>();
        image.Fill = value;
        Assert.Equal(expected, image.Fill);
    }

    [Fact]
    public void SwitchingASizeFitterOffAndOnLaysOutAgain()
    {
        var (world, canvas) = NewCanvas(1080, 1920);
        var badge = Rect(world, "Badge", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var label = badge.AddComponent<Label>();
        label.Text = "READY TO OPEN";
        // A fixed measurer makes widths predictable: 10 units per character, with the font size as
        // height.
        world.Ui.TextMeasurer = (text, size) => new Vector2(text.Length * 10f, size);
        var fitter = badge.AddComponent<SizeFitter>();
        // Read after the fitter is added, so that any layout done while adding it is not counted.
        int before = fitter.LayoutCount;

        label.Text = "45%";
        fitter.Enabled = false;
        fitter.Enabled = true;

        // The text change and the off-and-on switch together cost exactly one layout, already done
        // when the count is read.
        Assert.Equal(before + 1, fitter.LayoutCount);
        // "45%" has three characters, so the badge is 30 x 48 around the canvas centre (540, 960):
        // x = 540 - 15 and y = 960 - 24.
        Assert.Equal(new UiRectangle(525f, 936f, 30f, 48f), world.Ui.GetReferenceRect(badge));
    }

    [Fact]
    public void SafeAreaIsTheWholeScreenUnlessOverridden()
    {
        var screen = new World(seed: 1).Screen;
        screen.Width = 540;
        screen.Height = 960;
        Assert.Equal((0f, 0f, 540f, 960f), screen.SafeArea);
    }
}
