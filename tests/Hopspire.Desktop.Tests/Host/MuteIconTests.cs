/*
 * Tests the speaker icon that mutes the game: where it lies, what it shows, what a toggle changes
 * and which mouse gestures set it off. Bounds and Contains work from the Letterbox alone.
 * ShowsMuted reads the world's audio, and Toggle changes that audio and the stored settings
 * together. The gesture test feeds WindowInput frame by frame and steps the world after each one,
 * because an icon tap must be kept from the game while a swipe must reach it.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Desktop.Tests;

public class MuteIconTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(90, 160)]
    [InlineData(1920, 1080)]
    [InlineData(400, 2000)]
    public void TheSpeakerStaysInsideThePictureInItsCornerAndTakesClicksOnlyOnItself(int width, int height)
    {
        var box = Letterbox.Fit(width, height);
        var r = MuteIcon.Bounds(box);

        Assert.True(r.X >= box.X && r.Y >= box.Y && r.X + r.Width <= box.X + box.Width && r.Y + r.Height <= box.Y + box.Height, $"{r.X},{r.Y} {r.Width} in {box}");
        Assert.True(r.X > box.X + box.Width / 2 && r.Y > box.Y + box.Height / 2, "bottom-right quarter");
        Assert.True(MuteIcon.Contains(box, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)));
        // The middle of the picture is where play happens, so a click there must not count as one
        // on the speaker.
        Assert.False(MuteIcon.Contains(box, new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2)));
    }

    [Fact]
    public void AHiddenPictureHasNoSpeakerToClick()
    {
        // A window of no size leaves a picture of no size. The point (0, 0) is the telling one,
        // since a bounds check that includes its edges would accept it even for an empty
        // rectangle.
        var box = Letterbox.Fit(0, 0);
        Assert.Equal(0f, MuteIcon.Bounds(box).Width);
        Assert.False(MuteIcon.Contains(box, Vector2.Zero));
    }

    // muted, sound, music: what the speaker shows, then what a toggle leaves (muted, sound, music).
    [Theory]
    [InlineData(false, true, true, false, true, true, true)]
    [InlineData(false, true, false, false, true, true, false)]
    [InlineData(false, false, true, false, true, false, true)]
    [InlineData(false, false, false, true, false, true, true)]  // both off in the menu: silent, and shown so
    [InlineData(true, true, true, true, false, true, true)]
    [InlineData(true, false, false, true, false, true, true)]
    public void TheSpeakerShowsWhetherAnythingCanBeHeardAndAToggleMakesItTheOtherWay(bool muted, bool sound, bool music,
        bool showsMuted, bool mutedAfter, bool soundAfter, bool musicAfter)
    {
        var audio = new World().Audio;
        (audio.Muted, audio.SoundOn, audio.MusicOn) = (muted, sound, music);
        // The settings start out equal to the audio, so a difference between them afterwards can
        // only come from Toggle.
        var settings = new HostSettings(new MemoryPreferences()) { Muted = muted, SoundOn = sound, MusicOn = music };
        Assert.Equal(showsMuted, MuteIcon.ShowsMuted(audio));

        // With sound and music both off, clearing the mute alone would leave the game silent, so
        // both are switched on. If just one was off, it stays off: (false, true, false) becomes
        // (true, true, false).
        MuteIcon.Toggle(audio, settings, new Log());

        Assert.Equal((mutedAfter, soundAfter, musicAfter), (audio.Muted, audio.SoundOn, audio.MusicOn));
        Assert.Equal((mutedAfter, soundAfter, musicAfter), (settings.Muted, settings.SoundOn, settings.MusicOn));
        Assert.Equal(!showsMuted, MuteIcon.ShowsMuted(audio));
    }

    /// <summary>Mouse frames: a press and a release on the speaker toggle it and reach nothing else; a swipe that
    /// begins on it is the game's swipe from where it began, and toggles nothing.</summary>
    [Theory]
    [InlineData("tap", true)]
    [InlineData("tap in one frame", true)]
    [InlineData("swipe off it", false)]
    [InlineData("swipe off it, released at once", false)]
    public void TheSpeakerActsOnAReleaseOverItAndASwipeFromItIsTheGames(string gesture, bool toggles)
    {
        var world = new World();
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        var events = new List<PointerEvent>();
        // Gathers the pointer events the UI takes, in order, over all frames of the gesture.
        world.Ui.PointerEventsTaken += events.AddRange;
        var box = Letterbox.Fit(540, 960);
        var r = MuteIcon.Bounds(box);
        var on = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // The icon's centre lies in the bottom-right quarter of a 540 by 960 picture, so 200 px up
        // and left is off the icon but still inside the picture.
        var off = on - new Vector2(200f, 200f);
        var input = new WindowInput();
        bool toggled = false;
        // One window frame: the mouse is handed over first, then the world steps and deals with
        // what it was given. The request is read after each hand-over and kept, so a toggle in any
        // frame counts.
        void Frame(Vector2 mouse, bool press, bool release)
        {
            input.OnMouse(world, box, mouse, press, release);
            toggled |= input.MuteToggleRequested;
            world.Step(1f / 60f);
        }

        switch (gesture)
        {
            case "tap":
                Frame(on, true, false);
                Frame(on, false, false);
                Frame(on, false, true);
                break;
            case "tap in one frame":
                // A quick click can press and release between two frames, so both flags arrive
                // together and must still count as a tap.
                Frame(on, true, true);
                break;
            case "swipe off it":
                Frame(on, true, false);
                Frame(off, false, false);
                Frame(off, false, true);
                break;
            default:
                // The mouse leaves and is released within one frame, so no frame shows it held
                // down away from the icon.
                Frame(on, true, false);
                Frame(off, false, true);
                break;
        }

        Assert.Equal(toggles, toggled);
        if (toggles)
        {
            // Only presses and releases are barred from the game; pointer moves during a tap may
            // still get through.
            Assert.DoesNotContain(events, e => e.Kind is PointerKind.Down or PointerKind.Up);
            return;
        }
        // The game sees the whole swipe, pressed where it began on the speaker.
        Assert.Equal(PointerKind.Down, events[0].Kind);
        // The press is reported late, once the mouse has left the icon, yet must carry the place
        // where it began, in picture coordinates.
        Assert.Equal(box.ToPicture(on), events[0].Position);
        // The move is required even when the swipe ended in the frame it left the icon, or the
        // game would see a press and a release with no path between them.
        Assert.Contains(events, e => e.Kind == PointerKind.Move && e.Position == box.ToPicture(off));
        Assert.Equal(PointerKind.Up, events[^1].Kind);
    }
}
