using System.Collections;

namespace Hopspire.Engine;

/// <summary>A handle to a running routine. A handle of a finished or stopped routine does nothing.</summary>
public readonly record struct Routine(int Slot, int Generation)
{
    public static readonly Routine None = default;

    public bool IsNone => Generation == 0;
}

/// <summary>
/// Runs routines (iterators) for components. A routine runs synchronously up to its first yield when started;
/// afterwards it resumes in the frame's routine step (next-frame and timed waits) or at the end of the frame.
/// A routine dies silently when its owner is destroyed (from the moment <see cref="Component.Destroy"/> or the
/// object's destroy is requested).
/// </summary>
public sealed class RoutineRunner
{
    private enum WaitKind { NextFrame, EndOfFrame, GameTime, RealTime }

    private sealed class Slot
    {
        public int Generation;
        public bool Live;
        public Component? Owner;
        public readonly Stack<IEnumerator> Stack = new();
        public WaitKind Kind;
        public double WakeAt;
        public long ResumeFrame;
    }

    private readonly World world;
    private readonly List<Slot> slots = new();
    private readonly Stack<int> free = new();
    private readonly List<int> live = new();

    internal RoutineRunner(World world) => this.world = world;

    public int Count => live.Count;

    public Routine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        int index;
        if (free.Count > 0) index = free.Pop();
        else
        {
            index = slots.Count;
            slots.Add(new Slot());
        }
        var s = slots[index];
        s.Generation++;
        if (s.Generation == 0) s.Generation = 1;
        s.Live = true;
        s.Owner = owner;
        s.Stack.Clear();
        s.Stack.Push(routine);
        live.Add(index);
        var handle = new Routine(index + 1, s.Generation);
        Advance(index);
        return handle;
    }

    public bool IsRunning(Routine r) => TryGet(r, out _);

    public void Stop(Routine r)
    {
        if (TryGet(r, out int index)) Kill(index);
    }


    public void StopAll(Component owner)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].Live && slots[i].Owner == owner) Kill(i);
        }
    }

    internal void ResumeFrameWaits() => Resume(endOfFrame: false);

    /// <summary>Ends, silently, the routines whose owner is being destroyed, and frees their slots: a routine asleep
    /// for minutes must not keep a torn-down component (and all it refers to) until it would have woken.</summary>
    internal void ForgetDestroyedOwners()
    {
        for (int i = 0; i < live.Count; i++)
        {
            int index = live[i];
            if (slots[index].Owner is { } owner && IsOwnerGone(owner)) Kill(index);
        }
        Compact();
    }

    private static bool IsOwnerGone(Component owner) =>
        owner.IsDestroyRequested || owner.Object is null || owner.Object.IsDestroyRequested;

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        var clock = world.Clock;
        int count = live.Count;
        for (int i = 0; i < count && i < live.Count; i++)
        {
            int index = live[i];
            var s = slots[index];
            if (!s.Live) continue;
            bool due = s.Kind switch
            {
                WaitKind.EndOfFrame => endOfFrame,
                WaitKind.NextFrame => !endOfFrame && clock.FrameCount >= s.ResumeFrame,
                WaitKind.GameTime => !endOfFrame && clock.Time + Clock.Tolerance >= s.WakeAt,
                WaitKind.RealTime => !endOfFrame && clock.RealTime + Clock.Tolerance >= s.WakeAt,
                _ => false,
            };
            if (due) Advance(index);
        }
        Compact();
    }

    /// <summary>Dead slots leave the live list here, and only here, before they can be reused; so a slot
    /// is never listed twice even when routines stop and start inside a resume pass.</summary>
    private void Compact()
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            int ix = live[i];
            if (slots[ix].Live) continue;
            live.RemoveAt(i);
            free.Push(ix);
        }
    }

    private void Advance(int index)
    {
        var s = slots[index];
        int generation = s.Generation;
        while (s.Live && s.Generation == generation)
        {
            if (s.Owner is { } owner && IsOwnerGone(owner))
            {
                Kill(index);
                return;
            }
            var top = s.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                world.ReportFailure(ex, s.Owner);
                Kill(index);
                return;
            }
            if (!s.Live || s.Generation != generation) return; // stopped from inside
            if (!moved)
            {
                s.Stack.Pop();
                if (s.Stack.Count == 0)
                {
                    Kill(index);
                    return;
                }
                continue; // the outer routine resumes at once after a nested one ends
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    s.Kind = WaitKind.NextFrame;
                    s.ResumeFrame = world.Clock.FrameCount + 1;
                    return;
                case WaitSeconds w:
                    s.Kind = w.RealTime ? WaitKind.RealTime : WaitKind.GameTime;
                    s.WakeAt = (w.RealTime ? world.Clock.RealTime : world.Clock.Time) + Math.Max(0f, w.Duration);
                    if (w.Duration <= 0f)
                    {
                        // A zero wait still yields: it resumes on the next frame, never within this one.
                        s.Kind = WaitKind.NextFrame;
                        s.ResumeFrame = world.Clock.FrameCount + 1;
                    }
                    return;
                case IEnumerator nested:
                    s.Stack.Push(nested);
                    continue;
                default:
                    if (ReferenceEquals(yielded, Wait.EndOfFrame))
                    {
                        s.Kind = WaitKind.EndOfFrame;
                        return;
                    }
                    s.Kind = WaitKind.NextFrame;
                    s.ResumeFrame = world.Clock.FrameCount + 1;
                    return;
            }
        }
    }

    private void Kill(int index)
    {
        var s = slots[index];
        if (!s.Live) return;
        s.Live = false;
        s.Owner = null;
        s.Stack.Clear();
    }

    private bool TryGet(Routine r, out int index)
    {
        index = r.Slot - 1;
        if (index < 0 || index >= slots.Count) return false;
        var s = slots[index];
        return s.Live && s.Generation == r.Generation;
    }
}
