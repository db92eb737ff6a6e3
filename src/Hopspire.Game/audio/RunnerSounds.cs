using System.Collections;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// The sounds of the player's runner between hops: the landing at the end of a move and, while the block it
/// stands on counts down to its break, a tick that comes faster and higher as the end nears. The tick follows the
/// block's own countdown, so a block the bot has already started ticks from where it is, not from the start.
/// </summary>
internal static class RunnerSounds
{
    private const float SlowestTick = 0.32f;
    private const float FastestTick = 0.09f;
    private const float HighestPitch = 1.9f;

    /// <summary>Follows the move the runner has just started onto <paramref name="block"/>, for as long as the
    /// runner counts on that block and is alive. The routine is the runner's, so it dies with the runner.</summary>
    public static void MoveStarted(Character runner, Block block, float moveSeconds) =>
        runner.StartRoutine(Follow(runner, block, moveSeconds));

    private static IEnumerator Follow(Character runner, Block block, float moveSeconds)
    {
        var world = runner.World;
        double landAt = world.Clock.RealTime + moveSeconds - Clock.Tolerance;
        double nextTick = double.NegativeInfinity;
        bool landed = false;
        while (!runner.dead && ReferenceEquals(runner.currentBlock, block) && SceneObject.Exists(block.Object))
        {
            double now = world.Clock.RealTime;
            if (!landed && now >= landAt)
            {
                landed = true;
                world.Audio.Play("land");
            }
            double due = block.BreakDueAt;
            bool counting = now < due;
            if (!counting && landed) yield break;
            if (counting && now >= nextTick)
            {
                float span = block.breakDelay;
                float progress = span > 0f ? (float)Math.Clamp(1 - (due - now) / span, 0, 1) : 1f;
                world.Audio.Play("crumble-tick", pitch: 1f + (HighestPitch - 1f) * progress);
                nextTick = now + SlowestTick + (FastestTick - SlowestTick) * progress;
            }
            yield return null;
        }
    }
}
