/*
 * Drives the pause menu with key events and button clicks, then reads back what its sheet shows.
 * The fixture wires a world, in-memory settings, a PauseController and an InputRouter together,
 * and keys go in through the router, so navigation and rebinding take the path of a real key
 * press. Two tests compare the sheet's lines and row styles with literal lists, while a theory
 * measures screen rectangles for four contents at four UI sizes. The texts and bindings a case
 * needs must be in place before its screen is opened.
 */
using Hopspire.Engine;

namespace Hopspire.Host.Tests;

/// <summary>The controls and records screens as tables: their lines, the chosen line, and where their text, key
/// caps and tiles land on the card (inside it, inside their cells, not over each other, no empty half-card), at every UI
/// size; laid out with the UI kit's own text measure on a headless world.</summary>
public class PauseSheetTests
{
    private sealed class Fixture
    {
        public readonly World World = new();
        public readonly HostSettings Settings = HostSettings.InMemory();
        public readonly PauseController Pause;
        public readonly InputRouter Input;

        /// <summary>
        /// Sets the screen to 540 by 960 before building the controller and applying the UI size.
        /// The layout theory checks the card against the same two numbers, so they must change
        /// together.
        /// </summary>
        public Fixture(float uiScale = 1f)
        {
            World.Screen.Width = 540;
            World.Screen.Height = 960;
            Pause = new PauseController(World, Settings, () => false);
            // The router gets the bindings as they stand here, and the fixture attaches no handler
            // to BindingsChanged. Tests in this class therefore judge a rebind by the sheet, not
            // by hopping with the new key.
            Input = new InputRouter(Pause, null, Settings.Keys);
            UiScaling.Apply(World, uiScale);
        }

        public void Key(GameKey key) => Input.OnKey(World, key);

        /// <summary>
        /// Call this from the unpaused state: Escape brings up the menu and the click opens the
        /// controls in its sheet. With the controls already open, the same Escape would leave them
        /// instead.
        /// </summary>
        public PauseSheet OpenControls()
        {
            Key(GameKey.Escape);
            Pause.Menu.ButtonOf(PauseMenu.Item.Controls).Click();
            return Pause.Menu.Sheet;
        }
    }

    [Fact]
    public void TheControlsAreATableOfActionKeysAndPadWithTheChosenLineMarked()
    {
        var f = new Fixture();
        var sheet = f.OpenControls();
        Assert.Equal(
            ["HOP UP | Up / W | Up", "HOP LEFT | Left / A | Left", "HOP RIGHT | Right / D | Right", "PAUSE | P | Start",
             "MAIN BUTTON | Enter / Num Enter / Space | A"], sheet.Lines);
        Assert.Equal(SheetRowStyle.Selected, sheet.Styles[0]);

        // The selection starts on HOP UP, so one Down reaches HOP LEFT and Enter makes that line
        // wait. Status and hint are read before the next key, because that key ends the wait.
        f.Key(GameKey.Down);
        f.Key(GameKey.Enter);
        Assert.Equal([SheetRowStyle.Plain, SheetRowStyle.Waiting, SheetRowStyle.Plain, SheetRowStyle.Plain, SheetRowStyle.Plain], sheet.Styles);
        Assert.Equal("Press the new key or pad button for HOP LEFT", f.Pause.ControlsStatus);
        Assert.Equal("Esc: cancel", sheet.Hint);
        // The waiting line takes this key as its binding: Kp4 replaces both Left and A, while the
        // pad column keeps its Left.
        f.Key(GameKey.Kp4);
        Assert.Equal("HOP LEFT | Num 4 | Left", sheet.Lines[1]);
        Assert.Equal(SheetRowStyle.Selected, sheet.Styles[1]);
        Assert.Equal("HOP LEFT is now Num 4", f.Pause.ControlsStatus);
    }

    [Fact]
    public void TheRecordsShowTheirCountsAsTilesAndTheBestTimesAsLinesUnderTheirHeading()
    {
        var f = new Fixture();
        f.Pause.RecordsText = () => "Races: 12\nWins: 8\nLongest win streak: 5\nBest times:\nLevel 3: 20.10 s\nLevel 1: 19.40 s";
        f.Key(GameKey.Escape);
        f.Pause.Menu.ButtonOf(PauseMenu.Item.Records).Click();
        var sheet = f.Pause.Menu.Sheet;
        Assert.Equal("RECORDS", sheet.Title);
        // A colon splits a text line into two cells, and "Best times:", with nothing after its
        // colon, becomes an upper-case heading.
        Assert.Equal(["Races | 12", "Wins | 8", "Longest win streak | 5", "BEST TIMES", "Level 3 | 20.10 s", "Level 1 | 19.40 s"], sheet.Lines);
        // The counts are tiles, the best times lines of the table.
        Assert.Equal([SheetRowStyle.Tile, SheetRowStyle.Tile, SheetRowStyle.Tile, SheetRowStyle.Heading, SheetRowStyle.Plain, SheetRowStyle.Plain], sheet.Styles);

        // The delegate is swapped while the records are still open, so the sheet is left and
        // opened again before the new content is checked. A text without a colon comes out as one
        // note line.
        f.Pause.RecordsText = () => "No records are kept while a replay plays";
        f.Key(GameKey.Escape);
        f.Pause.Menu.ButtonOf(PauseMenu.Item.Records).Click();
        Assert.Equal([SheetRowStyle.Note], sheet.Styles);
    }

