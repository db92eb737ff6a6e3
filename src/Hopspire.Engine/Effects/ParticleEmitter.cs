using System.Numerics;

namespace Hopspire.Engine;

public enum EmitterMode
{
    /// <summary><see cref="ParticleEmitter.burstCount"/> particles at once when played.</summary>
    Burst,

    /// <summary><see cref="ParticleEmitter.rate"/> particles per second while playing.</summary>
    Stream,
}

/// <summary>How the host draws an emitter's particles.</summary>
public enum ParticleShape
{
    /// <summary>A small cube (grit, sparks).</summary>
    Cube,

    /// <summary>A flat slip of paper, <see cref="Particle.Size"/> by three fifths of it, tumbling about its own
    /// axis (confetti): see <see cref="Particle.PaperCorners"/>.</summary>
    Paper,

    /// <summary>A soft square that always faces the eye (a puff of dust).</summary>
    Puff,
}

/// <summary>One particle, in world space. <see cref="Life"/> counts down from <see cref="Lifetime"/> to 0.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Rgba Color;
    public float Life;
    public float Lifetime;
    public float Size;

    /// <summary>The axis a paper slip tumbles about (unit length), its turn about it in radians, and how fast
    /// that turn goes (radians a second).</summary>
    public Vector3 Axis;
    public float Angle;
    public float Spin;

    /// <summary>0 when born, 1 when it dies: for fading or shrinking as the host likes.</summary>
    public readonly float Age01 => Lifetime > 0f ? 1f - Life / Lifetime : 1f;

    /// <summary>
    /// The four corners of a paper slip <paramref name="size"/> long, in order round its edge, and its face's
    /// unit normal: the slip lies across <see cref="Axis"/> and is turned about it by <see cref="Angle"/>, so as it
    /// tumbles it shows its face, then its edge. Draw it from whichever side faces the eye; a face turned to the
    /// light is brighter than one edge-on, which is what makes paper flicker as it falls.
    /// </summary>
    public readonly void PaperCorners(float size, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d, out Vector3 normal)
    {
        var axis = Axis == Vector3.Zero ? Vector3.UnitX : Axis;
        // Two directions across the axis, turned about it by the angle: the slip's width and its normal.
        var across = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ));
        var other = Vector3.Cross(axis, across);
        var (sin, cos) = MathF.SinCos(Angle);
        var width = across * cos + other * sin;
        normal = Vector3.Normalize(Vector3.Cross(axis, width));
        var u = axis * (size * 0.5f);
        var v = width * (size * 0.3f);
        a = Position - u - v;
        b = Position + u - v;
        c = Position + u + v;
        d = Position - u + v;
    }
}

