namespace Hopspire.Engine;

/// <summary>
/// A handle to a tween, delayed call or sequence. Handles carry the slot's generation: a handle of a finished,
/// killed or recycled tween does nothing and reports <see cref="IsActive"/> false. The setters return the handle,
/// so a tween can be configured in one expression right after it is made.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenRunner? runner;
    internal readonly int slot;
    internal readonly int generation;

    internal Tween(TweenRunner runner, int slot, int generation)
    {
        this.runner = runner;
        this.slot = slot;
        this.generation = generation;
    }

    public static readonly Tween None = default;

    /// <summary>Still playing (not finished, killed or recycled).</summary>
    public bool IsActive => runner is not null && runner.IsLive(this);

    /// <summary>Ends the tween now. With <paramref name="complete"/> the end value is set and the completion
    /// notification raised, then the kill notification; without, it stays where it is and only the kill
    /// notification is raised.</summary>
    public void Kill(bool complete = false) => runner?.Kill(this, complete);

    public Tween SetEase(Ease ease) { runner?.SetEase(this, ease); return this; }

    /// <summary>Loops: −1 for endless; <paramref name="kind"/> decides whether cycles restart or alternate.</summary>
    public Tween SetLoops(int loops, LoopKind kind = LoopKind.Restart) { runner?.SetLoops(this, loops, kind); return this; }

    /// <summary>When the owner (a component or scene object) is destroyed, the tween dies without calling back.</summary>
    public Tween SetOwner(object owner) { runner?.SetOwner(this, owner); return this; }

    /// <summary>Counts real time (ignores the time scale) instead of game time.</summary>
    public Tween SetRealTime(bool realTime = true) { runner?.SetRealTime(this, realTime); return this; }

    /// <summary>Rounds the tweened values to whole units.</summary>
    public Tween SetSnapping(bool snapping) { runner?.SetSnapping(this, snapping); return this; }

    /// <summary>Adds a completion handler; it runs when the tween reaches its end or is killed with completion.</summary>
    public Tween OnComplete(Action handler) { runner?.AddOnComplete(this, handler); return this; }

    /// <summary>Adds a kill handler; it runs whenever the tween is discarded: finished, or killed either way.</summary>
    public Tween OnKill(Action handler) { runner?.AddOnKill(this, handler); return this; }

    public float Duration => runner?.GetDuration(this) ?? 0f;

    public float Elapsed => runner?.GetElapsed(this) ?? 0f;

    public bool Equals(Tween other) => runner == other.runner && slot == other.slot && generation == other.generation;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(slot, generation);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>
/// A timeline of tweens. A new sequence is empty and plays by itself from the next frame. <see cref="Append"/>
/// starts a tween when everything already in the sequence has ended; <see cref="Join"/> starts it together with
/// the tween added just before it (at 0 when it is the first). A tween's start value is taken when it starts.
/// </summary>
public readonly struct Sequence
{
    public Sequence(Tween handle) => Handle = handle;

    public Tween Handle { get; }

    public Sequence Append(Tween tween)
    {
        Handle.runner?.AddToSequence(Handle, tween, join: false);
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Handle.runner?.AddToSequence(Handle, tween, join: true);
        return this;
    }

    public bool IsActive => Handle.IsActive;

    public void Kill(bool complete = false) => Handle.Kill(complete);
}
