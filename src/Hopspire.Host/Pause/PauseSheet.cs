using System.Numerics;
using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Host;

/// <summary>How a row of a <see cref="PauseSheet"/> is drawn.</summary>
public enum SheetRowStyle
{
    /// <summary>A line of the table, striped every other line.</summary>
    Plain,

    /// <summary>The chosen line: a gold band.</summary>
    Selected,

    /// <summary>The chosen line waiting for the player's answer (a new key): a pale gold band.</summary>
    Waiting,

    /// <summary>A section's name across the table, over the lines that follow.</summary>
    Heading,

    /// <summary>A line of text of its own (nothing to tabulate), centred.</summary>
    Note,

    /// <summary>A figure drawn as a tile: its value large over its name (the first cell the name, the second the
    /// value). Tiles that follow each other share a row, two or three across.</summary>
    Tile,
}

/// <summary>One line of a sheet: a cell per column (a heading or a note uses the first only). In a column of
/// chips, " / " parts a cell's items ("Enter / Space").</summary>
public readonly record struct SheetRow(string[] Cells, SheetRowStyle Style = SheetRowStyle.Plain);

/// <summary>A column of a sheet: where it starts and ends across the card (reference units from the card's left
/// edge), how its text sits in it, and whether each item is drawn as a key cap (a chip).</summary>
public readonly record struct SheetColumn(float Left, float Right, TextAlign Align, bool Chips = false);

/// <summary>
/// The card the pause menu's screens of facts use (the controls, the records): a title, an optional header line,
/// the lines of a table in aligned columns (every other one striped, the chosen one in a gold band; keys as key
/// caps), a status line, a BACK button and the hints. The card is as tall as what it shows, centred, so a short
/// table leaves no empty half-card; a line whose key caps do not fit across their column grows to more rows of
/// them, and text too wide for its cell is set smaller until it fits. Built once, with a pool of lines shown or
/// hidden as a screen needs them.
/// </summary>
public sealed class PauseSheet
{
    public const float Width = 960f;

    /// <summary>The most lines a sheet shows; a longer table is cut.</summary>
    public const int MaxRows = 20;

    /// <summary>The most chips a cell shows; more items end in a "+N" chip.</summary>
    public const int MaxChips = 4;

    private const int Columns = 3;
    private const float Inset = 24f;
    private const float TitleHeight = 150f;
    private const float HeaderHeight = 56f;
    private const float StatusHeight = 110f;
    private const float BackHeight = 100f;
    private const float HintHeight = 64f;
    private const float ChipHeight = 58f;
    private const float ChipGap = 10f;
    private const float ChipPad = 14f;

    /// <summary>The smallest line height a sheet is given (the records' when they are many).</summary>
    public const float SmallestRowHeight = 62f;

    /// <summary>The tallest card; lines that would make it taller are left out (the last ones).</summary>
    public const float MaxHeight = 1720f;

    private const float TileGap = 16f;

    private static readonly Rgba Stripe = Rgba.Hex(0xF1F3FA);
    private static readonly Rgba TileColour = Rgba.Hex(0xE8ECF8);
    private static readonly Rgba Gold = Rgba.Hex(0xF2A900);
    private static readonly Rgba Pale = Rgba.Hex(0xFFE7A3);
    private static readonly Rgba Cap = Rgba.Hex(0xE3E7F3);
    private static readonly Rgba CapOnGold = Rgba.Hex(0xFFF6DD);

    private sealed class Line
    {
        public required SceneObject Object;
        public required Image Band;
        public required Label[] Texts;
        public required SceneObject[][] Chips;
        public required Image[][] ChipShapes;
        public required Label[][] ChipTexts;
    }

    private readonly World world;
    private readonly SceneObject panel;
    private readonly Label title;
    private readonly SceneObject headerRow;
    private readonly Label[] headerCells = new Label[Columns];
    private readonly Line[] lines = new Line[MaxRows];
    private readonly Label status;
    private readonly SceneObject back;
    private readonly Label hint;

