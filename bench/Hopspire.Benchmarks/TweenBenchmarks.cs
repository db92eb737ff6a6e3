using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hopspire.Engine;

namespace Hopspire.Benchmarks;

/// <summary>
/// Tween runner cost. <see cref="UpdateTenThousand"/> is one frame with 10 000 endless position tweens running
/// (divide by 10 000 for the cost per tween); <see cref="StartAndKill"/> makes and kills one tween, showing the
/// bytes a tween start allocates once the pool is warm.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 10_000;
    private World world = null!;
    private Transform target = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var scene = world.CreateScene("bench");
        for (int i = 0; i < Count; i++)
        {
            var t = world.CreateObject("t" + i, scene).Transform;
            world.Tweens.Move(t, new Vector3(i, 1, 0), 1f).SetLoops(-1, LoopKind.Yoyo);
        }
        target = world.CreateObject("target", scene).Transform;
        world.Step(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void UpdateTenThousand() => world.Step(1f / 60f);

    [Benchmark]
    public void StartAndKill() => world.Tweens.Move(target, Vector3.One, 1f).Kill();
}
