namespace Hopspire.Engine;

/// <summary>Particle step of the frame. (Placeholder until the effects service lands.)</summary>
public sealed class EffectsSystem
{
    private readonly World world;

    internal EffectsSystem(World world) => this.world = world;

    internal void Step(float deltaTime)
    {
        _ = world;
        _ = deltaTime;
    }
}
