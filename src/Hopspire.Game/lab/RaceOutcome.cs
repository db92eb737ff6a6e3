namespace Hopspire.Game;

/// <summary>One race of a lab run: how it ended, after how many seconds of game time, and what it logged.</summary>
public readonly record struct RaceOutcome(int Index, RaceResult Result, LossCause Cause, double Seconds, int Warnings, int Errors)
{
    /// <summary>A race that was not decided within the game-time limit, or could not be laid out.</summary>
    public bool Unfinished => Result == RaceResult.None;
}
