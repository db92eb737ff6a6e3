using System.Diagnostics;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// --bench-frames: the game's frames against empty frames (clear and swap only) in the same window.
/// First uncapped: the two kinds alternate in short blocks so that drift in the machine's load (other processes,
/// clock changes) falls on both alike; the first frames of each block are not counted, as the previous block's GL
/// work may still be draining into them. Beside the whole frame, the main thread's time in the world's step and in
/// the renderer. Then capped at 60 frames a second as in play: the process's CPU time (every thread's, the
/// software rasteriser's included) per second, game against empty. Measuring starts once the scene is in play
/// (the level's first race has begun), so no frame of the start-up wait is counted.
/// </summary>
internal sealed class FrameBench
{
    private const int Block = 30;
    private const int Settle = 3;
    private const int WarmUp = 60;

    /// <summary>A scene that never says it is in play is measured anyway after this many frames.</summary>
    private const int MaxWaitForPlay = 1200;

    /// <summary>Frames of each kind for the CPU figure at 60 frames a second (two blocks of three seconds each).</summary>
    private const int CappedBlock = 180;

    private readonly WindowSession session;
    private readonly World world;
    private readonly GameSetupContext context;
    private readonly Renderer renderer;
    private readonly TextWriter stdout;

    public FrameBench(WindowSession session, World world, GameSetupContext context, Renderer renderer, TextWriter stdout)
    {
        this.session = session;
        this.world = world;
        this.context = context;
        this.renderer = renderer;
        this.stdout = stdout;
    }

    public int Run(int frames, string? screenshot)
    {
        var host = new List<double>(frames);
        var empty = new List<double>(frames);
        var step = new List<double>(frames);
        var draw = new List<double>(frames);
        var gather = new List<double>(frames);
        var meshes = new List<double>(frames);
        var drawCalls = new List<double>(frames);
        int warm = 0;
        while ((warm < WarmUp || (!context.InPlay && warm < MaxWaitForPlay)) && !Raylib.WindowShouldClose())
        {
            session.Frame(renderer);
            Raylib.EndDrawing();
            warm++;
        }
        if (!context.InPlay) world.Log.Warning($"bench: the scene was not in play after {warm} frames; measuring anyway");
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
                into.Add(Ms(t1 - t0));
                if (!gameBlock) continue;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                step.Add(Ms(session.LastStepTicks));
                draw.Add(Ms(session.LastDrawTicks));
                gather.Add(Ms(renderer.GatherTicks));
                meshes.Add(Ms(renderer.MeshTicks));
                drawCalls.Add(Ms(renderer.DrawCallTicks));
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
        var (sm, _) = Stats(step);
        var (dm, dp) = Stats(draw);
        stdout.WriteLine($"bench: {host.Count} frames at {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, uncapped, against {empty.Count} empty frames in the same window");
        stdout.WriteLine($"host   mean {hm:0.000} ms   p99 {hp:0.000} ms");
        stdout.WriteLine($"empty  mean {em:0.000} ms   p99 {ep:0.000} ms");
        stdout.WriteLine($"ratio  mean {hm / em:0.00}   p99 {hp / ep:0.00}");
        stdout.WriteLine($"main thread: renderer mean {dm:0.000} ms   p99 {dp:0.000} ms (gathering {Stats(gather).Mean:0.000}, meshes to the GPU {Stats(meshes).Mean:0.000} of which inside the draw calls {Stats(drawCalls).Mean:0.000}, the rest 2D); world step mean {sm:0.000} ms");
        stdout.WriteLine($"allocated {allocated} bytes over {host.Count} measured host frames");

        if (!Raylib.WindowShouldClose())
        {
            Raylib.SetTargetFPS(60);
            double hostCpu = CpuPerSecond(game: true);
            double emptyCpu = CpuPerSecond(game: false);
            Raylib.SetTargetFPS(0);
            stdout.WriteLine($"cpu at 60 fps: host {hostCpu:0} ms per s ({hostCpu / 1000:0.00} cores), empty {emptyCpu:0} ms per s ({emptyCpu / 1000:0.00} cores), ratio {hostCpu / emptyCpu:0.00}");
        }

        if (screenshot is not null)
        {
            var box = session.Frame(renderer);
            bool ok = Screenshot.Save(world.Log, box, screenshot);
            Raylib.EndDrawing();
            if (!ok) return Program.ExitFailed;
        }
        return Program.ExitOk;
    }

    /// <summary>CPU milliseconds the whole process spends per second of wall time over a block of capped frames.</summary>
    private double CpuPerSecond(bool game)
    {
        using var process = Process.GetCurrentProcess();
        for (int i = 0; i < Settle; i++) Frame(game);
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < CappedBlock && !Raylib.WindowShouldClose(); i++) Frame(game);
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds;
        double wall = Ms(Stopwatch.GetTimestamp() - t0) / 1000.0;
        return wall > 0 ? cpu / wall : 0;
    }

    private void Frame(bool game)
    {
        if (game) session.Frame(renderer);
        else
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
        }
        Raylib.EndDrawing();
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Mean and 99th percentile (nearest rank).</summary>
    internal static (double Mean, double P99) Stats(List<double> samples)
    {
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(0.99 * sorted.Length) - 1;
        return (sorted.Average(), sorted[Math.Clamp(rank, 0, sorted.Length - 1)]);
    }
}
