using System.Globalization;
using Hopspire.Engine;

namespace Hopspire.Host;

/// <summary>Where a window was and how big it was, in screen pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width} x {Height} at {X}, {Y}");
}

/// <summary>
/// The player's machine-side settings: sound, music, fullscreen and where the window was. They live in
/// settings.json beside the save, never inside the game's "p" document, so the save format does not depend on
/// them. The file is a preferences store of its own (atomic writes; an unreadable file is set aside and the
/// defaults are used). A value that cannot be read takes its default and is logged once at load; values out of
/// range are clamped, so a hand-edited file can never stop the game from starting.
/// </summary>
public sealed class HostSettings
{
    public const string FileName = "settings.json";

    private const string MutedKey = "muted";
    private const string SoundOnKey = "sound";
    private const string MusicOnKey = "music";
    private const string SoundVolumeKey = "soundVolume";
    private const string MusicVolumeKey = "musicVolume";
    private const string FullscreenKey = "fullscreen";
    private const string WindowKey = "window";
    private const string ReducedMotionKey = "reducedMotion";
    private const string ColourBlindKey = "colourBlind";
    private const string UiScaleKey = "uiScale";

    /// <summary>The UI sizes the menu steps through; settings.json may hold any size from
    /// <see cref="MinUiScale"/> to <see cref="MaxUiScale"/>.</summary>
    public static readonly float[] UiScales = [0.85f, 1f, 1.15f, 1.3f];
    public const float MinUiScale = 0.75f;
    public const float MaxUiScale = 1.5f;

    /// <summary>Music is on by default, low under the effects.</summary>
    public const float DefaultMusicVolume = 0.35f;
    public const float DefaultSoundVolume = 1f;

    private readonly IPreferences store;

    public HostSettings(IPreferences store, Log? log = null)
    {
        this.store = store;
        Muted = ReadBool(MutedKey, false, log);
        SoundOn = ReadBool(SoundOnKey, true, log);
        MusicOn = ReadBool(MusicOnKey, true, log);
        SoundVolume = ReadVolume(SoundVolumeKey, DefaultSoundVolume, log);
        MusicVolume = ReadVolume(MusicVolumeKey, DefaultMusicVolume, log);
        Fullscreen = ReadBool(FullscreenKey, false, log);
        Window = ReadPlacement(log);
        ReducedMotion = ReadBool(ReducedMotionKey, false, log);
        ColourBlind = ReadBool(ColourBlindKey, false, log);
        UiScale = ReadUiScale(log);
        Keys = KeyBindings.Read(store, log);
    }

    /// <summary>No camera shake, no confetti, a calmer camera.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Colour-blind-safe colours: danger told by shape, pattern and lightness.</summary>
    public bool ColourBlind { get; set; }

    /// <summary>How big the game's screens and HUD are drawn: 1 as designed.</summary>
    public float UiScale { get; set; } = 1f;

    /// <summary>The keys and pad buttons of the hops, pause and the main button.</summary>
    public KeyBindings Keys { get; set; }

    /// <summary>Settings kept in settings.json in <paramref name="folder"/>.</summary>
    public static HostSettings Open(string folder, Log? log) =>
        new(new FilePreferences(Path.Combine(folder, FileName), log), log);

    /// <summary>Settings that live in memory only (headless runs, tests).</summary>
    public static HostSettings InMemory() => new(new MemoryPreferences());

    /// <summary>The M key's master mute: silences sound and music alike.</summary>
    public bool Muted { get; set; }

    public bool SoundOn { get; set; }
    public bool MusicOn { get; set; }

    /// <summary>0 to 1.</summary>
    public float SoundVolume { get; set; }

    /// <summary>0 to 1.</summary>
    public float MusicVolume { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>The windowed size and position at the last exit; null until a window has closed once.</summary>
    public WindowPlacement? Window { get; set; }

    /// <summary>Writes every setting and saves the file. The store catches and logs write failures.</summary>
    public void Save()
    {
        store.SetString(MutedKey, Bool(Muted));
        store.SetString(SoundOnKey, Bool(SoundOn));
        store.SetString(MusicOnKey, Bool(MusicOn));
        store.SetString(SoundVolumeKey, Math.Clamp(SoundVolume, 0f, 1f).ToString("0.###", CultureInfo.InvariantCulture));
        store.SetString(MusicVolumeKey, Math.Clamp(MusicVolume, 0f, 1f).ToString("0.###", CultureInfo.InvariantCulture));
        store.SetString(FullscreenKey, Bool(Fullscreen));
        store.SetString(ReducedMotionKey, Bool(ReducedMotion));
        store.SetString(ColourBlindKey, Bool(ColourBlind));
        store.SetString(UiScaleKey, UiScale.ToString("0.###", CultureInfo.InvariantCulture));
        Keys.Write(store);
        if (Window is { } w)
            store.SetString(WindowKey, string.Create(CultureInfo.InvariantCulture, $"{w.X},{w.Y},{w.Width},{w.Height}"));
        else
            store.DeleteKey(WindowKey);
        store.Save();
    }

    private static string Bool(bool v) => v ? "true" : "false";

    private bool ReadBool(string key, bool fallback, Log? log)
    {
        if (!store.HasKey(key)) return fallback;
        var text = store.GetString(key);
        if (bool.TryParse(text, out var v)) return v;
        log?.Warning($"Setting \"{key}\" has the unreadable value \"{text}\"; using {Bool(fallback)}");
        return fallback;
    }

    private float ReadVolume(string key, float fallback, Log? log)
    {
        if (!store.HasKey(key)) return fallback;
        var text = store.GetString(key);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
            return Math.Clamp(v, 0f, 1f);
        log?.Warning($"Setting \"{key}\" has the unreadable value \"{text}\"; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private float ReadUiScale(Log? log)
    {
        if (!store.HasKey(UiScaleKey)) return 1f;
        var text = store.GetString(UiScaleKey);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= MinUiScale && v <= MaxUiScale) return v;
        log?.Warning($"Setting \"{UiScaleKey}\" has the unreadable value \"{text}\" (sizes from {MinUiScale.ToString(CultureInfo.InvariantCulture)} to {MaxUiScale.ToString(CultureInfo.InvariantCulture)}); using 1");
        return 1f;
    }

    private WindowPlacement? ReadPlacement(Log? log)
    {
        if (!store.HasKey(WindowKey)) return null;
        var text = store.GetString(WindowKey);
        var parts = text.Split(',');
        if (parts.Length == 4
            && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x)
            && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y)
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w > 0 && h > 0)
        {
            return new WindowPlacement(x, y, w, h);
        }
        log?.Warning($"Setting \"{WindowKey}\" has the unreadable value \"{text}\"; the window opens at its default place");
        return null;
    }
}
