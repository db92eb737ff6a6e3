using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hopspire.Engine;

/// <summary>
/// Runs tweens, delayed calls and sequences from pooled slots. Steady state allocates nothing: slots are reused,
/// values are stored unboxed, and the active list is a reused list of slot indices.
///
/// Timing rule: a tween starts counting in the frame after the one it was made in, so a 1 s tween made at time T
/// sets its end value in the first frame whose time reaches T + 1 (within <see cref="Clock.Tolerance"/>), never a
/// frame late and never a frame early. Game-time tweens advance by the game delta; real-time ones (every delayed
/// call by default) by the real delta.
/// </summary>
public sealed class TweenRunner
{
    // The transform kinds come first: the frame's quick loop takes every kind up to LocalScale.
    internal enum Kind : byte { WorldPosition, LocalPosition, WorldY, LocalRotation, LocalScale, Float, Delay, Sequence }

    private enum State : byte { Free, Playing, Ending }

    private sealed class Slot
    {
        public int Generation;
        public State State;
        public Kind Kind;
        public Ease Ease;
        public bool RealTime;
        public bool Snapping;
        public bool Started;
        public bool ChildDone;
        public Transform? Target;
        public Vector4 From;
        public Vector4 To;
        public Action<float>? Setter;
        public Action? Callback;
        public Action<object>? StateCallback;
        public object? CallbackState;
        public Action? OnComplete;
        public Action? OnKill;
        // The owner, sorted by kind once when it is set, so that the frame's check reads fields and tests no types.
        // An owner of any other kind never silences the tween.
        public Component? OwnerComponent;
        public SceneObject? OwnerObject;
        public double Duration;
        public double PerSecond; // 1 / Duration (0 for none)
        public double Elapsed;
        public double Total; // Duration × Loops; infinite for endless loops
        public int Loops = 1;
        public LoopKind LoopKind;
        public long CreatedFrame;
        public int Parent = -1;
        public bool Listed; // its index is in the active list (at most once)
        public double SequenceEnd;
        public double LastStart;

        // Only sequences have children: made on first use, so that plain tweens' slots stay small and close.
        private List<(double Start, int Slot, int Generation)>? children;

        public List<(double Start, int Slot, int Generation)> Children => children ??= new();

        public void ClearChildren() => children?.Clear();
    }

    private readonly World world;
    private readonly List<Slot> slots = new();
    private readonly Stack<int> free = new();
    private readonly List<int> active = new();
    private bool activeHasDead;

    internal TweenRunner(World world) => this.world = world;

