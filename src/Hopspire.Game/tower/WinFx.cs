using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>The winning effect on the banner, played by the player's runner when it reaches the top.</summary>
public class WinFx : Component
{
    /// <summary>The object under which the banner's particle effects sit.</summary>
    public SceneObject? winFxObject;

    public void Play()
    {
        // Reduced motion: no confetti.
        if (winFxObject is not null && !Looks.Of(World).ReducedMotion) ParticleEmitter.PlayAll(winFxObject);
    }
}
