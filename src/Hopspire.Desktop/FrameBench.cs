using System.Diagnostics;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// --bench-frames: the game's frames against empty frames (clear and swap only) in the same window, uncapped.
/// The two kinds alternate in short blocks so that drift in the machine's load (other processes, clock
/// changes) falls on both alike; the first frames of each block are not counted, as the previous block's GL work
/// may still be draining into them.
/// </summary>
internal sealed class FrameBench
{
    private const int Block = 30;
    private const int Settle = 3;
    private const int WarmUp = 60;

    private readonly WindowSession session;
    private readonly World world;
    private readonly Renderer renderer;
    private readonly TextWriter stdout;

    public FrameBench(WindowSession session, World world, Renderer renderer, TextWriter stdout)
    {
        this.session = session;
        this.world = world;
        this.renderer = renderer;
        this.stdout = stdout;
    }

    public int Run(int frames, string? screenshot)
    {
        var host = new List<double>(frames);
        var empty = new List<double>(frames);
        for (int i = 0; i < WarmUp && !Raylib.WindowShouldClose(); i++)
        {
            session.Frame(renderer);
            Raylib.EndDrawing();
        }
        long allocated = 0;
        bool gameBlock = true;
        while ((host.Count < frames || empty.Count < frames) && !Raylib.WindowShouldClose())
        {
            var into = gameBlock ? host : empty;
            for (int i = 0; i < Block + Settle && into.Count < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                if (gameBlock) session.Frame(renderer);
                else
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Color.Black);
                }
                Raylib.EndDrawing();
                long t1 = Stopwatch.GetTimestamp();
                if (i < Settle) continue;
                into.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                if (gameBlock) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            if (host.Count >= frames) gameBlock = false;
            else if (empty.Count >= frames) gameBlock = true;
            else gameBlock = !gameBlock;
        }
        if (host.Count == 0 || empty.Count == 0)
        {
            stdout.WriteLine("bench: the window was closed before anything was measured");
            return Program.ExitFailed;
        }
        var (hm, hp) = Stats(host);
        var (em, ep) = Stats(empty);
        stdout.WriteLine($"bench: {host.Count} frames at {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, uncapped, against {empty.Count} empty frames in the same window");
        stdout.WriteLine($"host   mean {hm:0.000} ms   p99 {hp:0.000} ms");
        stdout.WriteLine($"empty  mean {em:0.000} ms   p99 {ep:0.000} ms");
        stdout.WriteLine($"ratio  mean {hm / em:0.00}   p99 {hp / ep:0.00}");
        stdout.WriteLine($"allocated {allocated} bytes over {host.Count} measured host frames");
        if (screenshot is not null)
        {
            var box = session.Frame(renderer);
            bool ok = Screenshot.Save(world.Log, box, screenshot);
            Raylib.EndDrawing();
            if (!ok) return Program.ExitFailed;
        }
        return Program.ExitOk;
    }

    /// <summary>Mean and 99th percentile (nearest rank).</summary>
    internal static (double Mean, double P99) Stats(List<double> samples)
    {
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(0.99 * sorted.Length) - 1;
        return (sorted.Average(), sorted[Math.Clamp(rank, 0, sorted.Length - 1)]);
    }
}
