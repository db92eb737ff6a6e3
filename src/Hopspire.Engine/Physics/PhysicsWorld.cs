using System.Numerics;

namespace Hopspire.Engine;

/// <summary>
/// Physics step of the frame: dynamic bodies integrate (gravity, then the ground plane), then trigger contacts
/// are raised by diffing the set of overlapping volume pairs against the previous step's. A pair is new when its
/// two volumes did not overlap in the previous step (or one of them did not take part); for a new pair every
/// component of each object hears <see cref="Component.OnTriggerEntered"/> with the other object's volume.
/// A pair counts when at least one of its volumes is a trigger; volumes on the same object or moved by the same
/// body never pair.
/// </summary>
public sealed class PhysicsWorld
{
    public const float DefaultGravity = 9.81f;

    /// <summary>Downward acceleration of dynamic bodies with gravity, in units per second squared.</summary>
    public float gravity = DefaultGravity;

    /// <summary>World height of the ground plane that dynamic bodies come to rest on.</summary>
    public float groundHeight;

    /// <summary>Fraction of its sideways speed a grounded body loses per second, so a fallen body comes to rest.</summary>
    public float groundFriction = 4f;

    private const float MovedTolerance = 1e-4f;

    private readonly World world;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<PhysicsBody> dynamicBodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<WorldShape> shapes = new();
    private readonly List<(Collider A, Collider B)> entered = new();
    private HashSet<long> previousPairs = new();
    private HashSet<long> currentPairs = new();
    private int nextColliderId = 1;
    private long bodiesFoundAt = -1;

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>Volumes that take part in contacts now (enabled, on active objects).</summary>
    public int ActiveVolumeCount => colliders.Count;

    /// <summary>Overlapping pairs found by the last step.</summary>
    public int OverlapCount => previousPairs.Count;

    internal void Register(PhysicsBody body)
    {
        if (body.Registered) return;
        body.Registered = true;
        body.Simulating = false;
        bodies.Add(body);
    }

    internal void Unregister(PhysicsBody body)
    {
        if (!body.Registered) return;
        body.Registered = false;
        body.Simulating = false;
        body.IsGrounded = false;
        bodies.Remove(body);
    }

