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
    public static void MoveStarted(Character runner, Block block, float moveSeconds)
    {
        var follow = free is { Count: > 0 } f ? f.Pop() : new Follow();
        follow.Begin(runner, block, moveSeconds);
        runner.StartRoutine(follow);
    }

    // Routines that ended, for the next move (per thread: the lab runs a world on each). One stopped on the way, its
    // runner destroyed, is not given back.
    [ThreadStatic] private static Stack<Follow>? free;

    /// <summary>The routine, by hand rather than as an iterator so that a move allocates nothing: it runs once a
    /// frame from the frame it starts in until the runner is off the block (or dead), or has landed on a block that
    /// no longer counts down.</summary>
    private sealed class Follow : IEnumerator
    {
        private Character runner = null!;
        private Block block = null!;
        private float moveSeconds;
        private bool started;
        private double landAt;
        private double nextTick;
        private bool landed;

        public object? Current => null;

        public void Begin(Character runner, Block block, float moveSeconds)
        {
            this.runner = runner;
            this.block = block;
            this.moveSeconds = moveSeconds;
            started = false;
        }

        public bool MoveNext()
        {
            var world = runner.World;
            if (!started)
            {
                started = true;
                landAt = world.Clock.RealTime + moveSeconds - Clock.Tolerance;
                nextTick = double.NegativeInfinity;
                landed = false;
            }
            if (runner.dead || !ReferenceEquals(runner.currentBlock, block) || !SceneObject.Exists(block.Object)) return End();
            double now = world.Clock.RealTime;
            if (!landed && now >= landAt)
            {
                landed = true;
                world.Audio.Play("land");
            }
            double due = block.BreakDueAt;
            bool counting = now < due;
            if (!counting && landed) return End();
            if (counting && now >= nextTick)
            {
                float span = block.breakDelay;
                float progress = span > 0f ? (float)Math.Clamp(1 - (due - now) / span, 0, 1) : 1f;
                world.Audio.Play("crumble-tick", pitch: 1f + (HighestPitch - 1f) * progress);
                nextTick = now + SlowestTick + (FastestTick - SlowestTick) * progress;
            }
            return true;
        }

        private bool End()
        {
            runner = null!;
            block = null!;
            (free ??= new Stack<Follow>()).Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
