using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hopspire.Engine;

namespace Hopspire.Benchmarks;

/// <summary>
/// Tween runner cost. <see cref="UpdateTenThousand"/> is one frame with 10 000 endless position tweens running,
/// reported per tween; its baseline <see cref="WriteTenThousand"/> writes the same transforms' positions from a
/// plain loop, the least any tween runner pays, so that the ratio of the two stays readable on a busy machine.
/// <see cref="UpdateTenThousandOwned"/> is the same frame with every tween owned by a component on its object, as
/// the game's own tweens are.
/// <see cref="StartAndKill"/> makes and kills one tween, showing the bytes a tween start allocates once the pool
/// is warm.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 10_000;
    private World world = null!;
    private World ownedWorld = null!;
    private Transform target = null!;
    private readonly Transform[] moved = new Transform[Count];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var scene = world.CreateScene("bench");
        for (int i = 0; i < Count; i++)
        {
            var t = moved[i] = world.CreateObject("t" + i, scene).Transform;
            world.Tweens.Move(t, new Vector3(i, 1, 0), 1f).SetLoops(-1, LoopKind.Yoyo);
        }
        target = world.CreateObject("target", scene).Transform;
        world.Step(1f / 60f);

        ownedWorld = new World();
        var ownedScene = ownedWorld.CreateScene("bench");
        for (int i = 0; i < Count; i++)
        {
            var o = ownedWorld.CreateObject("t" + i, ownedScene);
            ownedWorld.Tweens.Move(o.Transform, new Vector3(i, 1, 0), 1f).SetLoops(-1, LoopKind.Yoyo)
                .SetOwner(o.AddComponent<TweenOwner>());
        }
        ownedWorld.Step(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void UpdateTenThousand() => world.Step(1f / 60f);

    [Benchmark(OperationsPerInvoke = Count)]
    public void UpdateTenThousandOwned() => ownedWorld.Step(1f / 60f);

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void WriteTenThousand()
    {
        float e = (frame++ % 60) / 60f;
        for (int i = 0; i < moved.Length; i++) moved[i].Position = Vector3.Lerp(Vector3.Zero, new Vector3(i, 1, 0), e);
    }

    [Benchmark]
    public void StartAndKill() => world.Tweens.Move(target, Vector3.One, 1f).Kill();
}

/// <summary>A component that does nothing but own tweens.</summary>
public sealed class TweenOwner : Component
{
}
