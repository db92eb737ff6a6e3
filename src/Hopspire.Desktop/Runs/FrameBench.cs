using System.Diagnostics;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// Where a frame bench keeps its save, log, records and replays when no --prefs is given: a fresh folder of its own
/// in the system's temporary folder, removed when the run ends. A bench plays races (a whole one before it
/// measures), and those must not reach the player's progress, records or replay folder; a fresh save also makes
/// every bench measure the same levels.
/// </summary>
internal sealed class BenchFolder : IDisposable
{
    private BenchFolder(string path) => Path = path;

    public string Path { get; }

    /// <summary>The options to run with and the folder to remove afterwards: a private save for a bench without
    /// --prefs; the options as they are (and null) for any other run.</summary>
    public static (HostOptions Options, BenchFolder? Folder) For(HostOptions options)
    {
        if ((options.BenchFrames is null && options.BenchPacing is null) || options.Headless || options.PrefsPath is not null) return (options, null);
        var folder = new BenchFolder(Directory.CreateTempSubdirectory("hopspire-bench-").FullName);
        return (options with { PrefsPath = System.IO.Path.Combine(folder.Path, "prefs.json") }, folder);
    }

    /// <summary>Removes the folder and all in it (call once the log and the save folder's lock are closed).</summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder, which the system clears; the player's data is untouched either way.
        }
    }
}

/// <summary>
/// --bench-frames: the game's frames against empty frames (clear and swap only) in the same window.
/// First uncapped: the two kinds alternate in short blocks so that drift in the machine's load (other processes,
/// clock changes) falls on both alike; the first frames of each block are not counted, as the previous block's GL
/// work may still be draining into them. Beside the whole frame, the main thread's time in the world's step and in
/// the renderer. Then capped at 60 frames a second as in play: the process's CPU time (every thread's, the
/// software rasteriser's included) per second, game against empty. Measuring starts once the scene is in play
/// (the level's first race has begun), so no frame of the start-up wait is counted.
///
/// Beside the wall-clock times, each measured frame (game and empty alike) reports what a machine without a GPU
/// can judge (run it with Mesa's GALLIUM_NOOP=1, which keeps the driver's CPU path and skips rasterising): the
/// main thread's CPU time on its own clock from the frame's start until the swap (raylib's batch flushed first,
/// so its draws are inside), the draw calls and the bytes uploaded to GL buffers (see <see cref="FrameCounters"/>),
/// and the managed bytes the frame allocated.
///
/// --bench-pacing S then plays S seconds at the 60 fps cap as in play and S seconds of empty frames at the same
/// cap: the frame times' median, 99th percentile and worst, and the garbage collections in each stretch.
/// </summary>
internal sealed class FrameBench
{
    private const int Block = 30;
    private const int Settle = 3;
    private const int WarmUp = 60;

    /// <summary>Frames a second while warming up (see <see cref="Run"/>).</summary>
    private const int WarmUpRate = 240;

    /// <summary>A scene that never says it is in play is measured anyway after this many frames.</summary>
    private const int MaxWaitForPlay = 1200;

    /// <summary>The frames the warm-up plays on for a whole race (a minute of play at most).</summary>
    private const int MaxWholeRace = 3600;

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

