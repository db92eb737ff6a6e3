namespace Hopspire.Game;

/// <summary>A hop's sideways step; every hop also goes up one row.</summary>
public enum JumpDirection
{
    Left = -1,
    Forward = 0,
    Right = 1,
}
