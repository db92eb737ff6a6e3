using System.Globalization;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// One tower a day, the same for everyone: the tower is laid out from a seed made of the date in UTC (so players
/// in every time zone share the day's tower and it changes at midnight UTC), on a level number from the same date
/// (so days vary in colours and in height: even levels are twice as tall). Nothing of the player goes into it.
/// </summary>
public static class DailyTower
{
    public const string Title = "Daily tower";

    /// <summary>The day of <paramref name="utcNow"/> in UTC.</summary>
    public static DateOnly Today(DateTime utcNow) => DateOnly.FromDateTime(utcNow.Kind == DateTimeKind.Local ? utcNow.ToUniversalTime() : utcNow);

    /// <summary>The random source as the day's race starts: seeded from the date, no draws yet. The seed is a
    /// fixed hash of the date's text (never a runtime's string hash, which changes from run to run).</summary>
    public static RandomState RandomFor(DateOnly day) => new(Seed(day), 0);

    /// <summary>Levels 1 to 10 in turn, one a day.</summary>
    public static int LevelFor(DateOnly day) => day.DayNumber % 10 + 1;

    public static string Name(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The day's race against <paramref name="best"/>, the best run so far that day (none on the first try).</summary>
    public static RaceChallenge For(DateOnly day, GhostTrack? best) =>
        new(Title, RandomFor(day), LevelFor(day), best) { IsDaily = true, Day = day };

    private static int Seed(DateOnly day)
    {
        uint h = 2166136261;
        foreach (char c in "hopspire daily " + Name(day))
        {
            h ^= c;
            h *= 16777619;
        }
        return (int)(h & 0x7FFFFFFF);
    }
}
