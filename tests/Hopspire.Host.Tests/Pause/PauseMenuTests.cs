/*
 * Feeds keys, pad states and pointer events to an InputRouter and a PauseController and checks who
 * gets them: the game's swipe area and main button while it runs, the pause menu while it is
 * paused. The fixture wires both to one world, one settings object and an in-memory store, so a
 * menu choice can be followed into the audio and the saved values. Fullscreen, the daily tower and
 * quitting end as request flags on the controller, which the tests read. The last test covers
 * PauseRule, which decides from focus and minimising when to pause.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Host.Tests;

/// <summary>The pause menu and the input routing around it, on a headless world with a swipe area and a window's
/// main button, stepped at a fixed rate; keys and pad states are fed as the window would feed them.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// Stands for the game's hop input: an event here means that input got through to the game.
    /// </summary>
    private sealed class DragRecorder : Component, IDragTarget
    {
        public readonly List<string> Events = new();

        public void OnDragBegin(PointerInfo e) => Events.Add("begin");

        public void OnDrag(PointerInfo e) => Events.Add("drag");

        public void OnDragEnd(PointerInfo e) => Events.Add("end");
    }

    private sealed class Fixture
    {
        public readonly World World = new();
        /// <summary>
        /// Kept apart from the settings so that a test can read what was saved, or load a second
        /// settings object from it.
        /// </summary>
        public readonly MemoryPreferences Store = new();
        public readonly HostSettings Settings;
        public readonly PauseController Pause;
        public readonly InputRouter Input;
        public readonly DragRecorder Swipe;
        public readonly Button MainButton;
        public int MainClicks;
        /// <summary>
        /// The controller reads this through a delegate, so it sees the current value at each call,
        /// not the one at construction.
        /// </summary>
        public bool Fullscreen { get; set; }

        public Fixture()
        {
            World.Screen.Width = 540;
            World.Screen.Height = 960;
            var scene = World.CreateScene("game");
            var canvas = World.CreateObject("canvas", scene);
            canvas.AddComponent<Canvas>();
            var area = World.CreateObject("swipe area", canvas.Transform);
            area.AddComponent<UiRect>();
            area.AddComponent<Image>().color = Rgba.Clear;
            Swipe = area.AddComponent<DragRecorder>();
            var button = World.CreateObject("next", canvas.Transform);
            var rect = button.AddComponent<UiRect>();
            rect.anchorMin = new Vector2(0.3f, 0.05f);
            rect.anchorMax = new Vector2(0.7f, 0.1f);
            // Qualified with Host because the fixture's own MainButton field hides the class of
            // that name here.
            button.Tag = Host.MainButton.Tag;
            MainButton = button.AddComponent<Button>();
            MainButton.AddListener(() => MainClicks++);

            Settings = new HostSettings(Store);
            // Made before the router, which needs it to know whether input goes to the menu or to
            // the game.
            Pause = new PauseController(World, Settings, () => Fullscreen);
            Input = new InputRouter(Pause);
        }

        public void Key(GameKey key) => Input.OnKey(World, key);

        /// <summary>
        /// One call is one frame's pad state. Passing the same buttons again means they are still
        /// held, not pressed anew.
        /// </summary>
        public void Pad(PadButtons held, Vector2 stick = default) => Input.OnPad(World, new PadState(true, held, stick));

        /// <summary>A pad button pressed and let go over two frames.</summary>
        public void Tap(PadButtons button)
        {
            Pad(button);
            Pad(PadButtons.None);
        }

        /// <summary>
        /// Keeps one order per frame: the pending swipe moves on, the menu is refreshed for the
        /// device used last, then the world steps. Captions and hints are read after a run for that
        /// reason.
        /// </summary>
        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Input.TickSwipe(World, World.Screen.Width, World.Screen.Height);
                Pause.Refresh(Input.PadUsedLast);
                World.Step(1f / 60f);
            }
        }
    }

    [Fact]
    public void WhilePausedHopKeysAndPadPushesMoveTheMenuAndNeverReachTheGame()
    {
        var f = new Fixture();
        f.Key(GameKey.Escape);
        Assert.True(f.World.IsPaused);
        Assert.Equal(PauseMenu.Item.Resume, f.Pause.Menu.Selected);

        // Of these five inputs only the two downward ones, the key and the stick, move the
        // selection: RESUME to SOUND to MUSIC. The sideways ones would be hops in the game and
        // must leave the selection alone.
        f.Key(GameKey.Down);
        f.Key(GameKey.Left);
        f.Key(GameKey.D);
        f.Pad(PadButtons.None, new Vector2(0f, 0.9f)); // stick down
        f.Pad(PadButtons.Right);
        // More frames than one hop needs, so a swipe that had slipped through would have reached
        // the recorder by now.
        f.Run(10);

        Assert.Equal(PauseMenu.Item.Music, f.Pause.Menu.Selected);
        Assert.False(f.Input.SwipePending);
        Assert.Empty(f.Swipe.Events);
        Assert.Equal(0, f.MainClicks);

        // The selection stops at both ends: up from RESUME never lands on QUIT (a hop key and then the main key,
        // pressed by a player back from another window, once quit the game).
        f.Key(GameKey.Up);
        f.Key(GameKey.Up);
        f.Key(GameKey.Up);
        Assert.Equal(PauseMenu.Item.Resume, f.Pause.Menu.Selected);
        // Quit is ten steps below Resume, so twelve presses run past the end. The step up to
        // Records then shows that the extra presses were not stored up.
        for (int i = 0; i < 12; i++) f.Key(GameKey.Down);
        Assert.Equal(PauseMenu.Item.Quit, f.Pause.Menu.Selected);
        f.Key(GameKey.Up);
        Assert.Equal(PauseMenu.Item.Records, f.Pause.Menu.Selected);
    }

    [Fact]
    public void ASwipeWhilePausedLandsOnTheMenuAndOneInProgressIsEnded()
    {
        var f = new Fixture();
        var ui = f.World.Ui;
        // Starts a swipe while the game is running, so that the pause comes in the middle of it.
        ui.PointerDown(new Vector2(270f, 400f));
        ui.PointerMove(new Vector2(270f, 300f));
        f.Run(1);
        Assert.Equal(["begin", "drag"], f.Swipe.Events);

        // Pausing has to close the open drag: the finger's later moves no longer reach the area,
        // and without an end the game would be left inside a swipe.
        f.Key(GameKey.P);
        ui.PointerMove(new Vector2(270f, 100f));
        ui.PointerUp(new Vector2(270f, 100f));
        // A complete second swipe, begun while paused. It adds nothing to the events and does not
        // resume the game either.
        ui.PointerDown(new Vector2(100f, 800f));
        ui.PointerMove(new Vector2(100f, 500f));
        ui.PointerUp(new Vector2(100f, 500f));
        f.Run(2);

        Assert.Equal(["begin", "drag", "end"], f.Swipe.Events);
        Assert.True(f.World.IsPaused);
    }

    [Fact]
    public void TheMenuSwitchesSoundAndMusicInTheAudioAndSavesThemAtOnce()
    {
        var f = new Fixture();
        f.Key(GameKey.Escape);
        // One step down from Resume is Sound. Sound is switched once and ends off; Music is
        // switched twice and ends on again, with Enter and Space doing the same.
        f.Key(GameKey.Down);
        f.Key(GameKey.Enter);       // Sound
        f.Key(GameKey.Down);
        f.Key(GameKey.Space);       // Music
        f.Key(GameKey.Enter);       // and back on

        Assert.False(f.Settings.SoundOn);
        Assert.True(f.Settings.MusicOn);
        // Three places have to agree after a choice: the settings, the world's audio that plays by
        // them, and the store.
        Assert.False(f.World.Audio.SoundOn);
        Assert.True(f.World.Audio.MusicOn);
        // Saved as text, and already there without any frame run or closing of the menu.
        Assert.Equal("false", f.Store.GetString("sound"));
        Assert.Equal("true", f.Store.GetString("music"));
        Assert.Equal("SOUND: OFF", f.Pause.Menu.Caption(PauseMenu.Item.Sound));
        Assert.Equal("MUSIC: ON", f.Pause.Menu.Caption(PauseMenu.Item.Music));
        // A fresh settings object over the same store stands for the next start of the game.
        var again = new HostSettings(f.Store);
        Assert.False(again.SoundOn);
    }

    /// <summary>M mutes the world's audio: the menu once read SOUND: ON and MUSIC: ON over a silent game, and
    /// choosing SOUND then switched the sound off, still unheard.</summary>
    [Theory]
    // sound and music before the mute, the choice, sound and music after
    [InlineData(true, true, PauseMenu.Item.Sound, true, true)]
    [InlineData(true, false, PauseMenu.Item.Music, true, true)]
    [InlineData(false, true, PauseMenu.Item.Sound, true, true)]
    [InlineData(false, false, PauseMenu.Item.Music, false, true)]
    public void WhileMutedSoundAndMusicReadMutedAndChoosingOneLiftsTheMuteAndTurnsItOn(bool sound, bool music, PauseMenu.Item choice,
        bool soundAfter, bool musicAfter)
    {
        var f = new Fixture();
        // Settings and audio are set together because assigning one here does not go through the
        // menu, which would otherwise keep them in step.
        f.Settings.SoundOn = f.World.Audio.SoundOn = sound;
        f.Settings.MusicOn = f.World.Audio.MusicOn = music;
        f.Settings.Muted = f.World.Audio.Muted = true;   // as M leaves them
        f.Key(GameKey.Escape);
        f.Run(1);
        // Muting hides the separate switches, so both captions read the same whatever sound and
        // music were set to.
        Assert.Equal(("SOUND: MUTED", "MUSIC: MUTED"), (f.Pause.Menu.Caption(PauseMenu.Item.Sound), f.Pause.Menu.Caption(PauseMenu.Item.Music)));

        // The choice turns its own switch on instead of flipping it: sound that was on before the
        // mute stays on. The other switch keeps its value, as in the last row, where music comes
        // on and sound stays off.
        f.Pause.Menu.ButtonOf(choice).Click();
        f.Run(1);

        Assert.False(f.World.Audio.Muted);
        Assert.Equal((soundAfter, musicAfter), (f.World.Audio.SoundOn, f.World.Audio.MusicOn));
        Assert.Equal((soundAfter, musicAfter), (f.Settings.SoundOn, f.Settings.MusicOn));
        // Lifting the mute is saved as well, or the next start would be silent again.
        Assert.Equal("false", f.Store.GetString("muted"));
        Assert.Equal(soundAfter ? "SOUND: ON" : "SOUND: OFF", f.Pause.Menu.Caption(PauseMenu.Item.Sound));
        Assert.Equal(musicAfter ? "MUSIC: ON" : "MUSIC: OFF", f.Pause.Menu.Caption(PauseMenu.Item.Music));

        // Unmuted, a choice switches as before.
        f.Pause.Menu.ButtonOf(choice).Click();
        // The second click flips the chosen switch, on in all four rows by now, to off.
        Assert.Equal(choice == PauseMenu.Item.Sound ? !soundAfter : !musicAfter,
            choice == PauseMenu.Item.Sound ? f.Settings.SoundOn : f.Settings.MusicOn);
    }

    [Fact]
    public void WithoutASoundDeviceSoundAndMusicSaySoAndStillSwitchTheirSettings()
    {
        var f = new Fixture();
        // A delegate, so the menu can ask again later instead of keeping the answer from when it
        // was made.
        f.Pause.NoSoundDevice = () => true;
        f.Key(GameKey.Escape);
        f.Run(1);
        Assert.Equal(("SOUND: NO DEVICE", "MUSIC: NO DEVICE"), (f.Pause.Menu.Caption(PauseMenu.Item.Sound), f.Pause.Menu.Caption(PauseMenu.Item.Music)));
        f.Pause.Menu.ButtonOf(PauseMenu.Item.Music).Click();
        // Music starts out on, so one click turns the setting off although nothing can be heard.
        Assert.False(f.Settings.MusicOn);
        // The missing device takes precedence over the switch in the caption, so ON or OFF is not
        // shown.
        Assert.Equal("MUSIC: NO DEVICE", f.Pause.Menu.Caption(PauseMenu.Item.Music));
    }

    [Fact]
    public void AClickOnAChoiceWorksItAndResumeLetsTheGameGoOn()
    {
        var f = new Fixture();
        f.Key(GameKey.Escape);
        f.Run(1);
        // The centres are taken after a frame has run with the menu open, and the clicks then go
        // through the UI's own hit test instead of straight to the button.
        var fullscreen = f.World.Ui.GetScreenRect(f.Pause.Menu.ButtonOf(PauseMenu.Item.Fullscreen).Object).Center;
        var resume = f.World.Ui.GetScreenRect(f.Pause.Menu.ButtonOf(PauseMenu.Item.Resume).Object).Center;

        f.World.Ui.PointerDown(fullscreen);
        f.World.Ui.PointerUp(fullscreen);
        f.Run(1);
        // The menu only raises a request and stays open; the fixture's Fullscreen value is not
        // touched by it.
        Assert.True(f.Pause.FullscreenRequested);
        Assert.True(f.World.IsPaused);

        f.World.Ui.PointerDown(resume);
        f.World.Ui.PointerUp(resume);
        f.Run(1);
        Assert.False(f.World.IsPaused);
        f.Key(GameKey.Up);
        f.Run(6);
        // Distinct folds the repeated drags into one and keeps the order of first appearance, so
        // the check does not depend on how many drags make up a hop.
        Assert.Equal(["begin", "drag", "end"], f.Swipe.Events.Distinct());
    }

    [Fact]
    public void ThePadHopsPressesTheMainButtonAndWorksTheMenu()
    {
        var f = new Fixture();
        // The push must give one hop however long it lasts. The second state differs a little but
        // is still far from the centre, so it belongs to the same push.
        f.Pad(PadButtons.None, new Vector2(0.95f, 0f)); // one push to the right, held
        f.Run(8);
        f.Pad(PadButtons.None, new Vector2(0.9f, 0.1f));
        f.Run(8);
        Assert.Equal(1, f.Swipe.Events.Count(e => e == "begin"));

        // With the menu closed, South goes to the game's main button; the same button picks the
        // selected choice once the menu is open.
        f.Tap(PadButtons.South);
        Assert.Equal(1, f.MainClicks);

        f.Tap(PadButtons.Start);
        Assert.True(f.World.IsPaused);
        f.Run(1);
        Assert.Equal(PauseMenu.PadHints, f.Pause.Menu.Hint);
        for (int i = 0; i < 8; i++) f.Tap(PadButtons.Down); // down to the daily tower
        f.Tap(PadButtons.South);        // the host switches
        Assert.True(f.Pause.DailyRequested);
        Assert.False(f.Pause.QuitRequested);
        f.Tap(PadButtons.Down);
        f.Tap(PadButtons.South);        // the records screen; any button goes back to the choices
        Assert.True(f.Pause.Menu.RecordsOpen);
        Assert.Equal("No records yet", f.Pause.Menu.RecordsText);
        // Down closes the records and is used up by that: the selection is still Records
        // afterwards, not Quit.
        f.Tap(PadButtons.Down);
        Assert.False(f.Pause.Menu.RecordsOpen);
        Assert.Equal(PauseMenu.Item.Records, f.Pause.Menu.Selected);
        Assert.True(f.World.IsPaused);
        f.Tap(PadButtons.Down);
        f.Tap(PadButtons.South);
        Assert.True(f.Pause.QuitRequested);
        // None of the South presses inside the menu reached the game's button, which still has its
        // one click from before the pause.
        Assert.Equal(1, f.MainClicks);

        // A single key press makes the keyboard the device used last, and the next refresh swaps
        // the hints.
        f.Key(GameKey.Up);
        f.Run(1);
        Assert.Equal(PauseMenu.KeyHints, f.Pause.Menu.Hint);
        // East closes the menu from any selection, here Quit, without choosing it.
        f.Tap(PadButtons.East);
        Assert.False(f.World.IsPaused);
    }

    /// <summary>At the menu's bigger UI sizes (and settings.json's largest) the panels once ran off the picture:
    /// PAUSED, the hints and QUIT cut off at 115 % and more.</summary>
    [Theory]
    [InlineData(0.75f)]
    [InlineData(1f)]
    [InlineData(1.15f)]
    [InlineData(1.3f)]
    [InlineData(1.5f)]
    public void TheMenuAndTheRecordsFitThePictureAtEveryUiSize(float uiScale)
    {
        var f = new Fixture();
        // Applied before the menu opens, so the panels are laid out at this size from their first
        // frame.
        UiScaling.Apply(f.World, uiScale);
        f.Key(GameKey.Escape);
        f.Run(1);
        AssertInside(f, f.Pause.Menu.MenuPanel);
        // The records are a panel of their own with their own size, so they are measured
        // separately from the choices.
        f.Pause.Menu.OpenRecords("Races: 1");
        f.Run(1);
        AssertInside(f, f.Pause.Menu.RecordsPanel);
    }

    /// <summary>
    /// Compares in picture pixels, after scaling. A panel that touches an edge exactly still counts
    /// as inside.
    /// </summary>
    private static void AssertInside(Fixture f, SceneObject panel)
    {
        var r = f.World.Ui.GetScreenRect(panel);
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= f.World.Screen.Width && r.Y + r.Height <= f.World.Screen.Height,
            $"{panel.Name} at {r} on a {f.World.Screen.Width} x {f.World.Screen.Height} picture");
    }

    [Theory]
    // focused, minimised per frame; 'P' where the game pauses.
    [InlineData("f- f- .- f- .-", ". . P . P")]
    [InlineData(".- .- .- .m", ". . . .")]          // never had the focus: a virtual screen without a window manager
    [InlineData("f- fm fm .m f-", ". P . . .")]       // minimised pauses once, not every frame
    [InlineData("f- .- .- .-", ". P . .")]            // staying in the background pauses once
    public void TheWindowPausesTheGameWhenItLosesTheFocusAfterHavingHadIt(string frames, string expected)
    {
        // The rule remembers earlier frames, so a row needs one instance and its frames in order.
        // In "f- fm fm .m f-" the second frame pauses; the next two are still in the same absence
        // and stay quiet, and the return of the focus does not pause.
        var rule = new PauseRule(autoplay: false);
        // Select is lazy: the frames are observed only when Join reads the sequence below, once
        // each. Enumerating it twice would feed the rule the same frames again.
        var seen = frames.Split(' ').Select(s => rule.Observe(s[0] == 'f', s[1] == 'm') ? "P" : ".");
        Assert.Equal(expected, string.Join(" ", seen));

        // Under autoplay the same frames must not pause at all, since nobody is there to resume.
        var autoplay = new PauseRule(autoplay: true);
        Assert.DoesNotContain(frames.Split(' '), s => autoplay.Observe(s[0] == 'f', s[1] == 'm'));
    }
}