    internal PauseSheet(World world, SceneObject parent, Action back)
    {
        this.world = world;
        panel = ScreenBuilder.Node(parent, "Sheet", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-Width * 0.5f, -400f), new Vector2(Width * 0.5f, 400f));
        var card = panel.AddComponent<Image>();
        card.color = Rgba.White;
        card.cornerRadius = 56f;
        title = ScreenBuilder.Text(panel, "Title", string.Empty, 92f, PauseMenu.Ink,
            (new Vector2(0f, 1f), Vector2.One, new Vector2(Inset, -TitleHeight), new Vector2(-Inset, -30f)));

        headerRow = TopNode(panel, "Header");
        for (int c = 0; c < Columns; c++) headerCells[c] = CellText(headerRow, "Column" + c, PauseMenu.SoftInk);

        for (int r = 0; r < MaxRows; r++)
        {
            var row = TopNode(panel, "Row" + r);
            var band = ScreenBuilder.Shape(row, Rgba.Clear, 24f);
            var texts = new Label[Columns];
            var chips = new SceneObject[Columns][];
            var shapes = new Image[Columns][];
            var chipTexts = new Label[Columns][];
            for (int c = 0; c < Columns; c++)
            {
                texts[c] = CellText(row, "Cell" + c, PauseMenu.Ink);
                chips[c] = new SceneObject[MaxChips];
                shapes[c] = new Image[MaxChips];
                chipTexts[c] = new Label[MaxChips];
                for (int k = 0; k < MaxChips; k++)
                {
                    var chip = ScreenBuilder.Node(row, $"Chip{c}.{k}", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
                    shapes[c][k] = ScreenBuilder.Shape(chip, Cap, 16f);
                    chipTexts[c][k] = ScreenBuilder.Text(chip, "Text", string.Empty, 38f, PauseMenu.Ink, (Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero));
                    chip.SetActive(false);
                    chips[c][k] = chip;
                }
            }
            row.SetActive(false);
            lines[r] = new Line { Object = row, Band = band, Texts = texts, Chips = chips, ChipShapes = shapes, ChipTexts = chipTexts };
        }

        status = ScreenBuilder.Text(panel, "Status", string.Empty, 38f, PauseMenu.SoftInk, (new Vector2(0f, 1f), Vector2.One, Vector2.Zero, Vector2.Zero));

        this.back = ScreenBuilder.Node(panel, "Back", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f),
            new Vector2(-280f, 40f + HintHeight + 20f), new Vector2(280f, 40f + HintHeight + 20f + BackHeight));
        this.back.AddComponent<Image>().cornerRadius = BackHeight * 0.5f;
        var backButton = this.back.AddComponent<Button>();
        backButton.normalColor = backButton.hoverColor = Gold;
        backButton.pressedColor = Rgba.Lerp(Gold, Rgba.Black, 0.15f);
        backButton.AddListener(back);
        var caption = ScreenBuilder.Text(this.back, "Caption", "BACK", 56f, Rgba.White, (Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero));
        caption.outline = Rgba.Lerp(Gold, Rgba.Black, 0.45f);
        caption.outlineWidth = 4f;

