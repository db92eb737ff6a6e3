using System.Globalization;
using System.Text;
using Framework.PlayerData;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// What a player has done over all their races on the levels: races, wins, losses by cause, the best time of each
/// level, the longest run of wins, and the coins earned. Kept in a store of its own (records.json beside the save,
/// never inside the save's "p"), one string member per figure like settings.json, so a value that cannot be read
/// takes its default and the rest stays. Challenges and the daily tower are apart from the levels and not counted.
/// </summary>
public sealed class PlayerRecords
{
    private const string RacesKey = "races";
    private const string WinsKey = "wins";
    private const string FellKey = "lostFell";
    private const string BumpedKey = "lostBumped";
    private const string BotKey = "lostBot";
    private const string StreakKey = "winStreak";
    private const string LongestKey = "longestWinStreak";
    private const string CoinsKey = "coinsEarned";
    private const string BestKey = "bestTimes";

    /// <summary>How many levels keep a best time: the highest-numbered ones won. A player on level 10 000 has no
    /// use for the time of level 3, and the file stays a few kilobytes however long they play (the records screen
    /// shows the newest dozen).</summary>
    public const int MaxBestTimes = 100;

    /// <summary>A best time this long or longer is not a race's (a hand edit, a damaged file): it is left out.</summary>
    private const double LongestBestTime = 100_000;

    private readonly IPreferences store;
    private readonly SortedDictionary<int, double> best = new();
    private bool unsaved;

