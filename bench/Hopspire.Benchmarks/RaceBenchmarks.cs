using BenchmarkDotNet.Attributes;
using Hopspire.Engine;
using Hopspire.Game;
using Hopspire.Game.Pilots;

namespace Hopspire.Benchmarks;

/// <summary>
/// What closing a result window costs on the shipped level scene, headless: clearing the previous race, building
/// the tower and the grid, spawning both runners, and the next frame, which tears the old race down. On an odd
/// level and on an even one, whose tower has twice the middle parts.
/// </summary>
[MemoryDiagnoser]
public class RaceBenchmarks
{
    private RaceSession starts = null!;

    [Params(1, 2)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        starts = new RaceSession(new MemoryPreferences(), 7, pilot: null);
        starts.Level.player!.GetHolder<Framework.PlayerData.BaseProgressHolder>()!.CurrentGlobalLevelIndex = Level;
        for (int i = 0; i < 60; i++) starts.World.Step(1f / 60f);
    }

    [Benchmark]
    public void RaceStart()
    {
        var failed = starts.Level.levelFailedWindow!;
        failed.Show(true);
        failed.closeButton.Click();
        starts.World.Step(1f / 60f);
    }
}

/// <summary>
/// Frames of a race in progress on the shipped level scene (4 × 24 grid, both runners, the camera following, the
/// pilot swiping), measured in chunks of <see cref="Chunk"/> frames that never cross a race start or a result:
/// before each chunk the session is moved on, or a fresh one played up to the race, so that the whole chunk lies
/// between the first swipes and the race's end. <see cref="SteadyRaceFrame"/> is the world's step alone;
/// <see cref="SteadyWindowFrame"/> adds what a window frame works out beside it without drawing: the main camera,
/// the UI's layout and draw list, the world labels and the meshes the GPU is given.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
// Every chunk is a real stretch of play (the ones where still meshes settle into their chunks cost more): none is
// dropped as an outlier.
[Outliers(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove)]
// Fixed counts: a race holds about nine chunks, whose frames cost more or less by what is going on (blocks
// crumbling, the bot tumbling), so every run measures the same chunks of the same ten races.
[WarmupCount(9)]
[IterationCount(90)]
public class RaceFrameBenchmarks
{
    public const int Chunk = 120;
    private const float Dt = 1f / 60f;

    /// <summary>Frames after the race starts before chunks begin: the pilot's first swipes are made and the bot
    /// has set off.</summary>
    private const int IntoRace = 90;

    private RaceSession session = null!;
    private readonly SceneGeometry geometry = new();
    private int lastSteadyFrame;
    private int frame;
    private bool decided;

    /// <summary>Real time the set-up keeps playing whole races before anything is measured.</summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);

    [GlobalSetup]
    public void Setup()
    {
        // The race is the same every time (fixed seed, steady pilot): find where its steady frames end.
        var probe = Start();
        while (!decided) Step(probe);
        lastSteadyFrame = frame - 1;
        // A race takes a few milliseconds of real time, and the runtime first compiles a method quickly and only
        // later, on a background thread, optimised: without this, runs measured the quick code in some chunks
        // and the optimised in others (medians of 8 and 24 us a frame for the same build). Whole races, so that
        // every path of a race is optimised, for long enough that the background compiles have finished.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            var s = Start();
            while (!decided) Step(s);
        }
        if (lastSteadyFrame - IntoRace < 3 * Chunk) throw new InvalidOperationException($"The race is too short to measure: {lastSteadyFrame} frames");
        session = Start();
    }

    [IterationSetup]
    public void Room()
    {
        if (frame + Chunk > lastSteadyFrame) session = Start();
    }

    [IterationCleanup]
    public void Check()
    {
        if (decided) throw new InvalidOperationException("A race was decided inside a measured chunk");
    }

    [Benchmark(OperationsPerInvoke = Chunk)]
    public void SteadyRaceFrame()
    {
        var world = session.World;
        for (int i = 0; i < Chunk; i++) world.Step(Dt);
        frame += Chunk;
    }

    [Benchmark(OperationsPerInvoke = Chunk)]
    public void SteadyWindowFrame()
    {
        var world = session.World;
        for (int i = 0; i < Chunk; i++)
        {
            world.Step(Dt);
            var ui = world.Ui;
            ui.BuildDrawList();
            ui.BuildWorldLabels();
            if (CameraView.TryFrom(world.MainCamera, 540f / 960f, out var view)) geometry.Gather(world, view);
        }
        frame += Chunk;
    }

    private RaceSession Start()
    {
        var s = new RaceSession(new MemoryPreferences(), 7, PilotPolicy.Steady);
        s.World.Screen.Width = 540;
        s.World.Screen.Height = 960;
        decided = false;
        bool started = false;
        s.Level.RaceStarted += () => started = true;
        s.Level.RaceDecided += _ => decided = true;
        while (!started) Step(s);
        frame = 0;
        for (int i = 0; i < IntoRace; i++) Step(s);
        return s;
    }

    /// <summary>A frame before or between the measured chunks, with the window's work too, so that what the
    /// window frame keeps from frame to frame (meshes settled on the GPU) is as in play when a chunk starts.</summary>
    private void Step(RaceSession s)
    {
        var world = s.World;
        world.Step(Dt);
        if (CameraView.TryFrom(world.MainCamera, 540f / 960f, out var view)) geometry.Gather(world, view);
        frame++;
    }
}
