using System.Numerics;
using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Host;

/// <summary>
/// The pause overlay, built with the UI kit in a scene of its own, above every game canvas: a dimmed backdrop
/// that takes every press (nothing behind it can be swiped while paused), a panel with the five choices and a
/// line of hints. It is built once and shown or hidden by activation, which needs no frame to run, so it works
/// in a paused world. The selected choice (arrows, D-pad, or the mouse hovering it) is drawn lighter with a
/// ring; Enter or the pad's south button presses it, a click presses the button clicked.
/// </summary>
public sealed class PauseMenu
{
    public enum Item
    {
        Resume,
        Sound,
        Music,
        Fullscreen,
        Motion,
        Colours,
        UiSize,
        Controls,
        Daily,
        Records,
        Quit,
    }

    public const string SceneName = "Pause";

    /// <summary>The overlay's canvas, by which the UI size finds it (see <see cref="LargestScale"/>).</summary>
    public const string CanvasName = "PauseOverlay";

    /// <summary>Above the game's windows (10) and anything a game is likely to stack.</summary>
    public const int SortOrder = 1000;

    public const string KeyHints = "Esc: resume   Arrows + Enter: choose";
    public const string PadHints = "Start: resume   D-pad + A: choose";

    private static readonly Rgba Backdrop = new(14, 24, 48, 190);
    private static readonly Rgba Ink = Rgba.Hex(0x2B3A67);
    private static readonly Rgba SoftInk = Rgba.Hex(0x6B7A99);
    private static readonly Rgba Normal = Rgba.Hex(0x5C6BC0);
    private static readonly Rgba SelectedColor = Rgba.Hex(0xF2A900);
    private static readonly Rgba QuitColor = Rgba.Hex(0xE53935);

    private const float ButtonWidth = 620f;
    private const float ButtonHeight = 100f;
    private const float ButtonGap = 20f;

    private static readonly Vector2 PanelSize = new(ButtonWidth + 160f,
        Enum.GetValues<Item>().Length * (ButtonHeight + ButtonGap) - ButtonGap + 420f);

    /// <summary>The largest UI size at which the panel (the menu's or the records') still fits the picture with a
    /// margin: a bigger size draws the menu at this one, so its title, QUIT and hints are never cut off.</summary>
    public static readonly float LargestScale = Math.Min(1080f / (PanelSize.X + 120f), 1920f / (PanelSize.Y + 120f));

    private readonly SceneObject root;
    private readonly Button[] buttons;
    private readonly Label[] captions;
    private readonly Rgba[] colours;
    private readonly UiRect ring;
    private readonly Label hint;
    private readonly SceneObject menuPanel;
    private readonly SceneObject recordsPanel;
    private readonly Label recordsText;
    private readonly Label recordsTitle;
    private float shownUiScale = float.NaN;
    private readonly Label recordsHint;
    private int selected;
    private int hovered = -1;

