using System.Numerics;

namespace Hopspire.Engine;

/// <summary>
/// A particle effect: a burst or a stream of particles that the host only draws.
/// (Contract for the effects service: members here are relied on by game code.)
/// </summary>
public sealed class ParticleEmitter : Component
{
    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    /// <summary>Starts every emitter on <paramref name="root"/> and its active descendants.</summary>
    public static void PlayAll(SceneObject root)
    {
        foreach (var e in root.GetComponentsInChildren<ParticleEmitter>(includeInactive: false)) e.Play();
    }
}
