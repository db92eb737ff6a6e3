using System.Numerics;
using Hopspire.Engine;

namespace Framework.UI;

/// <summary>
/// Builds the screens' object trees with the UI kit, laid out on the reference canvas (1080 × 1920, origin at the
/// bottom left, y up) and wired to their components, so a scene places each screen with one call.
/// The windows are built hidden: their components are created at their first showing. Each window's main button
/// (the one Enter or Space presses) carries <see cref="MainButtonTag"/>; in the win screen that is the continue button
/// or, while a gift is ready, the open-gift button, and the two are never shown together. The fixed words come from the
/// game (<see cref="WindowTexts"/>).
/// </summary>
public static class ScreenBuilder
{
    public const string MainButtonTag = "MainButton";

    private static readonly Rgba Backdrop = new(14, 24, 48, 170);
    private static readonly Rgba PanelColor = Rgba.Hex(0xFFFFFF);
    private static readonly Rgba Ink = Rgba.Hex(0x2B3A67);
    private static readonly Rgba SoftInk = Rgba.Hex(0x6B7A99);
    private static readonly Rgba Gold = Rgba.Hex(0xF2A900);
    private static readonly Rgba FailRed = Rgba.Hex(0xE53935);
    private static readonly Rgba MeterBack = Rgba.Hex(0xDDE3EE);
    private static readonly Rgba MeterFill = Rgba.Hex(0x43A047);
    private static readonly Rgba MeterFrame = Rgba.Hex(0xB4BED0);
    private static readonly Rgba OpenedInk = Rgba.Hex(0x2E7D32);
    private static readonly Rgba PillColor = new(14, 24, 48, 150);
    private static readonly Rgba StrikeInk = Rgba.Hex(0xC62828);
    private static readonly Rgba PanelShadow = new(0, 0, 0, 70);
    private static readonly Rgba CoinRim = Rgba.Hex(0xC98A00);
    private static readonly Rgba CoinGlint = Rgba.Hex(0xFFE9A8);
    private static readonly Rgba TitleOutline = new(20, 28, 60, 255);
    /// <summary>Around white text on the scene (HUD labels, the coin count): dark enough to read over sky and
    /// stone alike.</summary>
    public static readonly Rgba HudOutline = new(14, 24, 48, 210);