    public PauseMenu(World world)
    {
        var scene = world.FindScene(SceneName) ?? world.CreateScene(SceneName);
        var canvas = ScreenBuilder.CreateCanvas(world, scene, CanvasName, SortOrder);
        root = canvas.Object;
        // Hidden before anything is attached: the overlay costs nothing until the first pause.
        root.SetActive(false);

        var backdrop = ScreenBuilder.Node(root, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        backdrop.color = Backdrop;

        var count = Enum.GetValues<Item>().Length;
        var panelSize = PanelSize;
        var panel = ScreenBuilder.Node(root, "Panel", new Vector2(0.5f), new Vector2(0.5f), -panelSize * 0.5f, panelSize * 0.5f);
        var panelImage = panel.AddComponent<Image>();
        panelImage.color = Rgba.White;
        panelImage.cornerRadius = 56f;

        ScreenBuilder.Text(panel, "Title", "PAUSED", 92f, Ink,
            (new Vector2(0f, 1f), Vector2.One, new Vector2(40f, -170f), new Vector2(-40f, -50f)));
        hint = ScreenBuilder.Text(panel, "Hint", KeyHints, 40f, SoftInk,
            (Vector2.Zero, new Vector2(1f, 0f), new Vector2(30f, 50f), new Vector2(-30f, 120f)));

        // The ring sits behind the buttons (earlier siblings draw below later ones) and frames the selected one.
        var ringObject = ScreenBuilder.Node(panel, "Selection", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        ring = ringObject.GetComponent<UiRect>()!;
        ScreenBuilder.Shape(ringObject, Ink, ButtonHeight * 0.5f + 12f);

        buttons = new Button[count];
        captions = new Label[count];
        colours = new Rgba[count];
        for (int i = 0; i < count; i++)
        {
            var item = (Item)i;
            float top = panelSize.Y - 210f - i * (ButtonHeight + ButtonGap);
            var obj = ScreenBuilder.Node(panel, item.ToString(), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f),
                new Vector2(-ButtonWidth * 0.5f, top - ButtonHeight), new Vector2(ButtonWidth * 0.5f, top));
            var shape = obj.AddComponent<Image>();
            shape.cornerRadius = ButtonHeight * 0.5f;
            var button = obj.AddComponent<Button>();
            colours[i] = item == Item.Quit ? QuitColor : Normal;
            button.pressedColor = Rgba.Lerp(colours[i], Rgba.Black, 0.15f);
            button.AddListener(() => Choose(item));
            buttons[i] = button;
            captions[i] = ScreenBuilder.Text(obj, "Caption", item == Item.Daily ? "DAILY TOWER" : item.ToString().ToUpperInvariant(), 48f, Rgba.White,
                (Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero));
        }
        menuPanel = panel;

        // The records screen takes the panel's place; any key, pad button or its BACK button returns to the menu.
        recordsPanel = ScreenBuilder.Node(root, "Records", new Vector2(0.5f), new Vector2(0.5f), -panelSize * 0.5f, panelSize * 0.5f);
        var recordsImage = recordsPanel.AddComponent<Image>();
        recordsImage.color = Rgba.White;
        recordsImage.cornerRadius = 56f;
        recordsTitle = ScreenBuilder.Text(recordsPanel, "Title", "RECORDS", 92f, Ink,
            (new Vector2(0f, 1f), Vector2.One, new Vector2(40f, -170f), new Vector2(-40f, -50f)));
        recordsText = ScreenBuilder.Text(recordsPanel, "Text", string.Empty, 46f, Ink,
            (Vector2.Zero, Vector2.One, new Vector2(60f, 330f), new Vector2(-60f, -200f)), TextAlign.Left);
        var back = ScreenBuilder.Node(recordsPanel, "Back", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f),
            new Vector2(-ButtonWidth * 0.5f, 160f), new Vector2(ButtonWidth * 0.5f, 160f + ButtonHeight));
        back.AddComponent<Image>().cornerRadius = ButtonHeight * 0.5f;
        var backButton = back.AddComponent<Button>();
        backButton.normalColor = backButton.hoverColor = SelectedColor;
        backButton.pressedColor = Rgba.Lerp(SelectedColor, Rgba.Black, 0.15f);
        backButton.AddListener(CloseRecords);
        ScreenBuilder.Text(back, "Caption", "BACK", 56f, Rgba.White, (Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero));
        recordsHint = ScreenBuilder.Text(recordsPanel, "Hint", "Any key: back", 40f, SoftInk,
            (Vector2.Zero, new Vector2(1f, 0f), new Vector2(30f, 50f), new Vector2(-30f, 120f)));
        recordsPanel.SetActive(false);
        Select(0);
    }

    /// <summary>The panel of choices and the records screen's panel, which take turns.</summary>
    internal SceneObject MenuPanel => menuPanel;

    internal SceneObject RecordsPanel => recordsPanel;

    /// <summary>Whether the records screen is showing instead of the choices.</summary>
    public bool RecordsOpen => recordsPanel.ActiveSelf;

    public string RecordsText => recordsText.text;

    public string RecordsTitle => recordsTitle.text;

