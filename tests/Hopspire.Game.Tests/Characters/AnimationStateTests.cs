using System.Reflection;
using Hopspire.Engine;
using Hopspire.Game.Pilots;

namespace Hopspire.Game.Tests.Characters;

/// <summary>
/// The shipped templates have a clip for every animation state the game plays: a state without one shows nothing
/// (and logs an error), which no test of the state's name alone can see.
/// </summary>
public class AnimationStateTests
{
    /// <summary>States the runner plays only when its template has them (it looks first).</summary>
    private static readonly HashSet<string> Optional = [nameof(Character.CheerState)];

    /// <summary>The states the runner plays, as <see cref="Character"/> names them (its public state identifiers),
    /// but for the optional ones.</summary>
    private static Dictionary<string, int> RunnerStates() =>
        typeof(Character).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsInitOnly && f.FieldType == typeof(int) && !Optional.Contains(f.Name))
            .ToDictionary(f => f.Name, f => (int)f.GetValue(null)!);

    [Fact]
    public void BothShippedRunnersHaveAClipForEveryStateTheRunnerPlays()
    {
        var states = RunnerStates();
        Assert.Superset(new HashSet<string> { "Idle", "FirstHop", "JumpForward", "JumpLeft", "JumpRight", "Win", "Bump" }, states.Keys.ToHashSet());
        var world = new World(seed: 1);
        foreach (var runner in new[] { Templates.PlayerRunner(world), Templates.BotRunner(world) })
        {
            var animator = runner.animator;
            Assert.NotNull(animator);
            var missing = states.Where(s => animator.FindState(s.Value) is not { clips.Count: > 0 }).Select(s => s.Key);
            Assert.True(!missing.Any(), $"{runner.Object.Name} has no clip for {string.Join(", ", missing)}");
            Assert.Equal(AnimationController.StateId(animator.defaultState), Character.Idle);
        }
    }

    [Fact]
    public void EveryShippedBlockThatAnimatesHasAClipForTheStateItsBreakPlays()
    {
        var world = new World(seed: 1);
        var blocks = Templates.Blocks(world);
        var animated = blocks.StaticBlocks.Concat(blocks.OnceBlocks).Concat(blocks.ObstacleBlocks)
            .Select(b => b.GetComponent<AnimationController>()).OfType<AnimationController>().ToList();
        Assert.NotEmpty(animated);
        Assert.All(animated, a => Assert.True(a.FindState(AnimationController.StateId(a.defaultState)) is { clips.Count: > 0 },
            $"{a.Object.Name} plays \"{a.defaultState}\" when it breaks and has no clip for it"));
    }

    /// <summary>Races of every pilot, the chaser's knock-out, falls and bumps included, play only states that
    /// have clips: the controller logs an error for any other.</summary>
    [Theory]
    [InlineData(PilotPolicy.Steady, 1)]
    [InlineData(PilotPolicy.Random, 7)]
    [InlineData(PilotPolicy.Chaser, 3)]
    [InlineData(PilotPolicy.Human, 1)]
    public void RacesOfEveryPilotPlayOnlyStatesThatHaveClips(PilotPolicy policy, int seed)
    {
        var f = new Flow.LevelFixture(seed);
        var pilot = f.World.CreateObject("pilot", f.Scene).AddComponent<AutoPilot>();
        pilot.level = f.Level;
        pilot.policy = policy;
        var recorder = new RaceRecorder(f.Level);
        Assert.True(f.Until(() => recorder.Count >= 2, 400));
        Assert.DoesNotContain(f.World.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
