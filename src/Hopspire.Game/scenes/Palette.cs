using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>The colours of the level scene.</summary>
internal static class Palette
{
    public static readonly Rgba Sky = Rgba.Hex(0x8FD3FF);
    /// <summary>The sky near the ground (also the haze far meshes fade into) and high up the tower.</summary>
    public static readonly Rgba SkyZenith = Rgba.Hex(0x58AEF0);
    public static readonly Rgba SkyHorizon = Rgba.Hex(0xA9DDFF);

    public static readonly Rgba StaticBlock = Rgba.Hex(0xF3EFE7);
    public static readonly Rgba StaticBlockAlt = Rgba.Hex(0xDDE6EE);
    public static readonly Rgba OnceBlock = Rgba.Hex(0xE9B96E);
    public static readonly Rgba Crack = Rgba.Hex(0x7A4B22);
    // Multiplied over a crumbling block at the end of its countdown: sand to a hot orange-red, cracks dark (a block
    // about to go reads as alarm, not as a dark hole in the wall).
    public static readonly Rgba CountdownTint = new(255, 150, 120, 255);
    public static readonly Rgba TimerFrame = Rgba.Hex(0xFFF3D6);
    /// <summary>The shade a block casts on the wall under it (see <see cref="Templates.ContactShadow"/>).</summary>
    public static readonly Rgba ContactShadow = Rgba.Hex(0x1A1008, 96);
    public static readonly Rgba Obstacle = Rgba.Hex(0xE53935);
    public static readonly Rgba Spike = Rgba.Hex(0x9E1B1B);

    public static readonly Rgba Player = Rgba.Hex(0x2F7CF6);
    public static readonly Rgba PlayerDark = Rgba.Hex(0x1B4FA8);
    public static readonly Rgba Bot = Rgba.Hex(0xFF8A1F);
    public static readonly Rgba BotDark = Rgba.Hex(0xB85A0A);
    public static readonly Rgba BotLight = Rgba.Hex(0xFFE14D);
    public static readonly Rgba Skin = Rgba.Hex(0xFFD9B8);
    public static readonly Rgba Eye = Rgba.Hex(0x1E1E28);

    /// <summary>Window glass: the sky it catches at the top, deep blue at the foot.</summary>
    public static readonly Rgba GlassTop = Rgba.Hex(0x9CC4EC);
    public static readonly Rgba GlassFoot = Rgba.Hex(0x223A66);

    public static readonly Rgba Ground = Rgba.Hex(0x7CC46A);
    public static readonly Rgba Pole = Rgba.Hex(0x6D6D78);
    public static readonly Rgba Banner = Rgba.Hex(0xFFD23F);
    public static readonly Rgba BannerStripe = Rgba.Hex(0xE84A5F);

    /// <summary>Tower part sets, one per level in turn: foot, body, crown.</summary>
    public static readonly (Rgba Bottom, Rgba Middle, Rgba Top, Rgba Trim)[] Towers =
    {
        (Rgba.Hex(0xB98B63), Rgba.Hex(0xE2C49A), Rgba.Hex(0xA8744A), Rgba.Hex(0xF5E2C4)), // sandstone
        (Rgba.Hex(0x4E9C80), Rgba.Hex(0x8FD4B6), Rgba.Hex(0x3F8068), Rgba.Hex(0xD3F2E4)), // jade
        (Rgba.Hex(0x7665B5), Rgba.Hex(0xB7A9EC), Rgba.Hex(0x5E4E9E), Rgba.Hex(0xE6E0FF)), // amethyst
        (Rgba.Hex(0xB8575C), Rgba.Hex(0xEE9A8F), Rgba.Hex(0x9A3F47), Rgba.Hex(0xFFDCD4)), // coral
    };

    public static readonly Rgba[] Confetti =
    {
        Rgba.Hex(0xFF5252), Rgba.Hex(0xFFD740), Rgba.Hex(0x69F0AE), Rgba.Hex(0x40C4FF), Rgba.Hex(0xE040FB),
    };

    public static readonly Rgba[] Dust = { Rgba.Hex(0xD9A65A), Rgba.Hex(0xB98745), Rgba.Hex(0xEED3A0) };

    /// <summary>The puff over a runner's head at a refused hop.</summary>
    public static readonly Rgba[] RefusedPuff = { Rgba.Hex(0xE8281E), Rgba.Hex(0xFF4636), Rgba.Hex(0xFF7A66, 240) };

    /// <summary>The puff off a block as a runner lands: pale stone dust.</summary>
    public static readonly Rgba[] LandingDust = { Rgba.Hex(0xFFFFFF, 220), Rgba.Hex(0xE8E2D6, 220), Rgba.Hex(0xD8D2C4, 200) };
}