    /// <summary>Shows a screen of text in the panel's place: the records, or the controls.</summary>
    public void OpenRecords(string text, string title = "RECORDS", string hint = "Any key: back", float textSize = 46f)
    {
        recordsText.fontSize = textSize;
        SetText(recordsTitle, title);
        SetText(recordsHint, hint);
        SetText(recordsText, text);
        menuPanel.SetActive(false);
        recordsPanel.SetActive(true);
    }

    public void CloseRecords()
    {
        recordsPanel.SetActive(false);
        menuPanel.SetActive(true);
    }

    /// <summary>A choice was made: by a click, a key or the pad.</summary>
    public event Action<Item>? Chosen;

    public bool IsOpen => root.ActiveSelf;

    public Item Selected => (Item)selected;

    public string Hint => hint.text;

    public string Caption(Item item) => captions[(int)item].text;

    /// <summary>The button of a choice, for a test's click.</summary>
    public Button ButtonOf(Item item) => buttons[(int)item];

    /// <summary>Shows the overlay with Resume selected.</summary>
    public void Open()
    {
        Select(0);
        hovered = -1;
        root.SetActive(true);
    }

    public void Close()
    {
        CloseRecords();
        root.SetActive(false);
    }

    /// <summary>Moves the selection by <paramref name="step"/>, wrapping round at both ends.</summary>
    public void Move(int step)
    {
        int n = buttons.Length;
        Select(((selected + step) % n + n) % n);
    }

    /// <summary>Presses the selected choice.</summary>
    public void Press() => buttons[selected].Click();

    /// <summary>Brings the captions and the hint line up to date; text is only rebuilt when it changes.</summary>
    public void Refresh(bool soundOn, bool musicOn, bool fullscreen, bool padUsedLast, bool fixedRace = false,
        bool reducedMotion = false, bool colourBlind = false, float uiScale = 1f)
    {
        SetText(captions[(int)Item.Motion], reducedMotion ? "REDUCED MOTION: ON" : "REDUCED MOTION: OFF");
        SetText(captions[(int)Item.Colours], colourBlind ? "COLOURS: COLOUR-BLIND" : "COLOURS: STANDARD");
        // Made again only when the size changes: the menu refreshes every paused frame.
        if (uiScale != shownUiScale)
        {
            shownUiScale = uiScale;
            SetText(captions[(int)Item.UiSize], "UI SIZE: " + (uiScale * 100f).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "%");
        }
        SetText(captions[(int)Item.Daily], fixedRace ? "BACK TO LEVELS" : "DAILY TOWER");
        SetText(captions[(int)Item.Sound], soundOn ? "SOUND: ON" : "SOUND: OFF");
        SetText(captions[(int)Item.Music], musicOn ? "MUSIC: ON" : "MUSIC: OFF");
        SetText(captions[(int)Item.Fullscreen], fullscreen ? "FULLSCREEN: ON" : "FULLSCREEN: OFF");
        SetText(hint, padUsedLast ? PadHints : KeyHints);
    }

    /// <summary>The mouse takes the selection to a button when it moves onto it, so keys and mouse never show two
    /// choices; a pointer resting on a button does not take the selection back from the keys, nor does a pointer
    /// that happened to rest where a button appeared as the menu opened (<paramref name="pointerMoved"/> false).</summary>
    public void FollowHover(bool pointerMoved = true)
    {
        int now = -1;
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i].IsHovered) now = i;
        }
        if (pointerMoved && now >= 0 && now != hovered) Select(now);
        hovered = now;
    }

    private void Choose(Item item)
    {
        Select((int)item);
        Chosen?.Invoke(item);
    }

    private void Select(int index)
    {
        selected = index;
        for (int i = 0; i < buttons.Length; i++)
        {
            var colour = i != index ? colours[i] : (Item)i == Item.Quit ? Rgba.Lerp(QuitColor, Rgba.White, 0.15f) : SelectedColor;
            buttons[i].normalColor = colour;
            buttons[i].hoverColor = colour;
        }
        var target = buttons[index].Object.GetComponent<UiRect>()!;
        ring.offsetMin = target.offsetMin - new Vector2(12f);
        ring.offsetMax = target.offsetMax + new Vector2(12f);
    }

    private static void SetText(Label label, string text)
    {
        if (label.text != text) label.Text = text;
    }
}
