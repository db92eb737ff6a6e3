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

    public static Looks Of(World world) => world.ModuleState<Looks>();
}
