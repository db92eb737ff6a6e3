using Hopspire.Engine;
using Hopspire.Game.Pilots;

namespace Hopspire.Game.Tests.Performance;

/// <summary>
/// A frame of play in the window allocates nothing once the first race has been played: the world's step with
/// replays recorded, plus what the window works out beside it without drawing (the UI's draw list, the world
/// labels, the scene's meshes from the main camera). Counted in bytes on this thread, not timed. Every frame of
/// the next two races counts, from 60 frames after each start up to the frame before its result (a result and a
/// race start rebuild the grid and the runners, and do allocate). The autoplay pilot's races, as --bench-frames
/// plays them; the random and hesitant pilots still allocate in some frames (their taps open windows and hints).
/// </summary>
// Alone, after the tests that run side by side: with them, a frame of 1 304 B showed now and then, in a different
// frame each run (not the game's: run alone, the same frames allocate nothing; likely the runtime compiling).
[Collection(nameof(SteadyFrameAllocationTests))]
public class SteadyFrameAllocationTests
{
    [Theory]
    [InlineData(PilotPolicy.Steady, 7)]
    public void FramesOfPlayAfterTheFirstRaceAllocateNothing(PilotPolicy policy, int seed)
    {
        var s = new RaceSession(new MemoryPreferences(), seed, policy);
        s.RecordReplays();
        s.World.Screen.Width = 540;
        s.World.Screen.Height = 960;
        int started = 0, decided = 0;
        s.Level.RaceStarted += () => started++;
        s.Level.RaceDecided += _ => decided++;
        var geometry = new SceneGeometry();
        void Frame()
        {
            var world = s.World;
            world.Step(1f / 60f);
            world.Ui.BuildDrawList();
            world.Ui.BuildWorldLabels();
            if (CameraView.TryFrom(world.MainCamera, 540f / 960f, out var view)) geometry.Gather(world, view);
        }

        var allocating = new List<string>();
        long measured = 0;
        int sinceStart = 0;
        for (int frame = 0; frame < 60 * 60 * 10 && decided < 3; frame++)
        {
            int startedBefore = started, decidedBefore = decided;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            sinceStart = started == startedBefore ? sinceStart + 1 : 0;
            bool inPlay = decided == started - 1 && decidedBefore == decided && started == startedBefore;
            if (started >= 2 && inPlay && sinceStart >= 60)
            {
                measured++;
                if (bytes != 0 && allocating.Count < 20) allocating.Add($"race {started} frame {sinceStart}: {bytes} B");
            }
        }
        Assert.Equal(3, decided);
        Assert.True(measured > 600, $"only {measured} steady frames measured");
        Assert.True(allocating.Count == 0, string.Join("\n", allocating));
    }
}

[CollectionDefinition(nameof(SteadyFrameAllocationTests), DisableParallelization = true)]
public sealed class SteadyFrameAllocationCollection;
