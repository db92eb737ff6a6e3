using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>Level start and end hooks; they only record when the current level started.</summary>
public static class Analytics
{
    /// <summary>Game time when the running level started; 0 before the first start, -1 when no level runs.</summary>
    public static float prevLevelStartTime;

    public static void StartLevel(int lvl)
    {
        _ = lvl;
        prevLevelStartTime = (float)(World.CurrentOrNull?.Clock.Time ?? 0.0);
    }

    public static void EndLevel(int lvl, bool win, float progress01)
    {
        _ = lvl;
        _ = win;
        _ = progress01;
        prevLevelStartTime = -1f;
    }
}
