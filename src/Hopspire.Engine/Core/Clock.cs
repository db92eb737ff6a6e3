namespace Hopspire.Engine;

/// <summary>
/// Frame time. Everything in the game reads time from here; the host feeds it real deltas and tests feed it
/// fixed steps. Times are kept as doubles so that long sessions and fixed steps like 0.1 s do not drift.
/// </summary>
public sealed class Clock
{
    /// <summary>A stalled window (a drag of the title bar, a debugger break) must not teleport the game.</summary>
    public const float MaxDelta = 0.1f;

    /// <summary>Waits and timed steps treat times this close as equal, so fixed steps land exactly.</summary>
    public const double Tolerance = 1e-5;

    private float timeScale = 1f;

    /// <summary>Game time since start, in seconds (scaled by <see cref="TimeScale"/>).</summary>
    public double Time { get; private set; }

    /// <summary>Real time since start, in seconds (unscaled, but capped per frame like the game delta).</summary>
    public double RealTime { get; private set; }

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, after the cap.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Number of frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Factor from real to game time. Negative or non-finite values are treated as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    internal void Advance(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaxDelta) realDelta = MaxDelta;
        RealDeltaTime = realDelta;
        DeltaTime = realDelta * timeScale;
        RealTime += realDelta;
        Time += DeltaTime;
        FrameCount++;
    }
}