        hint = ScreenBuilder.Text(panel, "Hint", string.Empty, 40f, PauseMenu.SoftInk,
            (Vector2.Zero, new Vector2(1f, 0f), new Vector2(Inset, 40f), new Vector2(-Inset, 40f + HintHeight)));
        panel.SetActive(false);
    }

    public SceneObject Panel => panel;

    public bool IsOpen => panel.ActiveSelf;

    public string Title => title.text;

    /// <summary>The line under the table, as given (it may be drawn over two lines).</summary>
    public string Status { get; private set; } = string.Empty;

    public string Hint { get; private set; } = string.Empty;

    /// <summary>The lines shown, each as its cells joined by " | " (what a test reads of the table).</summary>
    public IReadOnlyList<string> Lines { get; private set; } = [];

    /// <summary>The style of each line shown.</summary>
    public IReadOnlyList<SheetRowStyle> Styles { get; private set; } = [];

    /// <summary>Each line's object, for a test that checks where its cells and chips were put.</summary>
    internal SceneObject LineObject(int index) => lines[index].Object;

    /// <summary>Shows a table. <paramref name="header"/> names the columns (null: no header line);
    /// <paramref name="statusText"/> is the line under the table (empty: none) in <paramref name="statusColour"/>.</summary>
    public void Show(string titleText, SheetColumn[] columns, string[]? header, IReadOnlyList<SheetRow> table, float rowHeight, float fontSize,
        string statusText, Rgba statusColour, string hintText)
    {
        rowHeight = Math.Max(rowHeight, SmallestRowHeight);
        bool hasStatus = statusText.Length > 0;
        float chrome = Chrome(header is not null, hasStatus);
        // Where each line goes (from the card's left and top edges, y down), before anything moves: lines that
        // would make the card taller than it may be are left out.
        var places = new List<(float Left, float Right, float Top, float Bottom)>();
        float y = 0f;
        int count = 0;
        while (count < Math.Min(table.Count, MaxRows))
        {
            var row = table[count];
            if (row.Style == SheetRowStyle.Tile)
            {
                int run = 0;
                while (count + run < table.Count && count + run < MaxRows && table[count + run].Style == SheetRowStyle.Tile) run++;
                int across = run == 4 ? 2 : Math.Min(run, 3);
                float tileHeight = across <= 2 ? 150f : 128f;
                int tileRows = (run + across - 1) / across;
                float runHeight = tileRows * tileHeight + (tileRows - 1) * TileGap + 2f * 8f;
                if (chrome + y + runHeight > MaxHeight) break;
                float tileWidth = (Width - 2f * Inset - (across - 1) * TileGap) / across;
                for (int k = 0; k < run; k++)
                {
                    float top = y + 8f + (k / across) * (tileHeight + TileGap);
                    float left = Inset + (k % across) * (tileWidth + TileGap);
                    places.Add((left, left + tileWidth, top, top + tileHeight));
                }
                y += runHeight;
                count += run;
                continue;
            }
            float height = rowHeight;
            if (row.Style is not (SheetRowStyle.Heading or SheetRowStyle.Note))
            {
                // A line of key caps that need more than one row grows.
                for (int c = 0; c < columns.Length && c < Columns; c++)
                {
                    if (!columns[c].Chips || c >= row.Cells.Length) continue;
                    int rows = ChipLayout(Items(row.Cells[c]), columns[c].Right - columns[c].Left, fontSize, out _, out _);
                    height = Math.Max(height, rows * ChipHeight + (rows - 1) * ChipGap + 24f);
                }
            }
            if (chrome + y + height > MaxHeight) break;
            places.Add((Inset, Width - Inset, y + 3f, y + height - 3f));
            y += height;
            count++;
        }
        float cardHeight = chrome + y;
        var rect = panel.GetComponent<UiRect>()!;
        rect.offsetMin = new Vector2(-Width * 0.5f, -cardHeight * 0.5f);
        rect.offsetMax = new Vector2(Width * 0.5f, cardHeight * 0.5f);
        SetText(title, titleText);

        float tableTop = TitleHeight + 10f;
        headerRow.SetActive(header is not null);
        if (header is not null)
        {
            Place(headerRow, (Inset, Width - Inset, tableTop, tableTop + HeaderHeight));
            for (int c = 0; c < Columns; c++)
                SetCell(headerCells[c], c < columns.Length && c < header.Length ? header[c] : string.Empty, columns, c, HeaderHeight, 34f);
            tableTop += HeaderHeight;
        }

        var shown = new string[count];
        var styles = new SheetRowStyle[count];
        int stripe = 0;
        for (int r = 0; r < MaxRows; r++)
        {
            var line = lines[r];
            if (r >= count)
            {
                if (line.Object.ActiveSelf) line.Object.SetActive(false);
                continue;
            }
            var row = table[r];
            var place = places[r];
            place.Top += tableTop;
            place.Bottom += tableTop;
            float lineHeight = place.Bottom - place.Top;
            line.Object.SetActive(true);
            Place(line.Object, place);
            shown[r] = string.Join(" | ", row.Cells);
            styles[r] = row.Style;
            if (row.Style == SheetRowStyle.Tile)
            {
                stripe = 0;
                line.Band.color = TileColour;
                line.Band.cornerRadius = 28f;
                float w = place.Right - place.Left;
                SetTile(line.Texts[0], row.Cells.Length > 1 ? row.Cells[1] : string.Empty, w, lineHeight * 0.36f, -10f, lineHeight * 0.58f, w > 400f ? 80f : 68f, PauseMenu.Ink);
                SetTile(line.Texts[1], row.Cells.Length > 0 ? row.Cells[0].ToUpperInvariant() : string.Empty, w, 10f, -lineHeight * 0.66f, lineHeight * 0.3f, 34f, PauseMenu.SoftInk);
                SetText(line.Texts[2], string.Empty);
                for (int c = 0; c < Columns; c++) HideChips(line, c, 0);
                continue;
            }
            line.Band.cornerRadius = 24f;
            bool spanning = row.Style is SheetRowStyle.Heading or SheetRowStyle.Note;
            if (spanning) stripe = 0;
            bool gold = row.Style is SheetRowStyle.Selected or SheetRowStyle.Waiting;
            line.Band.color = row.Style switch
            {
                SheetRowStyle.Selected => Gold,
                SheetRowStyle.Waiting => Pale,
                SheetRowStyle.Plain when stripe % 2 == 1 => Stripe,
                _ => Rgba.Clear,
            };
            if (!spanning) stripe++;
            for (int c = 0; c < Columns; c++)
            {
                string text = c < row.Cells.Length ? row.Cells[c] : string.Empty;
                if (spanning)
                {
                    var across = new[] { new SheetColumn(columns[0].Left, columns[^1].Right, row.Style == SheetRowStyle.Note ? TextAlign.Center : TextAlign.Left) };
                    SetCell(line.Texts[c], c == 0 ? text : string.Empty, across, c, lineHeight + 6f, fontSize);
                    line.Texts[c].color = row.Style == SheetRowStyle.Heading ? PauseMenu.SoftInk : PauseMenu.Ink;
                    HideChips(line, c, 0);
                }
                else if (c < columns.Length && columns[c].Chips && text.Length > 0)
                {
                    SetText(line.Texts[c], string.Empty);
                    PlaceChips(line, c, Items(text), columns[c], lineHeight + 6f, fontSize, gold);
                }
                else
                {
                    SetCell(line.Texts[c], text, columns, c, lineHeight + 6f, fontSize);
                    line.Texts[c].color = PauseMenu.Ink;
                    HideChips(line, c, 0);
                }
            }
        }
        Lines = shown;
        Styles = styles;
        y = -(tableTop + y);

        Status = statusText;
        Hint = hintText;
        SetText(status, statusText);
        status.color = statusColour;
        if (hasStatus)
        {
            var s = status.Object.GetComponent<UiRect>()!;
            s.offsetMin = new Vector2(Inset * 2f, y - StatusHeight);
            s.offsetMax = new Vector2(-Inset * 2f, y - 10f);
            Fit(status, statusText, Width - 4f * Inset, StatusHeight - 10f, 38f);
        }
        SetText(hint, hintText);
        Fit(hint, hintText, Width - 2f * Inset, HintHeight, 40f);
        panel.SetActive(true);
    }

    public void Hide() => panel.SetActive(false);

    /// <summary>The card's height without its lines.</summary>
    private static float Chrome(bool header, bool status) =>
        TitleHeight + 10f + (header ? HeaderHeight : 0f) + (status ? StatusHeight : 24f) + 20f + BackHeight + 20f + HintHeight + 40f;

    private static string[] Items(string cell) => cell.Split(" / ", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static SceneObject TopNode(SceneObject parent, string name) =>
        ScreenBuilder.Node(parent, name, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);

    private static Label CellText(SceneObject row, string name, Rgba colour) =>
        ScreenBuilder.Text(row, name, string.Empty, 44f, colour, (Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero));

    /// <summary>A line (or a tile) at its place: from the card's left edge, and from its top edge downwards.</summary>
    private static void Place(SceneObject row, (float Left, float Right, float Top, float Bottom) place)
    {
        var r = row.GetComponent<UiRect>()!;
        r.offsetMin = new Vector2(place.Left, -place.Bottom);
        r.offsetMax = new Vector2(place.Right, -place.Top);
    }

    /// <summary>One of a tile's two texts, across the tile's width, <paramref name="bottom"/> above its foot to
    /// <paramref name="top"/> from its head (negative: below it), fitted to the height it is given.</summary>
    private void SetTile(Label label, string text, float width, float bottom, float top, float height, float size, Rgba colour)
    {
        var r = label.Object.GetComponent<UiRect>()!;
        r.offsetMin = new Vector2(12f, bottom);
        r.offsetMax = new Vector2(width - 12f, top);
        label.align = TextAlign.Center;
        label.color = colour;
        SetText(label, text);
        Fit(label, text, width - 24f, height, size);
    }

    private void SetCell(Label label, string text, SheetColumn[] columns, int column, float rowHeight, float size)
    {
        if (column >= columns.Length)
        {
            SetText(label, string.Empty);
            return;
        }
        var col = columns[column];
        // Columns are measured from the card's edge; the line is inset from it.
        var r = label.Object.GetComponent<UiRect>()!;
        r.offsetMin = new Vector2(col.Left - Inset, 0f);
        r.offsetMax = new Vector2(col.Right - Inset, 0f);
        label.align = col.Align;
        SetText(label, text);
        Fit(label, text, col.Right - col.Left, rowHeight - 6f, size);
    }

    /// <summary>How the chips of <paramref name="items"/> go into <paramref name="width"/>: the number of rows of
    /// them, each chip's width and the font size: the largest, from 86 % of <paramref name="size"/> down to half of
    /// it, at which every chip fits across and the chips take three rows at most (at half size, as many as they need).</summary>
    private int ChipLayout(string[] items, float width, float size, out float[] widths, out float font)
    {
        int n = Math.Min(items.Length, MaxChips);
        widths = new float[n];
        font = size * 0.86f;
        while (true)
        {
            float widest = 0f;
            for (int k = 0; k < n; k++)
            {
                widths[k] = world.Ui.MeasureText(ChipText(items, k), font).X + 2f * ChipPad;
                widest = Math.Max(widest, widths[k]);
            }
            int rows = RowsOf(widths, width, out _);
            if ((widest <= width && rows <= 3) || font <= size * 0.5f) return rows;
            font = Math.Max(size * 0.5f, MathF.Floor(font * 0.92f));
        }
    }

    /// <summary>Chips set left to right, a new row when the next does not fit: the rows needed, and each chip's row.</summary>
    private static int RowsOf(float[] widths, float width, out int[] rowOf)
    {
        rowOf = new int[widths.Length];
        float used = 0f;
        int row = 0;
        for (int k = 0; k < widths.Length; k++)
        {
            if (used > 0f && used + ChipGap + widths[k] > width)
            {
                row++;
                used = 0f;
            }
            used += (used > 0f ? ChipGap : 0f) + widths[k];
            rowOf[k] = row;
        }
        return row + 1;
    }

    /// <summary>The text of chip <paramref name="k"/>: the item, or for the last chip of a long list "+N".</summary>
    private static string ChipText(string[] items, int k) =>
        items.Length > MaxChips && k == MaxChips - 1 ? "+" + (items.Length - (MaxChips - 1)).ToString(System.Globalization.CultureInfo.InvariantCulture) : items[k];

    private void PlaceChips(Line line, int column, string[] items, SheetColumn col, float rowHeight, float size, bool onGold)
    {
        float width = col.Right - col.Left;
        int rows = ChipLayout(items, width, size, out var widths, out float font);
        int n = widths.Length;
        RowsOf(widths, width, out var rowOf);
        // Each row's width, to centre the rows.
        var rowWidth = new float[rows];
        for (int k = 0; k < n; k++) rowWidth[rowOf[k]] += (rowWidth[rowOf[k]] > 0f ? ChipGap : 0f) + widths[k];
        float block = rows * ChipHeight + (rows - 1) * ChipGap;
        var x = new float[rows];
        for (int i = 0; i < rows; i++)
        {
            x[i] = col.Align switch
            {
                TextAlign.Left => col.Left,
                TextAlign.Right => col.Right - rowWidth[i],
                _ => col.Left + (width - rowWidth[i]) * 0.5f,
            } - Inset;
        }
        float lineHeight = rowHeight - 6f;
        for (int k = 0; k < n; k++)
        {
            var chip = line.Chips[column][k];
            var r = chip.GetComponent<UiRect>()!;
            int row = rowOf[k];
            float top = (lineHeight + block) * 0.5f - row * (ChipHeight + ChipGap);
            r.offsetMin = new Vector2(x[row], top - ChipHeight);
            r.offsetMax = new Vector2(x[row] + widths[k], top);
            x[row] += widths[k] + ChipGap;
            line.ChipShapes[column][k].color = onGold ? CapOnGold : Cap;
            var text = line.ChipTexts[column][k];
            SetText(text, ChipText(items, k));
            text.fontSize = font;
            if (!chip.ActiveSelf) chip.SetActive(true);
        }
        HideChips(line, column, n);
    }

    private static void HideChips(Line line, int column, int from)
    {
        for (int k = from; k < MaxChips; k++)
        {
            if (line.Chips[column][k].ActiveSelf) line.Chips[column][k].SetActive(false);
        }
    }

    /// <summary>Sets the label's size so the text fits <paramref name="width"/> x <paramref name="height"/>: the
    /// given size when it fits, else a little smaller (to 85 %), else over two lines if that reads bigger, else
    /// smaller, down to 60 %.</summary>
    private void Fit(Label label, string text, float width, float height, float size)
    {
        label.fontSize = size;
        if (text.Length == 0) return;
        var one = world.Ui.MeasureText(text, size);
        if (one.X <= width && one.Y <= height) return;
        string best = text;
        float fitted = size * Math.Min(width / Math.Max(1f, one.X), height / Math.Max(1f, one.Y));
        // A little smaller reads better than broken in two.
        if (fitted < size * 0.85f && !text.Contains('\n') && TwoLines(text) is { } split)
        {
            var two = world.Ui.MeasureText(split, size);
            float twoFitted = size * Math.Min(1f, Math.Min(width / Math.Max(1f, two.X), height / Math.Max(1f, two.Y)));
            if (twoFitted > fitted)
            {
                best = split;
                fitted = twoFitted;
            }
        }
        SetText(label, best);
        label.fontSize = Math.Max(size * 0.6f, MathF.Floor(fitted));
    }

    /// <summary>The text broken in two at the space nearest its middle; null when it has none.</summary>
    private static string? TwoLines(string text)
    {
        int best = -1;
        for (int at = text.IndexOf(' ', StringComparison.Ordinal); at > 0; at = text.IndexOf(' ', at + 1))
        {
            if (best < 0 || Math.Abs(at - text.Length / 2) < Math.Abs(best - text.Length / 2)) best = at;
        }
        return best > 0 && best < text.Length - 1 ? text[..best] + "\n" + text[(best + 1)..] : null;
    }

    private static void SetText(Label label, string text)
    {
        if (label.text != text) label.Text = text;
    }
}
