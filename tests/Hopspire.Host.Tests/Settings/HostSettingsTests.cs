/*
 * Checks how HostSettings turns stored text into values and back, both through a real settings
 * file and through an in-memory store. The file tests each work in a fresh temporary directory,
 * deleted in a finally block so a failed assertion leaves nothing behind. They open, change, save
 * and reopen settings, or put a prepared file in place before Open. The in-memory tests fill the
 * store before the constructor runs, as the values are read there, and then check defaults,
 * clamping and warnings.
 */
using Hopspire.Engine;

namespace Hopspire.Host.Tests;

public class HostSettingsTests
{
    [Fact]
    public void SettingsSurviveARoundTripThroughTheFile()
    {
        var dir = Directory.CreateTempSubdirectory("hopspire-settings-").FullName;
        try
        {
            var first = HostSettings.Open(dir, null);
            first.Muted = true;
            first.MusicOn = false;
            first.SoundVolume = 0.25f;
            first.Fullscreen = true;
            // The negative X must survive the comma-separated form the window is stored in, since
            // a window can stand left of the main screen.
            first.Window = new WindowPlacement(-40, 20, 600, 900);
            first.Save();

            var again = HostSettings.Open(dir, null);
            Assert.True(again.Muted);
            Assert.False(again.MusicOn);
            // Sound and music volume were not touched before saving, so they must come back as
            // their defaults.
            Assert.True(again.SoundOn);
            Assert.Equal(0.25f, again.SoundVolume);
            Assert.Equal(HostSettings.DefaultMusicVolume, again.MusicVolume);
            Assert.True(again.Fullscreen);
            Assert.Equal(new WindowPlacement(-40, 20, 600, 900), again.Window);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>settings.json as the build that kept raylib's key codes in its bindings wrote it (two keys rebound,
    /// the main pad button too): it must read with no warning, every binding kept, and be written back unchanged.</summary>
    private const string WrittenByTheBuildBefore = """
        {
          "muted": "false",
          "sound": "true",
          "music": "false",
          "soundVolume": "1",
          "musicVolume": "0.35",
          "fullscreen": "false",
          "reducedMotion": "false",
          "colourBlind": "false",
          "uiScale": "1",
          "keys.hopUp": "Up W",
          "pad.hopUp": "Up",
          "keys.hopLeft": "LeftShift",
          "pad.hopLeft": "Left",
          "keys.hopRight": "Right D",
          "pad.hopRight": "Right",
          "keys.pause": "Kp5",
          "pad.pause": "Start",
          "keys.main": "Enter KpEnter Space",
          "pad.main": "East",
          "window": "-40,20,600,900"
        }
        """;

    [Fact]
    public void ASettingsFileWrittenBeforeTheGameHadItsOwnKeyCodesReadsAsItWasAndIsWrittenBackTheSame()
    {
        var dir = Directory.CreateTempSubdirectory("hopspire-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, HostSettings.FileName);
            File.WriteAllText(path, WrittenByTheBuildBefore);
            var log = new Log();

            var s = HostSettings.Open(dir, log);

            Assert.Equal(0, log.WarningCount);
            // The stored value replaces the whole default list: LeftShift alone remains, without
            // Left or A.
            Assert.Equal([GameKey.LeftShift], s.Keys.KeysOf(BoundAction.HopLeft));
            Assert.Equal([GameKey.Kp5], s.Keys.KeysOf(BoundAction.Pause));
            Assert.Equal([GameKey.Enter, GameKey.KpEnter, GameKey.Space], s.Keys.KeysOf(BoundAction.Main));
            Assert.Equal(BoundAction.HopUp, s.Keys.ActionOf(GameKey.W));
            Assert.Equal(PadButtons.East, s.Keys.PadOf(BoundAction.Main));
            Assert.False(s.MusicOn);
            Assert.Equal(new WindowPlacement(-40, 20, 600, 900), s.Window);

            s.Save();
            // Line endings and outer blank space are evened out, but the order of the entries and
            // the text of each value must match. A further setting written by Save would therefore
            // fail here until the sample has it too.
            Assert.Equal(WrittenByTheBuildBefore.ReplaceLineEndings().Trim(), File.ReadAllText(path).ReplaceLineEndings().Trim());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each row spoils one setting and leaves the others unset, so the same four defaults hold
    /// throughout and exactly one warning is expected. "NaN" parses as a float, so a successful
    /// parse is not enough. The window rows cover a zero size, a missing number and a number beyond
    /// the 32-bit integer range.
    /// </summary>
    [Theory]
    [InlineData("muted", "yes")]
    [InlineData("soundVolume", "NaN")]
    [InlineData("musicVolume", "loud")]
    [InlineData("window", "1,2,0,5")]
    [InlineData("window", "1,2,3")]
    [InlineData("window", "1,2,99999999999,5")]
    public void AnUnreadableValueTakesItsDefaultAndIsLogged(string key, string value)
    {
        var store = new MemoryPreferences();
        store.SetString(key, value);
        var log = new Log();

        var s = new HostSettings(store, log);

        Assert.False(s.Muted);
        Assert.Equal(HostSettings.DefaultSoundVolume, s.SoundVolume);
        Assert.Equal(HostSettings.DefaultMusicVolume, s.MusicVolume);
        Assert.Null(s.Window);
        Assert.Equal(1, log.WarningCount);
    }

    /// <summary>
    /// A number that can be read but lies outside 0 to 1 moves to the nearest end, so 7 gives 1 and
    /// -1 gives 0, unlike unreadable text, which gives the default.
    /// </summary>
    [Fact]
    public void VolumesOutOfRangeAreClamped()
    {
        var store = new MemoryPreferences();
        store.SetString("soundVolume", "7");
        store.SetString("musicVolume", "-1");

        var s = new HostSettings(store);

        Assert.Equal(1f, s.SoundVolume);
        Assert.Equal(0f, s.MusicVolume);
    }

    [Fact]
    public void AnUnreadableSettingsFileIsSetAsideAndTheDefaultsAreUsed()
    {
        var dir = Directory.CreateTempSubdirectory("hopspire-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, HostSettings.FileName), "{ not json");

            var s = HostSettings.Open(dir, new Log());

            Assert.False(s.Muted);
            Assert.True(s.MusicOn);
            // The broken file is kept under a name with a ".corrupt-" suffix, so its content is
            // not lost when defaults are saved later. Exactly one such copy must exist.
            Assert.Single(Directory.GetFiles(dir, HostSettings.FileName + ".corrupt-*"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