    public int Run(int? benchFrames, int? pacingSeconds, string? screenshot)
    {
        using var counters = FrameCounters.Start();
        int frames = benchFrames ?? 0;
        // Uncapped frames are drawn far faster than 60 a second (without a GPU, a hundred times faster): each steps
        // the world by a 60th of a second, so the scene gets into play and every measured frame is one of play.
        session.FixedStep = 1f / 60f;
        var host = new List<double>(frames);
        var empty = new List<double>(frames);
        var step = new List<double>(frames);
        var draw = new List<double>(frames);
        var gather = new List<double>(frames);
        var meshes = new List<double>(frames);
        var drawCalls = new List<double>(frames);
        var hostThreadCpu = new List<double>(frames);
        var emptyThreadCpu = new List<double>(frames);
        var hostCalls = new List<double>(frames);
        var emptyCalls = new List<double>(frames);
        var hostUploads = new List<double>(frames);
        var emptyUploads = new List<double>(frames);
        var hostAllocations = new List<double>(frames);
        // The warm-up is paced: uncapped, the first race is over in half a second, before the runtime has
        // compiled the frame's code with its optimising tier (it waits for the compiling of new methods to calm
        // down, then counts calls), and the measured frames ran its quick first compile, three to four times
        // slower than what a player's frames run after the first seconds of play. At this rate the first race
        // lasts five seconds; the bench reports how many methods were still compiled while it measured.
        Raylib.SetTargetFPS(WarmUpRate);
        int warm = 0;
        while ((warm < WarmUp || (!context.InPlay && warm < MaxWaitForPlay)) && !Raylib.WindowShouldClose())
        {
            session.Frame(renderer);
            Raylib.EndDrawing();
            warm++;
        }
        if (!context.InPlay) world.Log.Warning($"bench: the scene was not in play after {warm} frames; measuring anyway");
        // Then a whole race and the start of the next, so that what a first race fills once (lists and pools reaching
        // their size, glyphs rasterised, sounds recorded) is behind the measured frames: those are steady ones.
        int started = 0;
        void Started(LogEntry e)
        {
            if (e.Message.StartsWith("Race ", StringComparison.Ordinal) && e.Message.EndsWith(" started", StringComparison.Ordinal)) started++;
        }
        world.Log.Written += Started;
        for (int i = 0; i < MaxWholeRace && started < 1 && !Raylib.WindowShouldClose(); i++)
        {
            session.Frame(renderer);
            Raylib.EndDrawing();
        }
        world.Log.Written -= Started;
        for (int i = 0; i < WarmUp && !Raylib.WindowShouldClose(); i++)
        {
            session.Frame(renderer);
            Raylib.EndDrawing();
        }
        Raylib.SetTargetFPS(0);
        long compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount();

        if (benchFrames is null)
        {
            session.FixedStep = null;
            return Pacing(pacingSeconds ?? 0);
        }

        long allocated = 0;
        bool gameBlock = true;
        while ((host.Count < frames || empty.Count < frames) && !Raylib.WindowShouldClose())
        {
            var into = gameBlock ? host : empty;
            for (int i = 0; i < Block + Settle && into.Count < frames; i++)
            {
                counters.Reset();
                long before = GC.GetAllocatedBytesForCurrentThread();
                long c0 = ThreadClock.Nanoseconds();
                long t0 = Stopwatch.GetTimestamp();
                if (gameBlock) session.Frame(renderer);
                else
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Color.Black);
                }
                // The batch's draws belong to the frame's work; only the swap is left out of the CPU figure.
                FrameCounters.BeforeBatchFlush();
                Rlgl.DrawRenderBatchActive();
                long c1 = ThreadClock.Nanoseconds();
                Raylib.EndDrawing();
                long t1 = Stopwatch.GetTimestamp();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (i < Settle) continue;
                into.Add(Ms(t1 - t0));
                (gameBlock ? hostThreadCpu : emptyThreadCpu).Add((c1 - c0) / 1e6);
                (gameBlock ? hostCalls : emptyCalls).Add(counters.DrawCalls);
                (gameBlock ? hostUploads : emptyUploads).Add(counters.UploadedBytes);
                if (!gameBlock) continue;
                allocated += bytes;
                hostAllocations.Add(bytes);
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
            return ExitCodes.Failed;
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
        stdout.WriteLine($"jit: {System.Runtime.JitInfo.GetCompiledMethodCount() - compiledBefore} methods compiled while measuring (a steady, optimised frame compiles none)");
        if (ThreadClock.Available)
        {
            var (hc, hcp) = Stats(hostThreadCpu);
            var (ec, ecp) = Stats(emptyThreadCpu);
            stdout.WriteLine($"main thread cpu a frame (its own clock, without the swap): host mean {hc:0.000} ms p99 {hcp:0.000} ms, empty mean {ec:0.000} ms p99 {ecp:0.000} ms, ratio mean {hc / ec:0.00} p99 {hcp / ecp:0.00}");
        }
        stdout.WriteLine($"gl a frame: host {Stats(hostCalls).Mean:0.0} draw calls (most {hostCalls.Max():0}), {Stats(hostUploads).Mean:0} bytes uploaded (most {hostUploads.Max():0}); empty {Stats(emptyCalls).Mean:0.0} draw calls, {Stats(emptyUploads).Mean:0} bytes uploaded");
        int allocating = hostAllocations.Count(b => b > 0);
        stdout.WriteLine($"allocated a frame: mean {allocated / (double)host.Count:0.0} bytes, most {hostAllocations.Max():0} bytes, {allocating} of {host.Count} frames allocated");

        // As in play from here: the frames' real time.
        session.FixedStep = null;
        if (!Raylib.WindowShouldClose())
        {
            Raylib.SetTargetFPS(60);
            double hostCores = CpuPerSecond(game: true);
            double emptyCores = CpuPerSecond(game: false);
            Raylib.SetTargetFPS(0);
            stdout.WriteLine($"cpu at 60 fps: host {hostCores:0} ms per s ({hostCores / 1000:0.00} cores), empty {emptyCores:0} ms per s ({emptyCores / 1000:0.00} cores), ratio {hostCores / emptyCores:0.00}");
        }

        if (pacingSeconds is { } seconds && Pacing(seconds) != ExitCodes.Ok) return ExitCodes.Failed;

        if (screenshot is not null)
        {
            var box = session.Frame(renderer);
            bool ok = Screenshot.Save(world.Log, box, screenshot);
            Raylib.EndDrawing();
            if (!ok) return ExitCodes.Failed;
        }
        return ExitCodes.Ok;
    }

