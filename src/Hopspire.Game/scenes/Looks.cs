using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// How the game looks, per world, as the player's settings ask: reduced motion (no camera shake, no confetti, a
/// slower and smoother camera) and colour-blind-safe colours (spiked blocks dark with bright stripes, told apart by
/// shape, pattern and lightness, not by red alone). Looks only: nothing here changes how a race goes, so replays of
/// races played either way are the same.
/// </summary>
public sealed class Looks
{
    public bool ReducedMotion { get; set; }

    /// <summary>Read when the level scene is registered (the block templates are made then).</summary>
    public bool ColourBlind { get; set; }

    /// <summary>The start hint's keyboard line, read when the hint is made (the first race of a launch). The host
    /// names the hop keys here when the player has bound them away from the arrows.</summary>
    public string KeyHint { get; set; } = DefaultKeyHint;

    public const string DefaultKeyHint = "OR USE THE ARROW KEYS";

    /// <summary>Off while a replay plays: its skips are the recorded ones, so "TAP TO CONTINUE" would promise a
    /// tap that does nothing (and it sat under the replay's verdict).</summary>
    public bool SkipPromptShown { get; set; } = true;

    public static Looks Of(World world) => world.ModuleState<Looks>();
}
