using System.Numerics;

namespace Hopspire.Game;

public enum PivotTransformMode
{
    Move = 0,
    Rotate = 1,
}

/// <summary>One step of a pivot animation.</summary>
public sealed class PivotTransformRecord
{
    /// <summary>Starts together with the step before it instead of after everything before it.</summary>
    public bool async;

    public PivotTransformMode mode = PivotTransformMode.Move;

    /// <summary>End local position (<see cref="PivotTransformMode.Move"/>) or end local Euler angles in degrees.</summary>
    public Vector3 value;

    /// <summary>Seconds, 0 to 10.</summary>
    public float duration;
}
