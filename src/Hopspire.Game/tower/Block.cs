using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// One tile of the tower grid. Runners count themselves in and out of it and start its break when they hop on.
/// A broken block keeps its place and values; breaking only plays its animation and effect and raises
/// <see cref="Broken"/>, so <see cref="Break"/> may be called again later.
/// </summary>
public class Block : Component
{
    public event Action? Broken;

    /// <summary>Raised by every <see cref="Break"/> that starts a countdown (only the look of the block follows it).</summary>
    public event Action? BreakStarted;

    /// <summary>The block's countdown look, if it has one: told of the countdown and the break by direct calls
    /// rather than through the events, since a delegate for each of dozens of blocks was a tenth of what a race
    /// start allocates. Set by the look itself.</summary>
    internal BlockDanger? danger;

    /// <summary>Break effect object, activated when the break takes effect.</summary>
    public SceneObject? fx;

    public bool CanBreak;

    /// <summary>Seconds of real time from <see cref="Break"/> to the break taking effect (0 to 10).</summary>
    public float breakDelay;

    /// <summary>Runners counting on this block. Unbounded either way; every Out follows an In on the same block.</summary>
    public int refCounter;

    public int X { get; set; }

    public bool IsObstacle { get; set; }

    public bool IsFree => refCounter == 0;

    /// <summary>Real time at which the earliest pending break takes effect; infinity while none is pending. Its
    /// countdown began <see cref="breakDelay"/> earlier.</summary>
    public double BreakDueAt { get; private set; } = double.PositiveInfinity;

    /// <summary>Whether a countdown is running (a break is pending).</summary>
    public bool IsCountingDown => !double.IsPositiveInfinity(BreakDueAt);

    /// <summary>Whether the bot set off the block's latest countdown (its runner hopped on first): a player who falls
    /// from such a block is told so. Kept after the break, until another countdown starts from a standing block.</summary>
    public bool CrackedByBot { get; internal set; }

    public void Init(int x, bool isObstacle)
    {
        X = x;
        IsObstacle = isObstacle;
    }

    public void In() => refCounter++;

    public void Out() => refCounter--;

    // One for every block: a break schedules no delegate of its own.
    private static readonly Action<object> BreakTakesEffectOf = static block => ((Block)block).BreakTakesEffect();

    /// <summary>
    /// Schedules the break after <see cref="breakDelay"/> seconds of real time. Every call schedules its own
    /// continuation (none is merged or cancelled), so two calls raise <see cref="Broken"/> twice.
    /// </summary>
    public void Break()
    {
        if (!CanBreak) return;
        // Owner-bound: the grid destroys its blocks at the start of the next race, and a countdown still
        // running then must not touch the destroyed block or tell a runner of another race that it broke.
        World.Tweens.DelayedCall(breakDelay, BreakTakesEffectOf, this).SetOwner(this);
        BreakDueAt = Math.Min(BreakDueAt, World.Clock.RealTime + breakDelay);
        danger?.OnBreakStarted();
        BreakStarted?.Invoke();
    }

    private void BreakTakesEffect()
    {
        // A later countdown still pending (a second runner's) is not tracked: the first break already ended it
        // for whoever stood here.
        BreakDueAt = double.PositiveInfinity;
        var animator = Object.GetComponent<AnimationController>();
        if (animator is not null && !animator.Enabled) animator.Enabled = true;
        fx?.SetActive(true);
        World.Audio.Play("break");
        danger?.OnBroken();
        Broken?.Invoke();
    }
}
