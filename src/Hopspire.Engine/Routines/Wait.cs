namespace Hopspire.Engine;

/// <summary>
/// What a routine may yield: <c>null</c> resumes it on the next frame, <see cref="Wait.EndOfFrame"/> at the end of
/// the current frame, a <see cref="WaitSeconds"/> once that much game time (or real time) has passed, and another
/// <see cref="System.Collections.IEnumerator"/> runs that routine to its end first.
/// Wait objects are immutable: cache them in routines that wait in a loop, so a steady frame allocates nothing.
/// </summary>
public static class Wait
{
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    public static WaitSeconds Seconds(float seconds) => new(seconds, realTime: false);

    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realTime: true);

    private sealed class EndOfFrameMarker
    {
        public override string ToString() => "end of frame";
    }
}

public sealed class WaitSeconds(float seconds, bool realTime = false)
{
    public float Duration { get; } = seconds;

    public bool RealTime { get; } = realTime;
}
