namespace Hopspire.Engine;

/// <summary>
/// Particle step of the frame: emitters that are playing or still have particles advance by the game delta.
/// Effects draw from a random source of their own, so showing an effect never shifts the game's random draws
/// (the same seed builds the same towers whatever was shown before).
/// </summary>
public sealed class EffectsSystem
{
    private readonly World world;
    private readonly List<ParticleEmitter> emitters = new();

    internal EffectsSystem(World world) => this.world = world;

    internal Random Random { get; } = new(0x5EED);

    /// <summary>Off: emitters no longer start, so nothing is emitted, advanced or drawn. Particles are looks only
    /// (no game code reads them, and they draw from their own random source), so a headless run that wants only
    /// results, like the balance lab, turns them off and every result stays the same.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Emitters with something to show (playing or with live particles), for the host to draw.</summary>
    public IReadOnlyList<ParticleEmitter> ActiveEmitters => emitters;

    internal void Register(ParticleEmitter emitter) => emitters.Add(emitter);

    internal void Unregister(ParticleEmitter emitter) => emitters.Remove(emitter);

    internal void Step(float deltaTime)
    {
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            try
            {
                e.Advance(deltaTime, Random);
            }
            catch (Exception ex)
            {
                world.ReportFailure(ex, e);
                e.Clear();
            }
            if (!e.IsAlive || !e.IsActiveAndEnabled)
            {
                e.Registered = false;
                e.ReleasePool();
                emitters.RemoveAt(i--);
            }
        }
    }
}