    /// <summary>A screen-space canvas as a root object of <paramref name="scene"/>; higher orders draw on top.</summary>
    public static Canvas CreateCanvas(World world, Scene scene, string name, int sortOrder = 0)
    {
        var canvas = world.CreateObject(name, scene).AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// The win screen under <paramref name="canvas"/>: a dimmed full-screen backdrop (it takes the presses and
    /// drags meant for what lies below) and a titled panel with the level label, the reward, the gift meter and
    /// its buttons. Returned hidden.
    /// </summary>
    public static LevelCompleteWindow BuildLevelCompleteWindow(Transform canvas, WindowTexts texts)
    {
        var root = HiddenWindowRoot(canvas, "LevelCompleteWindow");
        var panel = Panel(root, 880f, 1000f);
        var title = Header(panel, texts.CompleteTitle, Gold, 80f);
        var level = Text(panel, "Level", "Level 1", 64f, SoftInk, TopBand(-290f, -210f));
        var reward = Text(panel, "Reward", "+0", 112f, Gold, TopBand(-430f, -300f));
        reward.outline = Rgba.Hex(0x8A5A00);
        reward.outlineWidth = 4f;
        // A line through the reward while a ready gift takes its place (the gift pays instead of it).
        var strike = Node(reward.Object, "Strike", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-120f, -8f), new Vector2(120f, 0f));
        Shape(strike, StrikeInk, 4f);
        strike.SetActive(false);

        var giftObject = Stretch(panel, "Gift");
        var giftRoot = Node(giftObject, "GiftRoot", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Text(giftRoot, "GiftCaption", texts.GiftCaption, 56f, Ink, BottomBand(480f, 560f));
        // A glow behind the present, lit only while the gift is ready.
        var halo = Shape(Node(giftRoot, "PresentHalo", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-236f, 430f), new Vector2(-64f, 602f)), new Rgba(255, 200, 40, 110), 86f);
        halo.Object.SetActive(false);
        var present = Present(giftRoot, "Present", new Vector2(-150f, 508f), 1.5f, open: false);
        // A meter, not a button: a sunken track with square-ish ends (the buttons are raised round-ended pills),
        // its inner top edge shaded, the fill and the figure inside it.
        var meter = Node(giftRoot, "Meter", new Vector2(0.1f, 0f), new Vector2(0.9f, 0f), new Vector2(0f, 378f), new Vector2(0f, 442f));
        Shape(meter, MeterFrame, 18f);
        var well = Node(meter, "Well", Vector2.Zero, Vector2.One, new Vector2(6f, 6f), new Vector2(-6f, -6f));
        Shape(well, MeterBack, 12f);
        var fillNode = Stretch(well, "Fill");
        var fill = Shape(fillNode, MeterFill, 12f);
        fill.Fill = 0f;
        Shape(Node(well, "InnerShade", new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -9f), Vector2.Zero), new Rgba(0, 0, 0, 34), 6f);
        // The light that sweeps along a full meter.
        var shimmerNode = Node(well, "Shimmer", new Vector2(0.05f, 0f), new Vector2(0.05f, 1f), new Vector2(-22f, 3f), new Vector2(22f, -3f));
        Shape(shimmerNode, new Rgba(255, 255, 255, 120), 10f);
        shimmerNode.SetActive(false);
        // White letters ringed in the fill's dark green: they read on the pale track and on the green alike.
        var fillValue = Text(meter, "FillValue", "0%", 40f, Rgba.White, Full);
        fillValue.outline = Rgba.Lerp(MeterFill, Rgba.Black, 0.5f);
        fillValue.outlineWidth = 5f;
        var motion = giftRoot.AddComponent<ReadyGiftMotion>();
        motion.present = present.Transform;
        motion.halo = halo;
        motion.shimmer = shimmerNode.GetComponent<UiRect>();