/// <summary>
/// A particle effect: a burst or a stream of particles that the host only draws.
/// (Contract for the effects service: members here are relied on by game code.)
/// Particles start at the emitter's world position and move in world space on their own; they head along
/// <see cref="direction"/> (in the emitter's frame) within a cone of <see cref="spread"/> degrees, at
/// <see cref="speed"/> give or take <see cref="speedVariation"/>, and fall with <see cref="gravity"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public EmitterMode mode = EmitterMode.Burst;
    public int burstCount = 30;
    public float rate = 20f;

    /// <summary>Seconds a stream emits for; 0 or less streams until <see cref="Stop"/>.</summary>
    public float duration;

    /// <summary>Each particle takes one of these at random; none means white.</summary>
    public Rgba[] colors = { Rgba.White };

    public Vector3 direction = Vector3.UnitY;
    public float spread = 35f;
    public float speed = 4f;
    public float speedVariation = 1f;
    public float gravity = 6f;
    public float lifetime = 1.2f;
    public float size = 0.12f;

    /// <summary>How the host draws the particles.</summary>
    public ParticleShape shape = ParticleShape.Cube;

    /// <summary>Air drag, per second: the share of a particle's speed it loses each second, so paper slips drift
    /// down slowly instead of dropping. 0 keeps a plain throw.</summary>
    public float drag;

    /// <summary>Turns a second a paper slip tumbles at most (each its own rate, either way).</summary>
    public float tumble = 2.5f;

    /// <summary>The most particles alive at once; further emission waits for free slots.</summary>
    public int maxParticles = 200;

    /// <summary>Start when the emitter becomes enabled and active (an effect object that is switched on to show).</summary>
    public bool playOnEnable;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private float emitted;
    private float playTime;

    internal bool Registered { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Still emitting, or particles still alive.</summary>
    public bool IsAlive => IsPlaying || count > 0;

    /// <summary>Live particles, packed at the front of the pool.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public int ParticleCount => count;

    /// <summary>Starts the effect: a burst emits at once, a stream from now on. Ignored while the emitter is not
    /// enabled and active, as nothing of it would be shown.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || !World.Effects.Enabled) return;
        IsPlaying = true;
        playTime = 0f;
        emitted = 0f;
        if (!Registered)
        {
            Registered = true;
            World.Effects.Register(this);
        }
        if (mode == EmitterMode.Burst)
        {
            Emit(burstCount, World.Effects.Random);
            IsPlaying = false;
        }
    }

    /// <summary>Stops emitting; particles already out live on.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Stops and removes every particle.</summary>
    public void Clear()
    {
        IsPlaying = false;
        count = 0;
    }

    /// <summary>Starts every emitter on <paramref name="root"/> and its active descendants.</summary>
    public static void PlayAll(SceneObject root)
    {
        foreach (var e in root.GetComponentsInChildren<ParticleEmitter>(includeInactive: false)) e.Play();
    }

    protected internal override void OnCreated()
    {
        // A copy must not share its original's pool.
        particles = Array.Empty<Particle>();
        count = 0;
        Registered = false;
        IsPlaying = false;
    }

    protected internal override void OnEnabled()
    {
        if (playOnEnable) Play();
    }

    protected internal override void OnDisabled()
    {
        Clear();
        ReleasePool();
        if (!Registered) return;
        Registered = false;
        World.Effects.Unregister(this);
    }

    /// <summary>Returns the particle pool to the shared pool; the emitter has no live particles then.</summary>
    internal void ReleasePool()
    {
        if (particles.Length > 0) System.Buffers.ArrayPool<Particle>.Shared.Return(particles);
        particles = Array.Empty<Particle>();
        count = 0;
    }

    internal void Advance(float dt, Random random)
    {
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Life -= dt;
            if (p.Life <= 0f)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity.Y -= gravity * dt;
            if (drag > 0f) p.Velocity *= MathF.Max(0f, 1f - drag * dt);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
        if (!IsPlaying) return;
        playTime += dt;
        bool ends = duration > 0f && playTime >= duration;
        float activeTime = ends ? duration : playTime;
        float due = Math.Max(0f, rate) * activeTime;
        int n = (int)(due - emitted);
        if (n > 0)
        {
            emitted += n;
            Emit(n, random);
        }
        if (ends) IsPlaying = false;
    }

    private void Emit(int n, Random random)
    {
        int capacity = Math.Max(0, maxParticles);
        if (particles.Length < capacity)
        {
            // Pools come from a shared pool and go back when the effect dies (see ReleasePool), so effects that
            // play again and again (every crumbling block has one) allocate nothing once warm.
            var bigger = System.Buffers.ArrayPool<Particle>.Shared.Rent(capacity);
            particles.AsSpan(0, count).CopyTo(bigger);
            ReleasePool();
            particles = bigger;
        }
        var origin = Transform.Position;
        var axis = Transform.TransformVector(direction);
        axis = axis == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(axis);
        // Any two directions perpendicular to the axis and to each other span the cone's base.
        var side = Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, axis);
        float maxAngle = Math.Clamp(spread, 0f, 180f) * (MathF.PI / 180f);
        for (int k = 0; k < n && count < capacity; k++)
        {
            // Uniform over the cone's cap: cos of the angle drawn evenly between cos(max) and 1.
            float cos = 1f - (float)random.NextDouble() * (1f - MathF.Cos(maxAngle));
            float sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
            float turn = (float)random.NextDouble() * 2f * MathF.PI;
            var dir = axis * cos + (side * MathF.Cos(turn) + up * MathF.Sin(turn)) * sin;
            float v = speed + speedVariation * ((float)random.NextDouble() * 2f - 1f);
            var particle = new Particle
            {
                Position = origin,
                Velocity = dir * Math.Max(0f, v),
                Color = colors is { Length: > 0 } ? colors[random.Next(colors.Length)] : Rgba.White,
                Life = lifetime,
                Lifetime = lifetime,
                Size = size,
            };
            if (shape == ParticleShape.Paper)
            {
                // Any axis at all, any start, a rate of a third to all of the tumble, either way round.
                float az = (float)random.NextDouble() * 2f * MathF.PI, ay = (float)random.NextDouble() * 2f - 1f;
                float r = MathF.Sqrt(Math.Max(0f, 1f - ay * ay));
                particle.Axis = new Vector3(r * MathF.Cos(az), ay, r * MathF.Sin(az));
                particle.Angle = (float)random.NextDouble() * 2f * MathF.PI;
                float rate = tumble * 2f * MathF.PI * (0.35f + 0.65f * (float)random.NextDouble());
                particle.Spin = random.Next(2) == 0 ? rate : -rate;
            }
            particles[count++] = particle;
        }
    }
}