    internal void Register(Collider collider)
    {
        if (collider.Registered) return;
        collider.Registered = true;
        if (collider.Id == 0) collider.Id = NewColliderId();
        colliders.Add(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (!collider.Registered) return;
        collider.Registered = false;
        colliders.Remove(collider);
    }

    internal int NewColliderId() => nextColliderId++;

    internal void Step(float deltaTime)
    {
        Integrate(deltaTime);
        RaiseContacts();
    }

    private void Integrate(float dt)
    {
        dynamicBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsActiveAndEnabled) continue;
            if (b.isKinematic)
            {
                b.Simulating = false;
                b.IsGrounded = false;
                continue;
            }
            var current = b.Transform.Position;
            if (!b.Simulating || Vector3.DistanceSquared(current, b.SimulatedPosition) > MovedTolerance * MovedTolerance)
            {
                b.Simulating = true;
                b.SimulatedPosition = current;
            }
            b.Depth = DepthOf(b.Transform);
            // Parents are placed before their children, so each body ends the step exactly at its own position.
            int at = dynamicBodies.Count;
            while (at > 0 && dynamicBodies[at - 1].Depth > b.Depth) at--;
            dynamicBodies.Insert(at, b);
        }
        if (dt <= 0f)
        {
            dynamicBodies.Clear();
            return;
        }
        for (int i = 0; i < dynamicBodies.Count; i++)
        {
            var b = dynamicBodies[i];
            var v = b.velocity;
            if (b.useGravity) v.Y -= gravity * dt;
            var p = b.SimulatedPosition + v * dt;
            b.IsGrounded = false;
            if (b.detectCollisions)
            {
                float floor = groundHeight + RestOffset(b);
                if (p.Y <= floor && v.Y <= 0f)
                {
                    p.Y = floor;
                    v.Y = 0f;
                    float keep = Math.Max(0f, 1f - groundFriction * dt);
                    v.X *= keep;
                    v.Z *= keep;
                    b.IsGrounded = true;
                }
            }
            b.velocity = v;
            b.SimulatedPosition = p;
            if (b.IsGrounded) b.angularVelocity *= Math.Max(0f, 1f - groundFriction * dt);
        }
        for (int i = 0; i < dynamicBodies.Count; i++)
        {
            var b = dynamicBodies[i];
            b.Transform.Position = b.SimulatedPosition;
            var w = b.angularVelocity;
            float speed = w.Length();
            if (speed > 1e-3f)
            {
                var turn = Quaternion.CreateFromAxisAngle(w / speed, speed * dt * (MathF.PI / 180f));
                b.Transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(b.Transform.Rotation, turn));
            }
        }
        // Scratch lists keep their room but not their bodies: one destroyed later in the frame must not stay here.
        dynamicBodies.Clear();
    }

    /// <summary>Height of the body's pivot above its lowest point: from the first solid (non-trigger) volume on
    /// its object, or 0 (the pivot itself rests on the ground).</summary>
    private static float RestOffset(PhysicsBody b)
    {
        var components = b.Object.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider { isTrigger: false } c || !c.Enabled) continue;
            var s = c.ToWorld();
            return b.Transform.Position.Y - s.Min.Y;
        }
        return 0f;
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private void RaiseContacts()
    {
        shapes.Clear();
        // Which body moves a volume changes only with the trees: looked up again only after they changed.
        bool findBodies = world.TreeVersion != bodiesFoundAt;
        bodiesFoundAt = world.TreeVersion;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled) continue;
            if (findBodies || !c.BodyKnown)
            {
                c.Body = c.Object.GetComponentInParent<PhysicsBody>();
                c.BodyKnown = true;
            }
            var s = c.ToWorld();
            // Sorted by the low x edge: a sweep along x only tests pairs whose x ranges overlap. Frame to frame
            // the order barely changes, so the insertion is close to linear.
            int at = shapes.Count;
            while (at > 0 && shapes[at - 1].Min.X > s.Min.X) at--;
            shapes.Insert(at, s);
        }

        currentPairs.Clear();
        entered.Clear();
        for (int i = 0; i < shapes.Count; i++)
        {
            var a = shapes[i];
            for (int j = i + 1; j < shapes.Count; j++)
            {
                var b = shapes[j];
                if (b.Min.X >= a.Max.X) break;
                var ca = a.Collider;
                var cb = b.Collider;
                if (!ca.isTrigger && !cb.isTrigger) continue;
                if (ReferenceEquals(ca.Object, cb.Object)) continue;
                if (ca.Body is not null && ReferenceEquals(ca.Body, cb.Body)) continue;
                if (!a.Overlaps(b)) continue;
                long key = PairKey(ca.Id, cb.Id);
                currentPairs.Add(key);
                if (!previousPairs.Contains(key)) entered.Add(ca.Id < cb.Id ? (ca, cb) : (cb, ca));
            }
        }
        (previousPairs, currentPairs) = (currentPairs, previousPairs);

        shapes.Clear();
        for (int i = 0; i < entered.Count; i++)
        {
            var (a, b) = entered[i];
            Notify(a.Object, b);
            Notify(b.Object, a);
        }
        entered.Clear();
    }

    private void Notify(SceneObject obj, Collider other)
    {
        var components = obj.Components;
        // Only the components there when the contact is raised: one added by a callback does not hear it.
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyRequested) continue;
            try
            {
                c.OnTriggerEntered(other);
            }
            catch (Exception ex)
            {
                world.ReportFailure(ex, c);
            }
        }
    }

    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Drops what the physics step knows of a component that is being torn down.</summary>
    internal void Forget(Component component)
    {
        switch (component)
        {
            case PhysicsBody b:
                Unregister(b);
                break;
            case Collider c:
                Unregister(c);
                break;
        }
    }
}

/// <summary>Base of trigger volumes and colliders.</summary>
public abstract class Collider : Component
{
    public bool isTrigger = true;

    internal int Id { get; set; }
    internal bool Registered { get; set; }
    internal PhysicsBody? Body { get; set; }

    /// <summary>Whether <see cref="Body"/> was looked up since this volume was made or copied.</summary>
    internal bool BodyKnown { get; set; }

    internal abstract WorldShape ToWorld();

    // A copy of a live volume starts with the original's bookkeeping; it needs its own.
    protected internal override void OnCreated()
    {
        Registered = false;
        BodyKnown = false;
        Id = World.Physics.NewColliderId();
    }

    protected internal override void OnEnabled() => World.Physics.Register(this);

    protected internal override void OnDisabled() => World.Physics.Unregister(this);
}
