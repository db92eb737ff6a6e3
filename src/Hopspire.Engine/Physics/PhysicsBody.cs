using System.Numerics;

namespace Hopspire.Engine;

/// <summary>
/// A rigid body. Kinematic bodies only follow their transform; dynamic ones fall under gravity and settle on the
/// ground plane. (Contract for the physics service: members here are relied on by game code.)
/// </summary>
public sealed class PhysicsBody : Component
{
    public bool isKinematic = true;
    public bool detectCollisions = true;
    public bool useGravity = true;
    public Vector3 velocity;
}

/// <summary>An axis-aligned box volume in its object's frame.</summary>
public sealed class BoxVolume : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

/// <summary>A sphere volume in its object's frame.</summary>
public sealed class SphereVolume : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
}
