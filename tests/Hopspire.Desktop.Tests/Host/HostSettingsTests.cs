/*
 * Tests how HostSettings reads and writes the player's choices, both in a real folder through Open
 * and Save and over a MemoryPreferences store filled by hand. Values that cannot be read fall back
 * to defaults with a warning, while numbers out of range are clamped. Tests that touch the disk
 * make their own folder and delete it in a finally block, so a failed check leaves nothing behind.
 */
using Hopspire.Engine;

namespace Hopspire.Desktop.Tests;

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
            // A negative position must survive, since a window on a monitor left of the main one
            // has one.
            first.Window = new WindowPlacement(-40, 20, 600, 900);
            first.Save();

            var again = HostSettings.Open(dir, null);
            Assert.True(again.Muted);
            Assert.False(again.MusicOn);
            // Sound and the music volume were not set above, so they must come back as their
            // defaults.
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

    /// <summary>
    /// One bad value a row: a word for a switch, NaN or a word for a volume, and windows with zero
    /// width, three numbers, or a width too big for an int.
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
        // Exactly one warning: the keys missing from the store take their defaults silently.
        Assert.Equal(1, log.WarningCount);
    }

    [Fact]
    public void VolumesOutOfRangeAreClamped()
    {
        var store = new MemoryPreferences();
        store.SetString("soundVolume", "7");
        store.SetString("musicVolume", "-1");

        var s = new HostSettings(store);

        // Readable numbers go to the nearest end of 0 to 1: 7 becomes 1 and -1 becomes 0, not the
        // defaults.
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
            // The broken file is kept under a new name beside the old one, so its content is not
            // lost.
            Assert.Single(Directory.GetFiles(dir, HostSettings.FileName + ".corrupt-*"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
