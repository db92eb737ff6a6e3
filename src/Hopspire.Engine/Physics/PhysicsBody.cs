using System.Numerics;

namespace Hopspire.Engine;

/// <summary>
/// A rigid body. Kinematic bodies only follow their transform; dynamic ones fall under gravity and settle on the
/// ground plane. (Contract for the physics service: members here are relied on by game code.)
/// A dynamic body moves in world space on its own, whatever its parent does, like a body that has come loose;
/// something else that sets its transform (a tween) takes it to that place, and it falls on from there.
/// </summary>
public sealed class PhysicsBody : Component
{
    public bool isKinematic = true;

    /// <summary>Off: a dynamic body passes through the ground plane.</summary>
    public bool detectCollisions = true;

    public bool useGravity = true;
    public Vector3 velocity;

    /// <summary>Spin of a dynamic body about the world axes, in degrees per second; a grounded body's spin dies
    /// away with the ground's friction.</summary>
    public Vector3 angularVelocity;

    internal bool Registered { get; set; }
    internal bool Simulating { get; set; }
    internal Vector3 SimulatedPosition { get; set; }
    internal int Depth { get; set; }

    /// <summary>True while a dynamic body rests on the ground plane.</summary>
    public bool IsGrounded { get; internal set; }

    protected internal override void OnCreated() => Registered = false; // a copy of a live body starts unlisted

    protected internal override void OnEnabled() => World.Physics.Register(this);

    protected internal override void OnDisabled() => World.Physics.Unregister(this);
}

/// <summary>An axis-aligned box volume in its object's frame: tested in world space as the axis-aligned box of
/// its centre and its size scaled by the object's world scale (the object's rotation is not applied).</summary>
public sealed class BoxVolume : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override WorldShape ToWorld()
    {
        var t = Transform;
        var half = Vector3.Abs(size * t.LossyScale) * 0.5f;
        var c = t.TransformPoint(center);
        return new WorldShape(this, c - half, c + half, c, -1f);
    }
}

/// <summary>A sphere volume in its object's frame; the radius scales by the largest axis of the world scale.</summary>
public sealed class SphereVolume : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override WorldShape ToWorld()
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        float r = Math.Abs(radius) * Math.Max(s.X, Math.Max(s.Y, s.Z));
        var c = t.TransformPoint(center);
        var half = new Vector3(r);
        return new WorldShape(this, c - half, c + half, c, r);
    }
}

/// <summary>A volume in world space for one physics step: its bounding box and, for a sphere, centre and radius.</summary>
internal readonly record struct WorldShape(Collider Collider, Vector3 Min, Vector3 Max, Vector3 Center, float Radius)
{
    public bool IsSphere => Radius >= 0f;

    /// <summary>Strict overlap: volumes that only touch (neighbouring blocks, say) do not count.</summary>
    public bool Overlaps(in WorldShape o)
    {
        if (Min.X >= o.Max.X || o.Min.X >= Max.X || Min.Y >= o.Max.Y || o.Min.Y >= Max.Y || Min.Z >= o.Max.Z || o.Min.Z >= Max.Z)
            return false;
        if (IsSphere && o.IsSphere)
        {
            float r = Radius + o.Radius;
            return Vector3.DistanceSquared(Center, o.Center) < r * r;
        }
        if (IsSphere) return SphereBox(this, o);
        if (o.IsSphere) return SphereBox(o, this);
        return true;
    }

    private static bool SphereBox(in WorldShape sphere, in WorldShape box)
    {
        var closest = Vector3.Clamp(sphere.Center, box.Min, box.Max);
        return Vector3.DistanceSquared(closest, sphere.Center) < sphere.Radius * sphere.Radius;
    }
}
