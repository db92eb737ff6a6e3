using Hopspire.Engine;

namespace Hopspire.Desktop;

/// <summary>What a window run adds to the one start-up (<see cref="RunStart"/>), made on the start-up worker while
/// the main thread opens the window: the window's settings and the looks they hold (read before the scenes
/// register: the block templates take the colours then), the sound settings, the font and the glyph atlases the
/// last start's first frame drew (the main thread uploads them when first drawn), and raylib's stale captures
/// swept. More work that needs no window belongs here (making the game's sounds, say).</summary>
internal sealed class WindowPreparation : IRunPreparation
{
    public HostSettings? Settings { get; private set; }
    public FontFace? Font { get; private set; }
    public FontPreload? FontPreload { get; private set; }

    public void BeforeScenes(World world, string? dataFolder)
    {
        var settings = Settings = HostSettings.Open(dataFolder!, world.Log);
        Hopspire.Game.Looks.Of(world).ReducedMotion = settings.ReducedMotion;
        Hopspire.Game.Looks.Of(world).ColourBlind = settings.ColourBlind;
        Hopspire.Game.Looks.Of(world).KeyHint = settings.Keys.HintLine(Hopspire.Game.Looks.DefaultKeyHint);
    }

    public void AfterScenes(World world, string? dataFolder)
    {
        StartupTimes.Mark("scenes registered");
        var settings = Settings!;
        world.Audio.Muted = settings.Muted;
        world.Audio.SoundOn = settings.SoundOn;
        world.Audio.MusicOn = settings.MusicOn;
        world.Audio.SoundVolume = settings.SoundVolume;
        world.Audio.MusicVolume = settings.MusicVolume;
        Font = FontFace.Find();
        FontPreload = FontPreload.Prepare(Font, Fonts.Codepoints);
        RaylibScratchFolder.RemoveStale(dataFolder!, world.Log);
    }
}
