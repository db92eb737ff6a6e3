/*
 * Exercises particle emitters through whole world steps: starting them singly or by hierarchy,
 * flight, lifetime, stream rate, pool limit and clearing. Each test takes a fresh world and a root
 * object from one helper, hangs emitters under it with another, then plays them and steps by a
 * fixed 0.1 seconds. Expected counts and heights follow from that step length, so changing it
 * means reworking the loop counts.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Effects;

public class ParticleTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// The root sits at height 10 rather than at the origin, so particles that ignored the
    /// emitter's world position would be caught.
    /// </summary>
    private static (World world, SceneObject root) Banner()
    {
        var world = new World(seed: 1);
        world.CreateScene("Test");
        var root = world.CreateObject("WinFx");
        root.Transform.Position = new Vector3(0f, 10f, 0f);
        return (world, root);
    }

    private static ParticleEmitter Emitter(World world, string name, Transform parent, EmitterMode mode = EmitterMode.Burst)
    {
        var e = world.CreateObject(name, parent).AddComponent<ParticleEmitter>();
        e.mode = mode;
        return e;
    }

    [Fact]
    public void WithEffectsOffAnEmitterNeitherStartsNorTakesPartInTheFrame()
    {
        var (world, root) = Banner();
        // Switched off before anything plays; both modes are then tried, since a burst fills at
        // once and a stream only over later frames.
        world.Effects.Enabled = false;
        var burst = Emitter(world, "Burst", root.Transform);
        var stream = Emitter(world, "Stream", root.Transform, EmitterMode.Stream);
        ParticleEmitter.PlayAll(root);
        world.Step(Dt);
        Assert.Equal(0, burst.ParticleCount);
        Assert.Equal(0, stream.ParticleCount);
        Assert.False(stream.IsPlaying);
        Assert.Empty(world.Effects.ActiveEmitters);
    }

    [Fact]
    public void PlayAllStartsOnlyTheActiveEmittersUnderTheRoot()
    {
        var (world, root) = Banner();
        var left = Emitter(world, "Left", root.Transform);
        var nested = Emitter(world, "Nested", left.Transform);
        var hidden = Emitter(world, "Hidden", root.Transform);
        hidden.Object.SetActive(false);
        // This emitter is not switched off itself; it must stay silent because its parent is
        // inactive.
        var underHidden = Emitter(world, "UnderHidden", hidden.Transform);
        var elsewhere = Emitter(world, "Elsewhere", world.CreateObject("Other").Transform);

        ParticleEmitter.PlayAll(root);

        Assert.Equal(left.burstCount, left.ParticleCount);
        Assert.Equal(nested.burstCount, nested.ParticleCount);
        Assert.Equal(0, hidden.ParticleCount);
        Assert.Equal(0, underHidden.ParticleCount);
        Assert.Equal(0, elsewhere.ParticleCount);
        // The order counts too: the parent's emitter is listed before the one nested under it.
        Assert.Equal(new[] { left, nested }, world.Effects.ActiveEmitters);
    }

    [Fact]
    public void BurstParticlesStartAtTheEmitterFlyFallAndDieAfterTheirLifetime()
    {
        var (world, root) = Banner();
        var e = Emitter(world, "Confetti", root.Transform);
        e.colors = new[] { Rgba.Hex(0xFF0000), Rgba.Hex(0x00FF00) };
        // With no gravity, spread or speed variation, the particles share one straight path, so a
        // single height can be checked for them all.
        e.gravity = 0f;
        e.spread = 0f;
        e.speedVariation = 0f;
        e.lifetime = 1f;
        e.Play();
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(new Vector3(0f, 10f, 0f), p.Position));
        Assert.All(e.Particles.ToArray(), p => Assert.Contains(p.Color, e.colors));

        // Five steps of 0.1 are half a second, hence the speed times 0.5 above the start.
        for (int i = 0; i < 5; i++) world.Step(Dt);
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(10f + e.speed * 0.5f, p.Position.Y, 3));

        // Six more steps bring the age to 1.1 seconds, a full step past the lifetime of 1, so
        // rounding in the summed steps cannot leave a particle alive.
        for (int i = 0; i < 6; i++) world.Step(Dt);
        Assert.Equal(0, e.ParticleCount);
        Assert.Empty(world.Effects.ActiveEmitters);
    }

    [Fact]
    public void GravityBendsTheFlightDownward()
    {
        var (world, root) = Banner();
        var e = Emitter(world, "Sparks", root.Transform);
        // Fired level from height 10, so anything below 10 is gravity's doing.
        e.direction = Vector3.UnitX;
        e.spread = 0f;
        e.speedVariation = 0f;
        e.Play();
        for (int i = 0; i < 5; i++) world.Step(Dt);
        Assert.All(e.Particles.ToArray(), p => Assert.True(p.Position.Y < 10f && p.Position.X > 0f));
    }

    [Fact]
    public void StreamEmitsAtItsRateForItsDurationWithinThePool()
    {
        var (world, root) = Banner();
        var e = Emitter(world, "Dust", root.Transform, EmitterMode.Stream);
        e.rate = 20f;
        e.duration = 0.5f;
        // Longer than the second being stepped, so no particle dies and the count equals what was
        // emitted: 20 a second for 0.5 seconds is 10.
        e.lifetime = 5f;
        e.Play();
        Assert.Equal(0, e.ParticleCount);
        for (int i = 0; i < 10; i++) world.Step(Dt);
        Assert.Equal(10, e.ParticleCount);
        Assert.False(e.IsPlaying);

        // A duration of zero means no end. Another second at 20 a second would emit 20, so it is
        // the pool of 12 that sets the count.
        e.duration = 0f;
        e.maxParticles = 12;
        e.Play();
        for (int i = 0; i < 10; i++) world.Step(Dt);
        Assert.True(e.IsPlaying);
        Assert.Equal(12, e.ParticleCount);
        // Stopping ends emission only; particles already in flight live out their time.
        e.Stop();
        world.Step(Dt);
        Assert.Equal(12, e.ParticleCount);
    }

    [Fact]
    public void AnEffectObjectSwitchedOnPlaysWhenAskedToAndHidingClearsIt()
    {
        var (world, root) = Banner();
        var fx = Emitter(world, "Crumbs", root.Transform);
        fx.playOnEnable = true;
        fx.Clear();
        // The flag was set after the component was added, so the object is switched off and on
        // again to give it an enabling to react to.
        fx.Object.SetActive(false);
        fx.Object.SetActive(true);
        Assert.Equal(fx.burstCount, fx.ParticleCount);

        fx.Object.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
        fx.Play(); // inactive: nothing would show
        Assert.Equal(0, fx.ParticleCount);
    }
}
