using System.Numerics;
using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Host;

/// <summary>
/// The pause overlay, built with the UI kit in a scene of its own, above every game canvas: a dimmed backdrop
/// that takes every press (nothing behind it can be swiped while paused), a card with the choices and a line of
/// hints. RESUME leads; the settings follow as lines of a list, each its name on the left and its state in a chip
/// on the right (what the player hears: MUTED while M has muted the game); then the screens (controls, the daily
/// tower, records) and QUIT. The controls and the records take the card's place as a table
/// (<see cref="PauseSheet"/>). It is built once and shown or hidden by activation, which needs no frame to run, so
/// it works in a paused world. The selected choice (arrows, D-pad, or the mouse hovering it) is drawn in gold with
/// a ring; Enter or the pad's south button presses it, a click presses the button clicked.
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

    public const string KeyHints = "Esc: resume     Arrows + Enter: choose";
    public const string PadHints = "Start: resume     D-pad + A: choose";

    internal static readonly Rgba Ink = Rgba.Hex(0x2B3A67);
    internal static readonly Rgba SoftInk = Rgba.Hex(0x56627F);
    private static readonly Rgba Backdrop = new(14, 24, 48, 190);
    private static readonly Rgba Normal = Rgba.Hex(0x5C6BC0);
    private static readonly Rgba ResumeColor = Rgba.Hex(0x43A047);
    private static readonly Rgba SelectedColor = Rgba.Hex(0xF2A900);
    private static readonly Rgba QuitColor = Rgba.Hex(0xE53935);
    private static readonly Rgba SettingRow = Rgba.Hex(0xEEF1FA);
    private static readonly Rgba SettingHover = Rgba.Hex(0xE1E6F5);
    private static readonly Rgba ChipOn = Rgba.Hex(0x43A047);
    private static readonly Rgba ChipOff = Rgba.Hex(0x98A2B8);
    private static readonly Rgba ChipMuted = Rgba.Hex(0xE53935);
    private static readonly Rgba ChipValue = Rgba.Hex(0x5C6BC0);

    private const float PanelWidth = PauseSheet.Width;
    private const float ButtonWidth = 820f;

    /// <summary>QUIT is narrower than the rest: the way out, not a choice to land on.</summary>
    private const float QuitWidth = 480f;
    private const float RowHeight = 90f;
    private const float ResumeHeight = 128f;
    private const float Gap = 12f;
    private const float GroupGap = 28f;
    private const float TitleBlock = 190f;
    private const float HintBlock = 140f;
    private const float ChipWidth = 250f;

    /// <summary>Each choice's height and the space above it; groups (resume, settings, screens, quit) are set
    /// further apart.</summary>
    private static readonly (float Height, float Above)[] Layout =
    [
        (ResumeHeight, 0f),
        (RowHeight, GroupGap), (RowHeight, Gap), (RowHeight, Gap), (RowHeight, Gap), (RowHeight, Gap), (RowHeight, Gap),
        (RowHeight, GroupGap), (RowHeight, Gap), (RowHeight, Gap),
        (80f, GroupGap),
    ];

    private static readonly Vector2 PanelSize = new(PanelWidth, TitleBlock + Layout.Sum(l => l.Height + l.Above) + HintBlock);

    /// <summary>The largest UI size at which the card (the menu's or a sheet's) still fits the picture with a
    /// margin: a bigger size draws the menu at this one, so its title, QUIT and hints are never cut off.</summary>
    public static readonly float LargestScale = Math.Min(1080f / (Math.Max(PanelSize.X, PauseSheet.Width) + 120f),
        1920f / (Math.Max(PanelSize.Y, PauseSheet.MaxHeight) + 120f));

    private readonly SceneObject root;
    private readonly Button[] buttons;
    private readonly Label[] captions;
    private readonly Label?[] values;
    private readonly Image?[] chips;
    private readonly Rgba[] colours;
    private readonly UiRect ring;
    private readonly Label hint;
    private readonly SceneObject menuPanel;
    private readonly PauseSheet sheet;
    private string recordsText = string.Empty;
    private float shownUiScale = float.NaN;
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

        ScreenBuilder.Text(panel, "Title", "PAUSED", 96f, Ink,
            (new Vector2(0f, 1f), Vector2.One, new Vector2(40f, -170f), new Vector2(-40f, -40f)));
        hint = ScreenBuilder.Text(panel, "Hint", KeyHints, 42f, SoftInk,
            (Vector2.Zero, new Vector2(1f, 0f), new Vector2(30f, 40f), new Vector2(-30f, 110f)));

        // The ring sits behind the buttons (earlier siblings draw below later ones) and frames the selected one.
        var ringObject = ScreenBuilder.Node(panel, "Selection", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        ring = ringObject.GetComponent<UiRect>()!;
        ScreenBuilder.Shape(ringObject, Ink, RowHeight * 0.5f + 10f);

        buttons = new Button[count];
        captions = new Label[count];
        values = new Label?[count];
        chips = new Image?[count];
        colours = new Rgba[count];
        float top = panelSize.Y - TitleBlock;
        for (int i = 0; i < count; i++)
        {
            var item = (Item)i;
            var (height, above) = Layout[i];
            top -= above;
            float width = item == Item.Quit ? QuitWidth : ButtonWidth;
            var obj = ScreenBuilder.Node(panel, item.ToString(), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f),
                new Vector2(-width * 0.5f, top - height), new Vector2(width * 0.5f, top));
            top -= height;
            var shape = obj.AddComponent<Image>();
            shape.cornerRadius = height * 0.5f;
            var button = obj.AddComponent<Button>();
            button.AddListener(() => Choose(item));
            buttons[i] = button;
            if (IsSetting(item))
            {
                // A line of the settings list: its name on the left, its state in a chip on the right.
                colours[i] = SettingRow;
                captions[i] = ScreenBuilder.Text(obj, "Caption", SettingName(item), 46f, Ink,
                    (Vector2.Zero, Vector2.One, new Vector2(44f, 0f), new Vector2(-ChipWidth - 24f, 0f)), TextAlign.Left);
                var chip = ScreenBuilder.Node(obj, "Value", new Vector2(1f, 0f), Vector2.One, new Vector2(-ChipWidth - 12f, 12f), new Vector2(-12f, -12f));
                chips[i] = ScreenBuilder.Shape(chip, ChipValue, (height - 24f) * 0.5f);
                values[i] = ScreenBuilder.Text(chip, "Text", string.Empty, 38f, Rgba.White, (Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero));
            }
            else
            {
                colours[i] = item switch
                {
                    Item.Quit => QuitColor,
                    Item.Resume => ResumeColor,
                    _ => Normal,
                };
                var caption = ScreenBuilder.Text(obj, "Caption", item switch
                {
                    Item.Daily => "DAILY TOWER",
                    _ => item.ToString().ToUpperInvariant(),
                }, item == Item.Resume ? 62f : 50f, Rgba.White, (Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero));
                caption.outlineWidth = 4f;
                captions[i] = caption;
            }
            button.pressedColor = Rgba.Lerp(colours[i], Rgba.Black, 0.15f);
        }
        menuPanel = panel;

        // The controls and the records take the card's place; any key, pad button or their BACK button returns.
        sheet = new PauseSheet(world, root, CloseRecords);
        Select(0);
    }

    /// <summary>The card of choices and the sheet's card, which take turns.</summary>
    internal SceneObject MenuPanel => menuPanel;

    internal SceneObject RecordsPanel => sheet.Panel;

    /// <summary>The table shown in the card's place (the controls or the records).</summary>
    public PauseSheet Sheet => sheet;

    /// <summary>Whether a sheet (the records, the controls) is showing instead of the choices.</summary>
    public bool RecordsOpen => sheet.IsOpen;

    /// <summary>The records' text as the records gave it.</summary>
    public string RecordsText => recordsText;

    public string RecordsTitle => sheet.Title;

    private static readonly SheetColumn[] RecordColumns =
        [new(64f, 600f, TextAlign.Left), new(600f, PauseSheet.Width - 64f, TextAlign.Right)];

    /// <summary>Shows the records as a table: each "name: value" of the text a tile when the value is a count,
    /// else a line; a line ending in ":" a section's heading, any other line a note.</summary>
    public void OpenRecords(string text)
    {
        recordsText = text;
        var rows = RecordRows(text);
        // Lines as tall as the card has room for beside the tiles, from 84 down to the smallest.
        int plain = rows.Count(r => r.Style != SheetRowStyle.Tile);
        float rowHeight = Math.Clamp(800f / Math.Max(1, plain), PauseSheet.SmallestRowHeight, 84f);
        sheet.Show("RECORDS", RecordColumns, null, rows, rowHeight, Math.Clamp(rowHeight * 0.6f, 40f, 48f), string.Empty, SoftInk, "Any key: back");
        menuPanel.SetActive(false);
    }

    /// <summary>Shows the controls' table (see <see cref="PauseSheet.Show"/>).</summary>
    public void OpenSheet(string title, SheetColumn[] columns, string[]? header, IReadOnlyList<SheetRow> rows, float rowHeight, float fontSize,
        string status, Rgba statusColour, string hintText)
    {
        sheet.Show(title, columns, header, rows, rowHeight, fontSize, status, statusColour, hintText);
        menuPanel.SetActive(false);
    }

    public void CloseRecords()
    {
        sheet.Hide();
        menuPanel.SetActive(true);
    }

    /// <summary>The records' lines as a table (see <see cref="OpenRecords"/>); pairs on one line (set apart by
    /// three spaces) become a line each.</summary>
    internal static List<SheetRow> RecordRows(string text)
    {
        var rows = new List<SheetRow>();
        foreach (var line in text.Split('\n'))
        {
            foreach (var part in line.Split("   ", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int colon = part.IndexOf(": ", StringComparison.Ordinal);
                if (part.EndsWith(':')) rows.Add(new SheetRow([part[..^1].ToUpperInvariant()], SheetRowStyle.Heading));
                else if (colon > 0)
                {
                    // A count is a tile; anything else (a best time) a line of the table.
                    string value = part[(colon + 2)..];
                    bool count = value.Length > 0 && value.All(char.IsAsciiDigit);
                    rows.Add(new SheetRow([part[..colon], value], count ? SheetRowStyle.Tile : SheetRowStyle.Plain));
                }
                else rows.Add(new SheetRow([part], SheetRowStyle.Note));
            }
        }
        return rows;
    }

    /// <summary>A choice was made: by a click, a key or the pad.</summary>
    public event Action<Item>? Chosen;

    public bool IsOpen => root.ActiveSelf;

    public Item Selected => (Item)selected;

    public string Hint => hint.text;

    /// <summary>A choice's caption as the player reads it: a setting's name and state ("SOUND: ON").</summary>
    public string Caption(Item item) =>
        values[(int)item] is { } value ? captions[(int)item].text + ": " + value.text : captions[(int)item].text;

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

    /// <summary>Moves the selection by <paramref name="step"/>, stopping at both ends. It once wrapped round: a
    /// player back from another window pressed the hop key (up) and then the main key, and the game quit
    /// mid-race; now up from RESUME stays on RESUME, and QUIT is reached only by going all the way down.</summary>
    public void Move(int step) => Select(Math.Clamp(selected + step, 0, buttons.Length - 1));

    /// <summary>Presses the selected choice.</summary>
    public void Press() => buttons[selected].Click();

    /// <summary>Brings the captions and the hint line up to date; text is only rebuilt when it changes.
    /// <paramref name="muted"/>: the game's master mute (M, the speaker), under which nothing is heard;
    /// <paramref name="noDevice"/>: no sound device could be opened, so nothing is heard either (the choices still
    /// switch the settings, kept for a start with a device).</summary>
    public void Refresh(bool soundOn, bool musicOn, bool fullscreen, bool padUsedLast, bool fixedRace = false,
        bool reducedMotion = false, bool colourBlind = false, float uiScale = 1f, bool muted = false, bool noDevice = false)
    {
        SetValue(Item.Motion, reducedMotion ? "ON" : "OFF", reducedMotion ? ChipOn : ChipOff);
        SetValue(Item.Colours, colourBlind ? "COLOUR-BLIND" : "STANDARD", ChipValue);
        // Made again only when the size changes: the menu refreshes every paused frame.
        if (uiScale != shownUiScale)
        {
            shownUiScale = uiScale;
            SetValue(Item.UiSize, (uiScale * 100f).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "%", ChipValue);
        }
        SetText(captions[(int)Item.Daily], fixedRace ? "BACK TO LEVELS" : "DAILY TOWER");
        SetValue(Item.Sound, Heard(soundOn, muted, noDevice), noDevice ? ChipOff : muted ? ChipMuted : soundOn ? ChipOn : ChipOff);
        SetValue(Item.Music, Heard(musicOn, muted, noDevice), noDevice ? ChipOff : muted ? ChipMuted : musicOn ? ChipOn : ChipOff);
        SetValue(Item.Fullscreen, fullscreen ? "ON" : "OFF", fullscreen ? ChipOn : ChipOff);
        SetText(hint, padUsedLast ? PadHints : KeyHints);
    }

    /// <summary>What a sound setting's chip says: what the player hears (without a device, nothing, whatever
    /// the setting; the choice still switches the setting for a start with one).</summary>
    private static string Heard(bool on, bool muted, bool noDevice) =>
        noDevice ? "NO DEVICE" : muted ? "MUTED" : on ? "ON" : "OFF";

    private void SetValue(Item item, string text, Rgba chip)
    {
        SetText(values[(int)item]!, text);
        chips[(int)item]!.color = chip;
    }

    private static bool IsSetting(Item item) => item is Item.Sound or Item.Music or Item.Fullscreen or Item.Motion or Item.Colours or Item.UiSize;

    private static string SettingName(Item item) => item switch
    {
        Item.Sound => "SOUND",
        Item.Music => "MUSIC",
        Item.Fullscreen => "FULLSCREEN",
        Item.Motion => "REDUCED MOTION",
        Item.Colours => "COLOURS",
        _ => "UI SIZE",
    };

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
            bool setting = values[i] is not null;
            var colour = i != index ? colours[i] : (Item)i == Item.Quit ? Rgba.Lerp(QuitColor, Rgba.White, 0.15f) : SelectedColor;
            buttons[i].normalColor = colour;
            buttons[i].hoverColor = i == index ? colour : setting ? SettingHover : Rgba.Lerp(colour, Rgba.White, 0.12f);
            // White captions keep a ring in their button's colour, darkened, so they read on gold as on blue.
            if (!setting) captions[i].outline = Rgba.Lerp(colour, Rgba.Black, 0.45f);
        }
        var target = buttons[index].Object.GetComponent<UiRect>()!;
        ring.offsetMin = target.offsetMin - new Vector2(10f);
        ring.offsetMax = target.offsetMax + new Vector2(10f);
    }

    private static void SetText(Label label, string text)
    {
        if (label.text != text) label.Text = text;
    }
}
