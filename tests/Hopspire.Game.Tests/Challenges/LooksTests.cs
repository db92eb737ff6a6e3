/*
 * Plays eight races twice from the same seed and pilot, once with both look settings off and once
 * with both on, and demands equal replays and an equal final random state. Play builds each world,
 * sets its looks before the level scene is registered and loaded, and counts shakes and confetti
 * as it steps. A separate test reads the vertex colours of an obstacle block's mesh.
 */
using Hopspire.Engine;
using Hopspire.Game.Pilots;

namespace Hopspire.Game.Tests.Challenges;

/// <summary>Reduced motion and colour-blind colours change how the game looks and nothing of how a race goes.</summary>
public class LooksTests
{
    /// <summary>
    /// Shakes counts frames and Confetti counts emitters per frame, so one burst adds many: only
    /// zero against more than zero means anything.
    /// </summary>
    private static (List<Replay> Replays, World World, int Shakes, int Confetti) Play(bool reduced, bool colourBlind, PilotPolicy policy, int seed)
    {
        var world = new World(new MemoryPreferences(), seed);
        Looks.Of(world).ReducedMotion = reduced;
        Looks.Of(world).ColourBlind = colourBlind;
        LevelScene.Register(world);
        var scene = world.LoadScene(LevelScene.Name);
        world.SetActiveScene(scene);
        var level = world.FindAllComponents<GameLevel>()[0];
        var pilot = world.CreateObject("Pilot", scene).AddComponent<AutoPilot>();
        pilot.level = level;
        pilot.policy = policy;
        var recorder = world.CreateObject("Replays", scene).AddComponent<ReplayRecorder>();
        recorder.Attach(level);
        var replays = new List<Replay>();
        recorder.Recorded += replays.Add;
        int shakes = 0, confetti = 0;
        var cam = world.MainCamera!.GetComponent<CamController>()!;
        while (replays.Count < 8 && world.Clock.Time < 4000)
        {
            world.Step(1f / 30f);
            if (cam.ShakeOffset != 0f) shakes++;
            foreach (var e in world.Effects.ActiveEmitters)
            {
                // Matches the palette's own array by reference; an emitter with equal colours in
                // another array is not counted.
                if (ReferenceEquals(e.colors, Palette.Confetti) && e.ParticleCount > 0) confetti++;
            }
        }
        return (replays, world, shakes, confetti);
    }

    [Theory]
    [InlineData(PilotPolicy.Random, 12)]
    [InlineData(PilotPolicy.Steady, 13)]
    public void RacesGoTheSameWithEveryLook(PilotPolicy policy, int seed)
    {
        var plain = Play(false, false, policy, seed);
        var calm = Play(true, true, policy, seed);
        Assert.Equal(plain.Replays.Select(ReplayFile.Write), calm.Replays.Select(ReplayFile.Write));
        // Also catches a look that draws from the world's random source without changing a
        // recorded race.
        Assert.Equal(plain.World.Random.State, calm.World.Random.State);
        Assert.Equal(0, calm.Shakes);
        Assert.Equal(0, calm.Confetti);
        // The zeros above prove something only if the plain run showed the effect; each policy
        // vouches for one of them.
        if (policy == PilotPolicy.Random) Assert.True(plain.Shakes > 0, "no race bumped into spikes");
        if (policy == PilotPolicy.Steady) Assert.True(plain.Confetti > 0, "no race was won");
    }

    [Fact]
    public void ColourBlindSpikesAreStripedDarkAndLight()
    {
        var world = new World();
        Looks.Of(world).ColourBlind = true;
        LevelScene.Register(world);
        var obstacle = world.Assets.Load<BlocksStorage>(LevelScene.BlocksAsset)!.ObstacleBlocks[0];
        var mesh = obstacle.Object.GetComponent<MeshRenderer>()!.mesh!;
        // A set, since the test asks which colours occur, not where or how often.
        var colours = mesh.Colors!.ToHashSet();
        Assert.Contains(SafeColours.Obstacle, colours);
        Assert.Contains(SafeColours.Stripe, colours);
        Assert.Contains(SafeColours.Spike, colours);
        Assert.DoesNotContain(Palette.Obstacle, colours);
    }
}