    /// <summary>Frame pacing at the 60 fps cap: the game for <paramref name="seconds"/>, then as long of empty frames.</summary>
    private int Pacing(int seconds)
    {
        if (seconds <= 0) return ExitCodes.Ok;
        Raylib.SetTargetFPS(60);
        var game = Paced(game: true, seconds, out var gameCollections, out int races);
        var empty = Paced(game: false, seconds, out var emptyCollections, out _);
        Raylib.SetTargetFPS(0);
        if (game.Count == 0 || empty.Count == 0)
        {
            stdout.WriteLine("bench: the window was closed before the pacing was measured");
            return ExitCodes.Failed;
        }
        stdout.WriteLine($"pacing at 60 fps over {seconds} s ({game.Count} frames, {races} races started): host {PacingFigures(game)}; empty ({empty.Count} frames) {PacingFigures(empty)}");
        stdout.WriteLine($"garbage collections: host {gameCollections.Gen0} gen0, {gameCollections.Gen1} gen1, {gameCollections.Gen2} gen2; empty {emptyCollections.Gen0}, {emptyCollections.Gen1}, {emptyCollections.Gen2}");
        return ExitCodes.Ok;
    }

    private static string PacingFigures(List<double> times)
    {
        var sorted = times.ToArray();
        Array.Sort(sorted);
        double Rank(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return $"median {Rank(0.5):0.00} ms, p99 {Rank(0.99):0.00} ms, worst {sorted[^1]:0.00} ms, {times.Count(t => t > 1000.0 / 60 * 1.5)} frames over 25 ms";
    }

    /// <summary>Frame times (from one swap to the next) over <paramref name="seconds"/> of capped frames.</summary>
    private List<double> Paced(bool game, int seconds, out (int Gen0, int Gen1, int Gen2) collections, out int races)
    {
        var times = new List<double>(seconds * 61);
        for (int i = 0; i < Settle; i++) Frame(game);
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        int raceCount = 0;
        void Started(LogEntry e)
        {
            if (e.Message.StartsWith("Race ", StringComparison.Ordinal) && e.Message.EndsWith(" started", StringComparison.Ordinal)) raceCount++;
        }
        world.Log.Written += Started;
        long start = Stopwatch.GetTimestamp(), last = start;
        while (Ms(last - start) < seconds * 1000.0 && !Raylib.WindowShouldClose())
        {
            Frame(game);
            long now = Stopwatch.GetTimestamp();
            times.Add(Ms(now - last));
            last = now;
        }
        world.Log.Written -= Started;
        collections = (GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2);
        races = raceCount;
        return times;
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