        // The opened gift: the present popped open in a glow, and the words, where the caption and the meter
        // were. What it paid is written on the reward line above (the gift's coins label is that line), so "+300"
        // is shown once and in the reward's place.
        var giftContent = Node(giftObject, "GiftContent", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Shape(Node(giftContent, "OpenedHalo", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-290f, 360f), new Vector2(-70f, 580f)), new Rgba(255, 200, 40, 120), 110f);
        var openedPresent = Present(giftContent, "OpenedPresent", new Vector2(-180f, 450f), 1.7f, open: true);
        var opened = Fitted(Text(giftContent, "GiftOpened", texts.GiftOpened, 64f, OpenedInk,
            (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-60f, 410f), new Vector2(380f, 500f))));
        opened.outline = Rgba.White;
        opened.outlineWidth = 2f;
        var pop = giftContent.AddComponent<OpenedGiftPop>();
        pop.present = openedPresent.Transform;
        pop.lid = openedPresent.FindChild("Lid")!.GetComponent<UiRect>();
        var giftCoins = reward;
        giftContent.SetActive(false);

        var defaultButtons = Node(panel, "DefaultButtons", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var next = BigButton(defaultButtons, "Next", texts.Continue, Gold, 100f, 260f, 600f, main: true);

        var openButtonsObject = Node(giftObject, "OpenButtons", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The main action in the action colour, as CONTINUE and TRY AGAIN are.
        var watch = BigButton(openButtonsObject, "Watch", texts.OpenGift, Gold, 200f, 330f, 600f, main: true);
        // A ready gift is the one thing the player should not miss: OPEN GIFT breathes (5 % every 0.8 s) from the
        // first frame it is shown.
        watch.Object.AddComponent<PulseTransform>();
        // Giving up is a real button but a quiet one: smaller, outlined, grey letters on white.
        var skip = QuietButton(openButtonsObject, "Skip", texts.NoThanks, 70f, 146f, 560f);
        var openButtons = openButtonsObject.AddComponent<AdsButtonsSet>();
        openButtons.watch = watch;
        openButtons.skip = skip;
        openButtonsObject.SetActive(false);

        var gift = giftObject.AddComponent<GiftView>();
        gift.filler = fill;
        gift.fillValue = fillValue;
        gift.coinsWin = giftCoins;
        gift.openButtons = openButtons;
        gift.defaultButtons = defaultButtons;
        gift.giftContentRoot = giftContent;
        gift.giftRoot = giftRoot;
        gift.readyMotion = motion;

        var window = root.AddComponent<LevelCompleteWindow>();
        window.giftView = gift;
        window.next = next;
        window.coinsWin = reward;
        window.level = level;
        window.rewardStrike = strike;

        // After a practice race: the player's time where the reward was, how it compared under it, and under the
        // button the note that the race paid nothing.
        var practiceContent = Stretch(panel, "Practice");
        var practice = root.AddComponent<PracticeResult>();
        practice.title = title;
        practice.caption = next.Object.FindChild("Caption")!.GetComponent<Label>()!;
        practice.levelContent.Add(level.Object);
        practice.levelContent.Add(reward.Object);
        practice.levelContent.Add(giftObject);
        practice.content = practiceContent;
        practice.figureCaption = Text(practiceContent, "TimeCaption", "", 48f, SoftInk, TopBand(-285f, -225f));
        practice.figure = Text(practiceContent, "Time", "", 112f, Gold, TopBand(-420f, -290f));
        practice.figure.outline = reward.outline;
        practice.figure.outlineWidth = reward.outlineWidth;
        practice.headline = Fitted(Text(practiceContent, "Headline", "", 52f, Ink, TopBand(-530f, -450f)));
        practice.detail = Fitted(Text(practiceContent, "Detail", "", 44f, SoftInk, TopBand(-600f, -530f)));
        practice.note = Fitted(Text(practiceContent, "Note", "", 34f, SoftInk, BottomBand(30f, 90f)));
        practiceContent.SetActive(false);
        window.practice = practice;
        return window;
    }

    /// <summary>The failure screen under <paramref name="canvas"/>: backdrop, titled panel, level label and the
    /// button that closes it. Returned hidden.</summary>
    public static LevelFailedWindow BuildLevelFailedWindow(Transform canvas, WindowTexts texts)
    {
        var root = HiddenWindowRoot(canvas, "LevelFailedWindow");
        // Raised above the middle: the player's fallen runner, at the tower's foot, stays in sight under it.
        var panel = Panel(root, 880f, 800f, lift: 140f);
        var title = Header(panel, texts.FailedTitle, FailRed, 80f);
        var level = Text(panel, "Level", "Level 1", 52f, SoftInk, TopBand(-272f, -210f));
        // How far the player got, written by the game when the race is lost (hidden until then).
        var progress = Fitted(Text(panel, "Progress", string.Empty, 48f, Ink, TopBand(-345f, -282f)));
        progress.Object.SetActive(false);
        // A tip in the panel's open space; the game may write another for the way the race was lost.
        Fitted(Text(panel, "Tip", texts.FailedTip, 46f, Ink, TopBand(-510f, -370f)));
        var retry = BigButton(panel, "Retry", texts.TryAgain, Gold, 100f, 260f, 600f, main: true);

        var window = root.AddComponent<LevelFailedWindow>();
        window.closeButton = retry;
        window.level = level;

        // After a practice race: how it compared where the level was (the tip stays), and the note that the race
        // paid nothing under the button.
        var practiceContent = Stretch(panel, "Practice");
        var practice = root.AddComponent<PracticeResult>();
        practice.title = title;
        practice.caption = retry.Object.FindChild("Caption")!.GetComponent<Label>()!;
        practice.levelContent.Add(level.Object);
        practice.content = practiceContent;
        practice.headline = Fitted(Text(practiceContent, "Headline", "", 44f, Ink, TopBand(-272f, -210f)));
        practice.note = Fitted(Text(practiceContent, "Note", "", 34f, SoftInk, BottomBand(30f, 90f)));
        practiceContent.SetActive(false);
        window.practice = practice;
        return window;
    }

    /// <summary>
    /// The coin counter in the top-right corner under <paramref name="canvas"/>: a pill with a coin and the balance
    /// over its shadow, popping at every change. Its view reads the injected coin holder when created, so in a
    /// scene that is already loaded build it with <paramref name="active"/> false and activate it once wired.
    /// </summary>
    public static CurrencyView BuildCoinCounter(Transform canvas, bool active = true)
    {
        var world = canvas.Object.World;
        var root = world.CreateObject("CoinCounter", canvas);
        root.SetActive(false);
        var rect = root.AddComponent<UiRect>();
        rect.anchorMin = rect.anchorMax = Vector2.One;
        rect.offsetMin = new Vector2(-440f, -170f);
        rect.offsetMax = new Vector2(-40f, -50f);
        Shape(root, PillColor, 60f);

        var coin = Node(root, "Coin", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20f, -40f), new Vector2(100f, 40f));
        Shape(coin, CoinRim, 40f);
        // A raised face inside a darker rim, and a glint: a coin rather than a dot.
        Shape(Node(coin, "Face", Vector2.Zero, Vector2.One, new Vector2(9f, 9f), new Vector2(-9f, -9f)), Gold, 31f);
        Shape(Node(coin, "Glint", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-16f, 2f), new Vector2(-4f, 20f)), CoinGlint, 6f);

        // The shadow comes first: later siblings draw above earlier ones.
        var shadow = Text(root, "AmountShadow", "0", 72f, new Rgba(0, 0, 0, 120),
            (Vector2.Zero, Vector2.One, new Vector2(124f, -4f), new Vector2(-16f, -4f)));
        var amount = Text(root, "Amount", "0", 72f, Rgba.White,
            (Vector2.Zero, Vector2.One, new Vector2(120f, 0f), new Vector2(-20f, 0f)));
        shadow.align = TextAlign.Left;
        amount.align = TextAlign.Left;
        amount.outline = HudOutline;
        amount.outlineWidth = 4f;

        var fit = root.AddComponent<PillFit>();
        fit.amount = amount;
        var pop = root.AddComponent<PopAnimation>();
        var view = root.AddComponent<CurrencyView>();
        view.amount = amount;
        view.a2 = shadow;
        view.tween = pop;
        root.SetActive(active);
        return view;
    }

    // ----- pieces -----

    private static readonly (Vector2, Vector2, Vector2, Vector2) Full = (Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>A band across the panel, placed from its top edge (offsets negative, downward).</summary>
    private static (Vector2, Vector2, Vector2, Vector2) TopBand(float bottom, float top) =>
        (new Vector2(0f, 1f), Vector2.One, new Vector2(40f, bottom), new Vector2(-40f, top));

    /// <summary>A band across the panel, placed from its bottom edge.</summary>
    private static (Vector2, Vector2, Vector2, Vector2) BottomBand(float bottom, float top) =>
        (Vector2.Zero, new Vector2(1f, 0f), new Vector2(40f, bottom), new Vector2(-40f, top));

    private static SceneObject HiddenWindowRoot(Transform canvas, string name)
    {
        var root = canvas.Object.World.CreateObject(name, canvas);
        // Hidden before anything is attached, so that nothing is created before the first showing.
        root.SetActive(false);
        root.AddComponent<UiRect>();
        var backdrop = root.AddComponent<Image>();
        backdrop.color = Backdrop;
        return root;
    }

    /// <summary>The window's white card, centred on the screen (raised by <paramref name="lift"/> reference units).</summary>
    private static SceneObject Panel(SceneObject root, float width, float height, float lift = 0f)
    {
        var half = new Vector2(width, height) * 0.5f;
        var up = new Vector2(0f, lift);
        // A soft shadow under the panel lifts it off the dimmed scene.
        var shadow = Node(root, "PanelShadow", new Vector2(0.5f), new Vector2(0.5f), -half + up + new Vector2(-6f, -28f), half + up + new Vector2(6f, -10f));
        Shape(shadow, PanelShadow, 64f);
        var panel = Node(root, "Panel", new Vector2(0.5f), new Vector2(0.5f), -half + up, half + up);
        var image = panel.AddComponent<Image>();
        image.color = PanelColor;
        image.cornerRadius = 56f;
        // Narrower than designed when a large UI size leaves less room across the screen.
        var fit = root.AddComponent<PanelFit>();
        fit.rects.Add(panel.GetComponent<UiRect>()!);
        fit.rects.Add(shadow.GetComponent<UiRect>()!);
        return panel;
    }

    /// <summary>A wrapped present centred at <paramref name="centre"/> (from the parent's bottom centre), drawn
    /// <paramref name="size"/> times its base size: a red box with a gold ribbon, and a lid with a bow (a child
    /// named "Lid"), set off the box when <paramref name="open"/>. Returned as one node, so that its local scale
    /// scales the whole present about its centre.</summary>
    private static SceneObject Present(SceneObject parent, string name, Vector2 centre, float size, bool open)
    {
        var half = new Vector2(44f, 48f) * size;
        var root = Node(parent, name, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), centre - half, centre + half);
        var mid = new Vector2(0.5f);
        SceneObject Part(SceneObject under, string part, float x0, float y0, float x1, float y1) =>
            Node(under, part, mid, mid, new Vector2(x0, y0) * size, new Vector2(x1, y1) * size);
        if (open)
            Shape(Part(root, "Inside", -28f, 8f, 28f, 18f), Rgba.Lerp(FailRed, Rgba.Black, 0.45f), 4f);
        Shape(Part(root, "Box", -32f, -34f, 32f, 14f), FailRed, 8f);
        Shape(Part(root, "Ribbon", -7f, -34f, 7f, 14f), Gold);
        var lid = Part(root, "Lid", -38f, 8f, 38f, 42f);
        Shape(Part(lid, "LidFace", -38f, -17f, 38f, 1f), Rgba.Lerp(FailRed, Rgba.White, 0.15f), 6f);
        Shape(Part(lid, "LidRibbon", -7f, -17f, 7f, 1f), Gold);
        Shape(Part(lid, "BowLeft", -26f, -1f, -2f, 15f), Gold, 8f);
        Shape(Part(lid, "BowRight", 2f, -1f, 26f, 15f), Gold, 8f);
        return root;
    }

    /// <summary>A secondary button centred across its parent: white with a grey outline and grey letters, so it
    /// reads as the lesser choice beside a coloured main button.</summary>
    private static Button QuietButton(SceneObject parent, string name, string caption, float bottom, float top, float width)
    {
        var obj = Node(parent, name, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-width * 0.5f, bottom),
            new Vector2(width * 0.5f, top));
        float radius = (top - bottom) * 0.5f;
        var shape = obj.AddComponent<Image>();
        shape.cornerRadius = radius;
        // The button's colour is its outline; the face inside stays white.
        var button = obj.AddComponent<Button>();
        button.normalColor = MeterFrame;
        button.hoverColor = SoftInk;
        button.pressedColor = Ink;
        Shape(Node(obj, "Face", Vector2.Zero, Vector2.One, new Vector2(4f, 4f), new Vector2(-4f, -4f)), PanelColor, radius - 4f);
        Fitted(Text(obj, "Caption", caption, (top - bottom) * 0.42f, SoftInk, (Vector2.Zero, Vector2.One, new Vector2(24f, 0f), new Vector2(-24f, 0f))));
        return button;
    }

    /// <summary>The panel's title on a band of the window's colour across its top: white bold letters with a dark
    /// ring, readable at a glance.</summary>
    private static Label Header(SceneObject panel, string title, Rgba color, float size)
    {
        var band = Node(panel, "Header", new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -190f), Vector2.Zero);
        Shape(band, color, 56f);
        // The band's lower corners are square, where it meets the panel's white.
        Shape(Node(band, "HeaderFoot", Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 60f)), color);
        var text = Fitted(Text(band, "Title", title, size, Rgba.White, Full));
        text.outline = TitleOutline;
        text.outlineWidth = 6f;
        return text;
    }

    /// <summary>An empty UI node under <paramref name="parent"/>, placed by anchors (fractions of the parent) and
    /// offsets (pixels of the reference screen) from them.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var obj = parent.World.CreateObject(name, parent.Transform);
        var rect = obj.AddComponent<UiRect>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.offsetMin = offsetMin;
        rect.offsetMax = offsetMax;
        return obj;
    }

    /// <summary>A plain coloured shape on <paramref name="node"/>, rounded by <paramref name="cornerRadius"/>
    /// (reference units): it takes no pointer presses, which reach whatever lies under it.</summary>
    public static Image Shape(SceneObject node, Rgba color, float cornerRadius = 0f)
    {
        var image = node.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        image.raycastTarget = false;
        return image;
    }

    private static SceneObject Stretch(SceneObject parent, string name) =>
        Node(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>A window's label whose letters shrink rather than run out of its place (a narrow card at a large UI
    /// size, a long line).</summary>
    private static Label Fitted(Label label)
    {
        label.Object.AddComponent<FitLabel>().maxFontSize = label.fontSize;
        return label;
    }

    /// <summary>A label under <paramref name="parent"/>, placed by anchors and offsets on the reference canvas.</summary>
    public static Label Text(SceneObject parent, string name, string text, float size, Rgba color,
        (Vector2 AnchorMin, Vector2 AnchorMax, Vector2 OffsetMin, Vector2 OffsetMax) place, TextAlign align = TextAlign.Center)
    {
        var label = Node(parent, name, place.AnchorMin, place.AnchorMax, place.OffsetMin, place.OffsetMax).AddComponent<Label>();
        label.Text = text;
        label.fontSize = size;
        label.color = color;
        label.align = align;
        return label;
    }

    /// <summary>A button centred across its parent between heights <paramref name="bottom"/> and <paramref name="top"/>
    /// above the parent's bottom edge, with its caption.</summary>
    private static Button BigButton(SceneObject parent, string name, string caption, Rgba color, float bottom, float top,
        float width, bool main)
    {
        var obj = Node(parent, name, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-width * 0.5f, bottom),
            new Vector2(width * 0.5f, top));
        if (main) obj.Tag = MainButtonTag;
        var shape = obj.AddComponent<Image>();
        shape.cornerRadius = (top - bottom) * 0.5f;
        var button = obj.AddComponent<Button>();
        button.normalColor = color;
        button.hoverColor = Rgba.Lerp(color, Rgba.White, 0.2f);
        button.pressedColor = Rgba.Lerp(color, Rgba.Black, 0.15f);
        var text = Text(obj, "Caption", caption, (top - bottom) * 0.4f, Rgba.White, Full);
        // A ring in the button's own colour, darkened: white letters on gold or green keep their contrast.
        text.outline = Rgba.Lerp(color, Rgba.Black, 0.45f);
        text.outlineWidth = 4f;
        return button;
    }
}
