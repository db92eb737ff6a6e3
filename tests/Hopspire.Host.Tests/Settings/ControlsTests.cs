/*
 * Follows key and pad bindings from stored text through KeyBindings.Read to the controls screen
 * and the input router. The reading tests put raw strings in a MemoryPreferences, read them, and
 * check both the resulting bindings and the warnings logged. The screen test joins settings,
 * PauseController and InputRouter over one store; its steps build on each other, since selection,
 * pause state and bindings carry over from one key press to the next. A last theory reads UI size,
 * reduced motion and colour settings in the same store-and-log way.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Host.Tests;

/// <summary>Key and pad bindings: read from settings.json with clashes and the game's own keys refused, rebound on
/// the controls screen (refusals said there), and used by the window's input at once; the looks settings read
/// with a bad value taking its default.</summary>
public class ControlsTests
{
    /// <summary>
    /// A refused value leaves the action on its default. With "Up" for keys.hopLeft, HOP UP already
    /// holds Up by default, so HOP LEFT stays on Left and A. The expected text may name several
    /// actions, which the theory splits apart.
    /// </summary>
    public static TheoryData<string, string, string, string> Bindings => new()
    {
        // setting, value, the action's keys after reading, a warning's words ("" for none)
        { "keys.hopUp", "I K", "HopUp=I K HopLeft=Left A", "" },
        { "keys.hopLeft", "Up", "HopUp=Up W HopLeft=Left A", "Up is already HOP UP" },
        { "keys.pause", "Escape", "Pause=P", "Escape is kept by the game" },
        { "keys.main", "F12", "Main=Enter KpEnter Space", "F12 is kept by the game" },
        { "keys.hopRight", "Banana", "HopRight=Right D", "'Banana' is not a key" },
        { "keys.hopRight", "65", "HopRight=Right D", "'65' is not a key" },
        // An earlier action takes a later one's default: the two clash, so everything takes its default.
        { "keys.hopUp", "Space", "HopUp=Up W Main=Enter KpEnter Space", "clash" },
    };

    /// <summary>
    /// An empty argument leaves that setting out of the store. The caller's text comes back while
    /// the arrows still hop; once one of them does not, the hint names the first key of each hop
    /// action. With only W set, LEFT and RIGHT come from the defaults.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "OR USE THE ARROW KEYS")]
    [InlineData("W", "", "", "OR USE THE KEYS W, LEFT, RIGHT")]
    [InlineData("I", "J", "L", "OR USE THE KEYS I, J, L")]
    [InlineData("Up", "Left", "Kp6", "OR USE THE KEYS UP, LEFT, NUM 6")]
    public void TheStartHintNamesTheHopKeysOnceTheArrowsNoLongerHop(string up, string left, string right, string expected)
    {
        // A rebound player who is told to use the arrow keys presses keys that do nothing.
        var store = new MemoryPreferences();
        if (up.Length > 0) store.SetString("keys.hopUp", up);
        if (left.Length > 0) store.SetString("keys.hopLeft", left);
        if (right.Length > 0) store.SetString("keys.hopRight", right);
        Assert.Equal(expected, KeyBindings.Read(store, new Log()).HintLine("OR USE THE ARROW KEYS"));
    }

    [Theory]
    [MemberData(nameof(Bindings))]
    public void BindingsAreReadWithClashesAndTheGamesOwnKeysRefused(string key, string value, string expected, string warning)
    {
        var store = new MemoryPreferences();
        store.SetString(key, value);
        var log = new Log();
        var keys = KeyBindings.Read(store, log);
        // Regroups the words so that one with "=" starts an entry and the others join the entry
        // before. "HopUp=Up W Main=Enter KpEnter Space" gives "HopUp=Up W" and "Main=Enter KpEnter
        // Space". The first word must hold an "=", or l[^1] would index an empty list.
        foreach (var part in expected.Split(' ').Select((w, i) => w).Aggregate(new List<string>(), (l, w) =>
                 {
                     if (w.Contains('=')) l.Add(w);
                     else l[^1] += " " + w;
                     return l;
                 }))
        {
            var (action, text) = (Enum.Parse<BoundAction>(part[..part.IndexOf('=')]), part[(part.IndexOf('=') + 1)..]);
            Assert.Equal(text, keys.KeysText(action));
        }
        if (warning.Length == 0) Assert.Equal(0, log.WarningCount);
        else Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void PadButtonsAreReadAndAClashTakesTheDefaults()
    {
        var store = new MemoryPreferences();
        store.SetString("pad.hopUp", "East");
        Assert.Equal(PadButtons.East, KeyBindings.Read(store, null).PadOf(BoundAction.HopUp));
        // East for HOP UP is still in the store, yet the clash between pause and main drops it
        // too: the whole set returns to its defaults, with one warning.
        store.SetString("pad.pause", "South");  // the main button's default
        var log = new Log();
        var keys = KeyBindings.Read(store, log);
        Assert.Equal((PadButtons.Up, PadButtons.Start, PadButtons.South), (keys.PadOf(BoundAction.HopUp), keys.PadOf(BoundAction.Pause), keys.PadOf(BoundAction.Main)));
        Assert.Equal(1, log.WarningCount);
        // Two buttons joined in one value are not accepted for an action, so pause stays on Start.
        store.SetString("pad.pause", "Up|South");
        Assert.Equal(PadButtons.Start, KeyBindings.Read(store, null).PadOf(BoundAction.Pause));
    }

    [Fact]
    public void TheControlsScreenRebindsRefusesClashesAndTheInputUsesTheNewKeyAtOnce()
    {
        var world = new World();
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        var store = new MemoryPreferences();
        var settings = new HostSettings(store);
        var pause = new PauseController(world, settings, () => false);
        var input = new InputRouter(pause, null, settings.Keys);
        // Hands the router the settings' current bindings after a change, so the next press goes
        // by the new keys without building a new router.
        pause.BindingsChanged += () => input.Bindings = settings.Keys;
        void Key(GameKey k) => input.OnKey(world, k);
        // Sends a press and then an empty state, so that repeated taps of one button arrive as
        // separate presses.
        void Tap(PadButtons b)
        {
            input.OnPad(world, new PadState(true, b, Vector2.Zero));
            input.OnPad(world, new PadState(true, PadButtons.None, Vector2.Zero));
        }

        Key(GameKey.Escape);
        pause.Menu.ButtonOf(PauseMenu.Item.Controls).Click();
        Assert.True(pause.ControlsOpen);
        Assert.Equal("CONTROLS", pause.Menu.RecordsTitle);
        Key(GameKey.Enter);             // HOP UP waits for its key
        Key(GameKey.I);
        Assert.Equal("HOP UP is now I", pause.ControlsStatus);
        Assert.Equal("I", store.GetString("keys.hopUp"));

        Key(GameKey.Down);              // HOP LEFT: I is taken, F12 is the game's
        Key(GameKey.Enter);
        // A refusal ends the wait and keeps the old keys, which is why Enter is pressed again
        // before F12 is tried.
        Key(GameKey.I);
        Assert.Equal("Refused: I is already HOP UP", pause.ControlsStatus);
        Key(GameKey.Enter);
        Key(GameKey.F12);
        Assert.Equal("Refused: F12 is kept by the game", pause.ControlsStatus);
        Assert.Equal("Left A", settings.Keys.KeysText(BoundAction.HopLeft));

        // The selection is still on HOP LEFT, the second line, so three taps reach MAIN BUTTON on
        // the fifth. South starts the wait and East is the button captured.
        Tap(PadButtons.Down);               // the pad: MAIN BUTTON's pad button becomes East
        Tap(PadButtons.Down);
        Tap(PadButtons.Down);
        Tap(PadButtons.South);
        Tap(PadButtons.East);
        Assert.Equal(PadButtons.East, settings.Keys.PadOf(BoundAction.Main));
        Assert.Equal("East", store.GetString("pad.main"));

        Key(GameKey.Escape);            // out of the controls, then out of the menu
        Assert.False(pause.ControlsOpen);
        Assert.True(world.IsPaused);
        Key(GameKey.Escape);
        Assert.False(world.IsPaused);
        Key(GameKey.Up);
        Assert.False(input.SwipePending);   // Up no longer hops
        Key(GameKey.I);
        Assert.True(input.SwipePending);

        // The next start reads the same bindings back.
        var again = new HostSettings(store);
        Assert.Equal(("I", PadButtons.East), (again.Keys.KeysText(BoundAction.HopUp), again.Keys.PadOf(BoundAction.Main)));
    }

    /// <summary>
    /// A UI size out of range falls back to 1 with a warning; it is not clamped, as the volumes
    /// are. For the switches "1" is not read as true.
    /// </summary>
    [Theory]
    [InlineData("uiScale", "1.15", "1.15", false)]
    [InlineData("uiScale", "7", "1", true)]
    [InlineData("uiScale", "big", "1", true)]
    [InlineData("reducedMotion", "true", "True", false)]
    [InlineData("reducedMotion", "maybe", "False", true)]
    [InlineData("colourBlind", "true", "True", false)]
    [InlineData("colourBlind", "1", "False", true)]
    public void ALooksSettingThatCannotBeReadTakesItsDefault(string key, string value, string expected, bool warned)
    {
        var store = new MemoryPreferences();
        store.SetString(key, value);
        var log = new Log();
        var s = new HostSettings(store, log);
        string got = key switch
        {
            "uiScale" => s.UiScale.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "reducedMotion" => s.ReducedMotion.ToString(),
            _ => s.ColourBlind.ToString(),
        };
        Assert.Equal(expected, got);
        Assert.Equal(warned ? 1 : 0, log.WarningCount);
    }
}