    /// <summary>
    /// Crosses contents with sizes into 16 cases. The theory's switch matches these names, and one
    /// it does not know falls into the many-records case without an error.
    /// </summary>
    public static TheoryData<string, float> Screens()
    {
        var data = new TheoryData<string, float>();
        foreach (var screen in new[] { "controls", "controls with long keys", "records", "many records" })
        {
            foreach (var scale in new[] { 0.75f, 1f, 1.3f, 1.5f }) data.Add(screen, scale);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryCellsTextAndKeyCapsStayInTheirCellOnACardThatHugsItsTable(string screen, float uiScale)
    {
        var f = new Fixture(uiScale);
        switch (screen)
        {
            case "controls":
                f.OpenControls();
                break;
            case "controls with long keys":
                // Five keys on MAIN BUTTON make a wide row of caps. They are parsed by a second
                // HostSettings over this store, and the result is handed to the fixture before the
                // sheet opens.
                var store = new MemoryPreferences();
                store.SetString("keys.main", "KpEnter RightControl LeftShift Backspace PageDown");
                store.SetString("keys.hopUp", "Kp8");
                var settings = new HostSettings(store);
                f.Settings.Keys = settings.Keys;
                f.OpenControls();
                break;
            case "records":
                f.Pause.RecordsText = () => "Races: 3\nWins: 1\nNo level won yet";
                f.Key(GameKey.Escape);
                f.Pause.Menu.ButtonOf(PauseMenu.Item.Records).Click();
                break;
            default:
                // Makes 21 lines: four counts, a heading with three losses, and a heading with
                // twelve times from Level 101 to Level 112.
                f.Pause.RecordsText = () => "Races: 123456\nWins: 65432\nLongest win streak: 40\nCoins earned: 9999999\n"
                    + "Losses:\nFell: 100001\nSpikes: 2\nBot first: 3\nBest times:\n" + string.Join("\n", Enumerable.Range(1, 12).Select(i => $"Level {100 + i}: {i * 7.25:0.00} s"));
                f.Key(GameKey.Escape);
                f.Pause.Menu.ButtonOf(PauseMenu.Item.Records).Click();
                break;
        }
        var ui = f.World.Ui;
        var sheet = f.Pause.Menu.Sheet;
        var card = ui.GetScreenRect(sheet.Panel);
        Assert.True(card.X >= 0 && card.Y >= 0 && card.Right <= 540 && card.Bottom <= 960, $"the card at {card}");

        float lowestLine = 0f;
        for (int i = 0; i < sheet.Lines.Count; i++)
        {
            var line = sheet.LineObject(i);
            var lineRect = ui.GetScreenRect(line);
            lowestLine = Math.Max(lowestLine, lineRect.Bottom);
            Assert.True(Inside(lineRect, card), $"line {i} at {lineRect} off the card {card}");
            var caps = new List<UiRectangle>();
            foreach (var label in line.GetComponentsInChildren<Label>())
            {
                if (label.text.Length == 0) continue;
                var cell = ui.GetScreenRect(label.Object);
                var scale = ui.GetScreenRect(line).Width / ui.GetReferenceRect(line).Width;
                var text = ui.MeasureText(label.text, label.fontSize) * scale;
                Assert.True(text.X <= cell.Width + 0.5f && text.Y <= lineRect.Height + 0.5f,
                    $"'{label.text}' ({text.X:0} x {text.Y:0}) overflows its cell {cell} in line {i} ({screen}, UI size {uiScale})");
                // The font size is compared unscaled, so the floor of 26 is the same at the four
                // UI sizes.
                Assert.True(label.fontSize >= 26f, $"'{label.text}' set at {label.fontSize}");
                // A label whose parent is not the line itself sits in a key cap, so the parent's
                // rectangle is kept for the checks below. Other labels are direct cells and are
                // checked here.
                if (label.Object.Transform.Parent!.Object != line) caps.Add(ui.GetScreenRect(label.Object.Transform.Parent.Object));
                else Assert.True(Inside(cell, lineRect), $"'{label.text}' at {cell} outside its line {lineRect}");
            }
            foreach (var cap in caps)
            {
                Assert.True(Inside(cap, lineRect), $"a key cap at {cap} outside its line {lineRect} ({screen}, UI size {uiScale})");
                // Two rectangles overlap when each begins before the other ends on both axes. The
                // comparisons are strict, so caps that merely touch pass.
                Assert.DoesNotContain(caps, other => other != cap && other.X < cap.Right && cap.X < other.Right && other.Y < cap.Bottom && cap.Y < other.Bottom);
            }
        }
        // No empty half-card: from the last line to the BACK button there is room for the status line only.
        var back = ui.GetScreenRect(sheet.Panel.GetComponentsInChildren<Button>()[0].Object);
        Assert.True(back.Y - lowestLine < 0.2f * card.Height, $"{back.Y - lowestLine:0} px between the table and BACK on a card {card.Height:0} px tall");
    }

    /// <summary>
    /// Allows half a pixel on each edge, so rounding in the layout does not fail a check.
    /// </summary>
    private static bool Inside(UiRectangle inner, UiRectangle outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;
}
