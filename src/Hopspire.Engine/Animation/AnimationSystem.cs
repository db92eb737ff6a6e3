namespace Hopspire.Engine;

/// <summary>Animation step of the frame. (Placeholder until the animation service lands.)</summary>
public sealed class AnimationSystem
{
    private readonly World world;

    internal AnimationSystem(World world) => this.world = world;

    internal void Step(float deltaTime)
    {
        _ = world;
        _ = deltaTime;
    }
}
