namespace Hopspire.Game;

/// <summary>Why a race was lost.</summary>
public enum LossCause
{
    None,

    /// <summary>The block under the player's runner crumbled.</summary>
    Fell,

    /// <summary>The player's runner hopped onto a spiked block.</summary>
    Bumped,

    /// <summary>The bot reached the top first.</summary>
    Bot,
}