    public PlayerRecords(IPreferences store, Log? log = null)
    {
        this.store = store;
        Races = Count(RacesKey, log);
        Wins = Count(WinsKey, log);
        LostFell = Count(FellKey, log);
        LostBumped = Count(BumpedKey, log);
        LostBot = Count(BotKey, log);
        WinStreak = Count(StreakKey, log);
        LongestWinStreak = Math.Max(Count(LongestKey, log), WinStreak);
        CoinsEarned = Count(CoinsKey, log);
        if (store.HasKey(BestKey))
        {
            // "level:seconds" pairs, e.g. "1:20.88,2:31.5"; a pair that cannot be read is left out, the rest kept.
            foreach (var pair in store.GetString(BestKey).Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = pair.Split(':');
                if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int levelNumber) && levelNumber >= 1
                    && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s > 0 && s < LongestBestTime)
                    best[levelNumber] = s;
                else log?.Warning($"Record \"{BestKey}\" has the unreadable entry \"{pair}\"; it is left out");
            }
            // A file from before the table was bounded keeps its newest levels.
            TrimBestTimes();
        }
    }

    public long Races { get; private set; }
    public long Wins { get; private set; }
    public long LostFell { get; private set; }
    public long LostBumped { get; private set; }
    public long LostBot { get; private set; }
    public long Losses => LostFell + LostBumped + LostBot;

    /// <summary>Wins in a row up to the last race (0 after a loss).</summary>
    public long WinStreak { get; private set; }

    public long LongestWinStreak { get; private set; }
    public long CoinsEarned { get; private set; }

    /// <summary>The best winning time of each level played, by level number.</summary>
    public IReadOnlyDictionary<int, double> BestTimes => best;

    /// <summary>Counts a decided race of level <paramref name="levelNumber"/>.</summary>
    public void NoteRace(RaceResult result, LossCause cause, int levelNumber, double seconds)
    {
        if (result == RaceResult.None) return;
        Races++;
        if (result == RaceResult.Won)
        {
            Wins++;
            WinStreak++;
            LongestWinStreak = Math.Max(LongestWinStreak, WinStreak);
            if (levelNumber >= 1 && seconds > 0 && seconds < LongestBestTime && (!best.TryGetValue(levelNumber, out var b) || seconds < b))
            {
                best[levelNumber] = seconds;
                TrimBestTimes();
            }
        }
        else
        {
            WinStreak = 0;
            switch (cause)
            {
                case LossCause.Fell: LostFell++; break;
                case LossCause.Bumped: LostBumped++; break;
                default: LostBot++; break;
            }
        }
    }

    public void NoteCoins(int earned)
    {
        if (earned <= 0) return;
        CoinsEarned += earned;
        unsaved = true;
    }

    /// <summary>Saves what changed since the last save (coins paid after a race was decided); the host calls it
    /// as the game closes.</summary>
    public void SaveIfChanged()
    {
        if (unsaved) Save();
    }

    /// <summary>Writes every figure and saves the store (which writes safely and logs a failure).</summary>
    public void Save()
    {
        unsaved = false;
        store.SetString(RacesKey, N(Races));
        store.SetString(WinsKey, N(Wins));
        store.SetString(FellKey, N(LostFell));
        store.SetString(BumpedKey, N(LostBumped));
        store.SetString(BotKey, N(LostBot));
        store.SetString(StreakKey, N(WinStreak));
        store.SetString(LongestKey, N(LongestWinStreak));
        store.SetString(CoinsKey, N(CoinsEarned));
        // Milliseconds are plenty for a best time (the screen shows hundredths).
        store.SetString(BestKey, string.Join(",", best.Select(b => N(b.Key) + ":" + b.Value.ToString("0.###", CultureInfo.InvariantCulture))));
        store.Save();
    }

    /// <summary>The records as one JSON object (what --stats prints).</summary>
    public string ToJson()
    {
        var sb = new StringBuilder(256);
        sb.Append("{\"races\":").Append(N(Races));
        sb.Append(",\"wins\":").Append(N(Wins));
        sb.Append(",\"losses\":{\"fell\":").Append(N(LostFell)).Append(",\"bumped\":").Append(N(LostBumped)).Append(",\"bot\":").Append(N(LostBot)).Append('}');
        sb.Append(",\"bestTimes\":{");
        bool first = true;
        foreach (var (levelNumber, s) in best)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(N(levelNumber)).Append("\":").Append(s.ToString("0.00", CultureInfo.InvariantCulture));
        }
        sb.Append('}');
        sb.Append(",\"longestWinStreak\":").Append(N(LongestWinStreak));
        sb.Append(",\"winStreak\":").Append(N(WinStreak));
        sb.Append(",\"coinsEarned\":").Append(N(CoinsEarned));
        return sb.Append('}').ToString();
    }

    /// <summary>The records screen's lines.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        // One figure a line, "name: value", in sections headed "name:": the pause menu's records screen shows the
        // counts as tiles and the best times as the lines of a table.
        sb.Append(CultureInfo.InvariantCulture, $"Races: {Races}\n");
        sb.Append(CultureInfo.InvariantCulture, $"Wins: {Wins}\n");
        sb.Append(CultureInfo.InvariantCulture, $"Longest win streak: {LongestWinStreak}\n");
        sb.Append(CultureInfo.InvariantCulture, $"Coins earned: {CoinsEarned}\n");
        sb.Append("Losses:\n");
        sb.Append(CultureInfo.InvariantCulture, $"Fell: {LostFell}\n");
        sb.Append(CultureInfo.InvariantCulture, $"Spikes: {LostBumped}\n");
        sb.Append(CultureInfo.InvariantCulture, $"Bot first: {LostBot}\n");
        if (best.Count == 0) sb.Append("No level won yet");
        else
        {
            sb.Append("Best times:");
            int shown = 0;
            // The newest levels matter most; the screen has room for a dozen.
            foreach (var (levelNumber, s) in best.Reverse())
            {
                if (shown++ == 12) break;
                sb.Append(CultureInfo.InvariantCulture, $"\nLevel {levelNumber}: {s:0.00} s");
            }
        }
        return sb.ToString();
    }

    /// <summary>Counts the races of <paramref name="level"/> (a scene of the levels) into these records, and the
    /// coins its player's wallet gains. The store is written once a race, as it is decided; coins paid after that
    /// (the win window's reward, an opened gift) go with the next race's write, or with
    /// <see cref="SaveIfChanged"/> as the game closes. The wallet is found as the first race starts,
    /// once the scene's wiring has handed the controller its player.</summary>
    public void Watch(GameLevel level)
    {
        double startedAt = 0;
        CurrencyHolder? wallet = null;
        int balance = 0;
        level.RaceStarted += () =>
        {
            startedAt = level.World.Clock.Time;
            if (wallet is not null || level.player?.GetHolder<CurrencyHolder>() is not { } found) return;
            wallet = found;
            balance = found.Currency;
            found.ValueChanged += () =>
            {
                NoteCoins(found.Currency - balance);
                balance = found.Currency;
            };
        };
        level.RaceDecided += result =>
        {
            int levelNumber = level.player?.GetHolder<BaseProgressHolder>()?.CurrentGlobalLevelIndex ?? 0;
            NoteRace(result, level.Cause, levelNumber, level.World.Clock.Time - startedAt);
            Save();
        };
    }

    private void TrimBestTimes()
    {
        while (best.Count > MaxBestTimes) best.Remove(best.Keys.First());
    }

    private long Count(string key, Log? log)
    {
        if (!store.HasKey(key)) return 0;
        var text = store.GetString(key);
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long v)) return v;
        log?.Warning($"Record \"{key}\" has the unreadable value \"{text}\"; using 0");
        return 0;
    }

    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);
}