    /// <summary>Playing tweens that are not inside a sequence.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var i in active)
            {
                var s = slots[i];
                if (s.State == State.Playing && s.Parent < 0) n++;
            }
            return n;
        }
    }

    // ----- making tweens -----

    /// <summary>Moves a transform in world space.</summary>
    public Tween Move(Transform target, Vector3 to, float duration) => Make(Kind.WorldPosition, target, V(to), duration);

    public Tween MoveLocal(Transform target, Vector3 to, float duration) => Make(Kind.LocalPosition, target, V(to), duration);

    /// <summary>Moves a transform's world height only.</summary>
    public Tween MoveY(Transform target, float toY, float duration) => Make(Kind.WorldY, target, new Vector4(0, toY, 0, 0), duration);

    /// <summary>Turns a transform's local rotation to the orientation given by Euler degrees, the short way.</summary>
    public Tween RotateLocal(Transform target, Vector3 eulerDegrees, float duration)
    {
        var q = Rotations.FromEulerDegrees(eulerDegrees);
        return Make(Kind.LocalRotation, target, new Vector4(q.X, q.Y, q.Z, q.W), duration);
    }

    public Tween ScaleLocal(Transform target, Vector3 to, float duration) => Make(Kind.LocalScale, target, V(to), duration);

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>; the setter gets every value
    /// and the last update delivers exactly <paramref name="to"/>.</summary>
    public Tween Float(float from, float to, float duration, Action<float> setter)
    {
        var t = Make(Kind.Float, null, new Vector4(to, 0, 0, 0), duration);
        var s = slots[t.slot];
        s.From = new Vector4(from, 0, 0, 0);
        s.Started = true;
        s.Setter = setter;
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/>, counted in real time unless
    /// <paramref name="realTime"/> is false.</summary>
    public Tween DelayedCall(float seconds, Action callback, bool realTime = true)
    {
        var t = Make(Kind.Delay, null, default, seconds);
        var s = slots[t.slot];
        s.Callback = callback;
        s.RealTime = realTime;
        s.Started = true;
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="state"/> after <paramref name="seconds"/>:
    /// one static callback can serve every caller (dozens of blocks each scheduling its own break), so scheduling
    /// makes no delegate.</summary>
    public Tween DelayedCall(float seconds, Action<object> callback, object state, bool realTime = true)
    {
        var t = Make(Kind.Delay, null, default, seconds);
        var s = slots[t.slot];
        s.StateCallback = callback;
        s.CallbackState = state;
        s.RealTime = realTime;
        s.Started = true;
        return t;
    }

    public Sequence NewSequence()
    {
        var t = Make(Kind.Sequence, null, default, 0f);
        slots[t.slot].Started = true;
        return new Sequence(t);
    }

    // ----- the frame -----

    internal void Update(float gameDelta, float realDelta)
    {
        long frame = world.Clock.FrameCount;
        int count = active.Count;
        var activeSpan = CollectionsMarshal.AsSpan(active);
        var slotSpan = CollectionsMarshal.AsSpan(slots);
        for (int i = 0; i < count; i++)
        {
            int index = activeSpan[i];
            var s = slotSpan[index];
            if (s.State != State.Playing || s.Parent >= 0)
            {
                activeHasDead = true;
                continue;
            }
            if (s.CreatedFrame >= frame) continue;
            // The common case stays in this loop: a transform tween, its target and owner alive, not yet at its
            // end. Everything else (floats, delays, sequences, endings, silenced tweens) goes the long way, out of
            // line, so that the loop keeps its values in registers.
            if (s.Kind <= Kind.LocalScale && s.Target is { ObjectDestroyRequested: false } target && !IsOwnerGone(s))
            {
                double elapsed = s.Elapsed += s.RealTime ? realDelta : gameDelta;
                if (elapsed + Clock.Tolerance < s.Total)
                {
                    MoveTarget(target, s, Progress(s, elapsed));
                    continue;
                }
                Finish(index, s);
            }
            else
            {
                StepSlowly(index, s, gameDelta, realDelta);
            }
            // A callback may have started tweens, which can grow both lists.
            activeSpan = CollectionsMarshal.AsSpan(active);
            slotSpan = CollectionsMarshal.AsSpan(slots);
        }
        if (activeHasDead) CompactActive();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StepSlowly(int index, Slot s, float gameDelta, float realDelta)
    {
        if (IsSilenced(s))
        {
            Release(index);
            return;
        }
        s.Elapsed += s.RealTime ? realDelta : gameDelta;
        Advance(index, s);
    }

    /// <summary>Frees, without calling back, every tween whose target or owner is being destroyed, inside sequences
    /// too: their slots no longer hold the torn-down objects (a ten-minute tween would otherwise keep them).</summary>
    internal void ForgetDestroyedTargets()
    {
        for (int i = 0; i < active.Count; i++)
        {
            int index = active[i];
            var s = slots[index];
            if (s.State != State.Playing || s.Parent >= 0) continue;
            if (IsSilenced(s)) Release(index);
            else if (s.Kind == Kind.Sequence) ForgetInSequence(s);
        }
    }

    private void ForgetInSequence(Slot seq)
    {
        foreach (var (_, childIndex, gen) in seq.Children)
        {
            var c = slots[childIndex];
            if (c.Generation != gen || c.State != State.Playing) continue;
            if (IsSilenced(c))
            {
                // The sequence skips a child whose slot is free (or reused under a newer generation).
                c.ChildDone = true;
                if (c.Kind == Kind.Sequence) Release(childIndex);
                else FreeSlot(childIndex);
            }
            else if (c.Kind == Kind.Sequence) ForgetInSequence(c);
        }
    }

    private void Advance(int index, Slot s)
    {
        if (s.Kind == Kind.Sequence)
        {
            AdvanceSequence(s);
            if (s.Elapsed + Clock.Tolerance >= s.SequenceEnd && s.State == State.Playing) Finish(index, s);
            return;
        }
        if (s.Elapsed + Clock.Tolerance >= s.Total)
        {
            Finish(index, s);
            return;
        }
        Apply(s, Progress(s, s.Elapsed));
    }

    /// <summary>Eased progress of a (possibly looping) tween at local time <paramref name="t"/>.</summary>
    private static float Progress(Slot s, double t)
    {
        if (s.Duration <= 0) return 1f;
        // Multiplications by the kept reciprocal: a tween update is a few nanoseconds, a division several.
        double per = s.PerSecond;
        if (s.Loops == 1) return Eases.Evaluate(s.Ease, (float)(t * per));
        double cycle = Math.Floor(t * per + Clock.Tolerance * per);
        double local = t - cycle * s.Duration;
        if (local < 0) local = 0;
        float linear = (float)(local * per);
        // The whole count as an integer only for its parity, beside the value's own chain of arithmetic; the native
        // conversion skips saturation checks (the count stays far inside a long's range).
        bool backwards = s.LoopKind == LoopKind.Yoyo && (double.ConvertToIntegerNative<long>(cycle) & 1) == 1;
        if (backwards) linear = 1f - linear;
        return Eases.Evaluate(s.Ease, linear);
    }

    private void AdvanceSequence(Slot seq)
    {
        var children = seq.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var (start, childIndex, gen) = children[i];
            var c = slots[childIndex];
            if (c.Generation != gen || c.State != State.Playing || c.ChildDone) continue;
            if (seq.Elapsed + Clock.Tolerance < start) continue;
            if (IsSilenced(c))
            {
                c.ChildDone = true;
                continue;
            }
            if (!c.Started) Capture(c);
            double local = seq.Elapsed - start;
            if (local + Clock.Tolerance >= c.Duration)
            {
                Apply(c, EndProgress(c));
                c.ChildDone = true;
                if (c.Kind == Kind.Delay) InvokeDelayed(c);
                Invoke(c.OnComplete);
                if (seq.State != State.Playing) return;
            }
            else
            {
                Apply(c, Progress(c, local));
            }
        }
    }

    private static float EndProgress(Slot s) =>
        s.LoopKind == LoopKind.Yoyo && s.Loops > 0 && (s.Loops & 1) == 0 ? 0f : 1f;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Finish(int index, Slot s)
    {
        s.State = State.Ending;
        if (s.Kind == Kind.Sequence) CompleteChildren(s);
        else Apply(s, EndProgress(s));
        if (s.Kind == Kind.Delay) InvokeDelayed(s);
        Invoke(s.OnComplete);
        Invoke(s.OnKill);
        Release(index);
    }

    private void CompleteChildren(Slot seq)
    {
        foreach (var (_, childIndex, gen) in seq.Children)
        {
            var c = slots[childIndex];
            if (c.Generation != gen || c.State != State.Playing || c.ChildDone) continue;
            c.ChildDone = true;
            if (IsSilenced(c)) continue;
            if (!c.Started) Capture(c);
            Apply(c, EndProgress(c));
            if (c.Kind == Kind.Delay) InvokeDelayed(c);
            Invoke(c.OnComplete);
        }
    }

    // ----- handle operations -----

    internal bool IsLive(Tween t) => TryGet(t, out var s) && s.State == State.Playing;

    internal void Kill(Tween t, bool complete)
    {
        if (!TryGet(t, out var s) || s.State != State.Playing) return;
        int index = t.slot;
        if (s.Parent >= 0)
        {
            // Killing a tween inside a sequence only takes it out of the timeline.
            s.ChildDone = true;
            if (complete && !IsSilenced(s))
            {
                if (!s.Started) Capture(s);
                Apply(s, EndProgress(s));
                Invoke(s.OnComplete);
            }
            Invoke(s.OnKill);
            return;
        }
        s.State = State.Ending;
        if (complete && !IsSilenced(s))
        {
            if (s.Kind == Kind.Sequence) CompleteChildren(s);
            else
            {
                if (!s.Started) Capture(s);
                Apply(s, EndProgress(s));
            }
            if (s.Kind == Kind.Delay) InvokeDelayed(s);
            Invoke(s.OnComplete);
        }
        if (!IsSilenced(s)) Invoke(s.OnKill);
        Release(index);
    }

    internal void SetEase(Tween t, Ease ease) { if (TryGet(t, out var s)) s.Ease = ease; }

    internal void SetLoops(Tween t, int loops, LoopKind kind)
    {
        if (!TryGet(t, out var s)) return;
        s.Loops = loops == 0 ? 1 : loops;
        s.LoopKind = kind;
        s.Total = s.Loops < 0 ? double.PositiveInfinity : s.Duration * s.Loops;
    }

    internal void SetOwner(Tween t, object owner)
    {
        if (!TryGet(t, out var s)) return;
        s.OwnerComponent = owner as Component;
        s.OwnerObject = owner as SceneObject;
    }

    internal void SetRealTime(Tween t, bool realTime) { if (TryGet(t, out var s)) s.RealTime = realTime; }

    internal void SetSnapping(Tween t, bool snapping) { if (TryGet(t, out var s)) s.Snapping = snapping; }

    internal void AddOnComplete(Tween t, Action handler) { if (TryGet(t, out var s)) s.OnComplete += handler; }

    internal void AddOnKill(Tween t, Action handler) { if (TryGet(t, out var s)) s.OnKill += handler; }

    internal float GetDuration(Tween t) => TryGet(t, out var s) ? (float)(s.Kind == Kind.Sequence ? s.SequenceEnd : s.Duration) : 0f;

    internal float GetElapsed(Tween t) => TryGet(t, out var s) ? (float)s.Elapsed : 0f;

    internal void AddToSequence(Tween sequence, Tween tween, bool join)
    {
        if (!TryGet(sequence, out var seq) || seq.Kind != Kind.Sequence || seq.State != State.Playing) return;
        if (!TryGet(tween, out var child) || child.State != State.Playing || child.Parent >= 0 || tween.slot == sequence.slot) return;
        double start = join ? (seq.Children.Count == 0 ? 0 : seq.LastStart) : seq.SequenceEnd;
        child.Parent = sequence.slot;
        child.Elapsed = 0;
        if (child.Kind != Kind.Float && child.Kind != Kind.Delay) child.Started = false; // start value taken when it starts
        seq.Children.Add((start, tween.slot, tween.generation));
        seq.LastStart = start;
        seq.SequenceEnd = Math.Max(seq.SequenceEnd, start + child.Total);
        activeHasDead = true; // the child leaves the active list: the sequence drives it now
    }

    // ----- internals -----

    private Tween Make(Kind kind, Transform? target, Vector4 to, float duration)
    {
        if (free.Count == 0) Grow();
        int index = free.Pop();
        var s = slots[index];
        s.Generation = s.Generation == int.MaxValue ? 1 : s.Generation + 1;
        s.State = State.Playing;
        s.Kind = kind;
        s.Ease = Ease.Default;
        s.RealTime = false;
        s.Snapping = false;
        s.Started = false;
        s.ChildDone = false;
        s.Target = target;
        s.To = to;
        s.From = default;
        s.Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        s.PerSecond = s.Duration > 0 ? 1.0 / s.Duration : 0;
        s.Elapsed = 0;
        s.Total = s.Duration;
        s.Loops = 1;
        s.LoopKind = LoopKind.Restart;
        s.CreatedFrame = world.Clock.FrameCount;
        s.Parent = -1;
        s.ClearChildren();
        s.SequenceEnd = 0;
        s.LastStart = 0;
        if (!s.Listed)
        {
            s.Listed = true;
            active.Add(index);
        }
        if (target is not null) Capture(s);
        return new Tween(this, index, s.Generation);
    }

    private static void Capture(Slot s)
    {
        s.Started = true;
        var t = s.Target;
        if (t is null) return;
        switch (s.Kind)
        {
            case Kind.WorldPosition: s.From = V(t.Position); break;
            case Kind.LocalPosition: s.From = V(t.LocalPosition); break;
            case Kind.WorldY: s.From = new Vector4(0, t.Position.Y, 0, 0); break;
            case Kind.LocalScale: s.From = V(t.LocalScale); break;
            case Kind.LocalRotation:
            {
                var q = t.LocalRotation;
                s.From = new Vector4(q.X, q.Y, q.Z, q.W);
                // Turn the short way: the end orientation on the same half of the quaternion sphere.
                if (Vector4.Dot(s.From, s.To) < 0f) s.To = -s.To;
                break;
            }
        }
    }

    private void Apply(Slot s, float e)
    {
        switch (s.Kind)
        {
            case Kind.Delay:
            case Kind.Sequence:
                return;
            case Kind.Float:
            {
                float v = s.From.X + (s.To.X - s.From.X) * e;
                if (e >= 1f) v = s.To.X;
                else if (e <= 0f) v = s.From.X;
                if (s.Snapping) v = MathF.Round(v);
                Invoke(s.Setter, v);
                return;
            }
        }
        if (s.Target is { } t) MoveTarget(t, s, e);
    }

    /// <summary>Sets a transform tween's target to eased progress <paramref name="e"/>. Callers have checked
    /// IsSilenced (which covers a destroyed target) just before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MoveTarget(Transform t, Slot s, float e)
    {
        switch (s.Kind)
        {
            case Kind.WorldPosition: t.Position = Lerp3(s, e); break;
            case Kind.LocalPosition: t.LocalPosition = Lerp3(s, e); break;
            default: TurnOrScale(t, s, e); break;
        }
    }

    private static void TurnOrScale(Transform t, Slot s, float e)
    {
        switch (s.Kind)
        {
            case Kind.LocalScale: t.LocalScale = Lerp3(s, e); break;
            case Kind.WorldY:
            {
                var p = t.Position;
                float y = e >= 1f ? s.To.Y : s.From.Y + (s.To.Y - s.From.Y) * e;
                if (s.Snapping) y = MathF.Round(y);
                t.Position = new Vector3(p.X, y, p.Z);
                break;
            }
            case Kind.LocalRotation:
            {
                var a = new Quaternion(s.From.X, s.From.Y, s.From.Z, s.From.W);
                var b = new Quaternion(s.To.X, s.To.Y, s.To.Z, s.To.W);
                t.LocalRotation = e >= 1f ? b : Quaternion.Slerp(a, b, e);
                break;
            }
        }
    }

    /// <summary>
    /// from + (to - from) × e, one rounded multiply and one rounded add per axis. Runners move on these tweens and
    /// their contacts decide races, so this must give the same bits on every system: the vector Lerp of
    /// System.Numerics fuses the multiply and the add where the processor can (x64 with FMA under the JIT, every
    /// arm64) and does not elsewhere (the x64 baseline a native build is compiled for), which moves a runner by a
    /// last bit from one build to another. Scalar float arithmetic is never fused by the .NET compilers.
    /// </summary>
    internal static Vector3 Lerp(Vector3 from, Vector3 to, float e) =>
        new(from.X + (to.X - from.X) * e, from.Y + (to.Y - from.Y) * e, from.Z + (to.Z - from.Z) * e);

    private static Vector3 Lerp3(Slot s, float e)
    {
        Vector3 v;
        if (e >= 1f) v = s.To.AsVector3();
        else if (e <= 0f) v = s.From.AsVector3();
        else v = Lerp(s.From.AsVector3(), s.To.AsVector3(), e);
        if (s.Snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        return v;
    }

    /// <summary>Adds slots in a batch, made one after another so that they lie side by side in memory: the frame's
    /// walk over many running tweens then reads memory in order instead of hopping between the objects that were
    /// made between one tween and the next. The lowest new slot is handed out first.</summary>
    private void Grow()
    {
        int first = slots.Count;
        int add = Math.Clamp(first / 2, 16, 4096);
        for (int i = 0; i < add; i++) slots.Add(new Slot());
        for (int i = first + add - 1; i >= first; i--) free.Push(i);
    }

    private static bool IsSilenced(Slot s) => IsOwnerGone(s) || s.Target is { ObjectDestroyRequested: true };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsOwnerGone(Slot s) =>
        (s.OwnerComponent is { } c && (c.IsDestroyRequested || c.Object is null || c.Object.IsDestroyRequested)) ||
        (s.OwnerObject is { IsDestroyRequested: true });

    private void Release(int index)
    {
        var s = slots[index];
        if (s.Kind == Kind.Sequence)
        {
            foreach (var (_, childIndex, gen) in s.Children)
            {
                var c = slots[childIndex];
                if (c.Generation == gen && c.State != State.Free) FreeSlot(childIndex);
            }
            s.Children.Clear();
        }
        FreeSlot(index);
    }

    private void FreeSlot(int index)
    {
        var s = slots[index];
        s.State = State.Free;
        s.Target = null;
        s.Setter = null;
        s.Callback = null;
        s.StateCallback = null;
        s.CallbackState = null;
        s.OnComplete = null;
        s.OnKill = null;
        s.OwnerComponent = null;
        s.OwnerObject = null;
        s.Parent = -1;
        activeHasDead = true;
        free.Push(index);
    }

    private void CompactActive()
    {
        activeHasDead = false;
        int write = 0;
        for (int read = 0; read < active.Count; read++)
        {
            var s = slots[active[read]];
            if (s.State == State.Playing && s.Parent < 0) active[write++] = active[read];
            else s.Listed = false;
        }
        active.RemoveRange(write, active.Count - write);
    }

    private bool TryGet(Tween t, out Slot s)
    {
        if (t.runner == this && t.slot >= 0 && t.slot < slots.Count)
        {
            s = slots[t.slot];
            if (s.Generation == t.generation && s.State != State.Free) return true;
        }
        s = null!;
        return false;
    }

    private static Vector4 V(Vector3 v) => new(v.X, v.Y, v.Z, 0f);

    private void InvokeDelayed(Slot s)
    {
        Invoke(s.Callback);
        if (s.StateCallback is not { } callback) return;
        try
        {
            callback(s.CallbackState!);
        }
        catch (Exception ex)
        {
            world.ReportFailure(ex, "tween callback");
        }
    }

    private void Invoke(Action? action)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            world.ReportFailure(ex, "tween callback");
        }
    }

    private void Invoke(Action<float>? action, float value)
    {
        if (action is null) return;
        try
        {
            action(value);
        }
        catch (Exception ex)
        {
            world.ReportFailure(ex, "tween update");
        }
    }
}
