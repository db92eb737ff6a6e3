using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// What a frame hands the GL driver, counted on the CPU side for the frame bench: draw calls and bytes uploaded
/// into buffers. The mesh batch counts its own draws and buffer updates. raylib's immediate-mode batch (the 2D
/// shapes and text, the particles' cubes) is counted by reading it just before each point where it is flushed:
/// with the counters on, the batch is one of ours (same size as raylib's default), so its pending draws and
/// vertices can be read. A flush raylib makes by itself when the batch is full (8 192 quads or 256 texture
/// changes in one go) is not seen; no frame of this game comes near either.
///
/// Off (the default, and in play) every call is a null check.
/// </summary>
internal sealed unsafe class FrameCounters : IDisposable
{
    // raylib's batch uploads, per vertex: position (3 floats), texture coordinates (2), normal (3), colour (4 bytes).
    private const int BatchVertexBytes = 3 * 4 + 2 * 4 + 3 * 4 + 4;

    private RenderBatch* batch;

    /// <summary>The counters in use, or null when nothing counts (play).</summary>
    public static FrameCounters? Active { get; private set; }

    public int DrawCalls { get; private set; }

    public long UploadedBytes { get; private set; }

    /// <summary>Makes raylib draw its batch from one of ours and starts counting. Needs the window's GL context.</summary>
    public static FrameCounters Start()
    {
        var counters = new FrameCounters();
        counters.batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *counters.batch = Rlgl.LoadRenderBatch(1, 8192);
        Rlgl.SetRenderBatchActive(counters.batch);
        Active = counters;
        return counters;
    }

    public void Reset()
    {
        DrawCalls = 0;
        UploadedBytes = 0;
    }

    public static void Draw() => Active?.AddDraw();

    public static void Upload(long bytes) => Active?.AddUpload(bytes);

    /// <summary>Call just before raylib flushes its batch (begin or end of 3D mode or of a scissor, the frame's end).</summary>
    public static void BeforeBatchFlush() => Active?.CountBatch();

    private void AddDraw() => DrawCalls++;

    private void AddUpload(long bytes) => UploadedBytes += bytes;

    private void CountBatch()
    {
        if (batch is null) return;
        long vertices = 0;
        for (int i = 0; i < batch->DrawCounter; i++)
        {
            var d = batch->Draws[i];
            if (d.VertexCount <= 0) continue;
            DrawCalls++;
            vertices += d.VertexCount + d.VertexAlignment;
        }
        UploadedBytes += vertices * BatchVertexBytes;
    }

    public void Dispose()
    {
        if (batch is null) return;
        Active = null;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        NativeMemory.Free(batch);
        batch = null;
    }
}

/// <summary>The calling thread's CPU time (Linux's per-thread clock): what the main thread itself spent,
/// without the time it waited for the GPU, the display or the scheduler.</summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static bool Available => OperatingSystem.IsLinux();

    /// <summary>Nanoseconds of CPU time the calling thread has used; 0 where the clock is not available.</summary>
    public static long Nanoseconds()
    {
        if (!Available || ClockGetTime(ThreadCpuTime, out var t) != 0) return 0;
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }
}
