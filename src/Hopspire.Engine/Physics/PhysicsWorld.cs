namespace Hopspire.Engine;

/// <summary>Physics step of the frame. (Placeholder until the physics service lands.)</summary>
public sealed class PhysicsWorld
{
    private readonly World world;

    internal PhysicsWorld(World world) => this.world = world;

    internal void Step(float deltaTime)
    {
        _ = world;
        _ = deltaTime;
    }

    /// <summary>Drops what the physics step knows of a component that is being torn down.</summary>
    internal void Forget(Component component) => _ = component;
}

/// <summary>Base of trigger volumes and colliders.</summary>
public abstract class Collider : Component
{
    public bool isTrigger = true;
}
