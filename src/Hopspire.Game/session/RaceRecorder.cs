using Framework.PlayerData;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Watches the level controller and reports each race once it is over: decided, and its window closed again (so
/// its rewards are in the save). The level is the one the race was played on; coins is the balance afterwards.
/// It keeps only the count and the last record: a host that plays for hours holds no list that grows with every
/// race. Whoever wants every record listens to <see cref="RaceFinished"/>.
/// </summary>
public sealed class RaceRecorder
{
    private readonly GameLevel level;
    private readonly World world;
    private double startedAt;
    private RaceRecord? pending;

    public RaceRecorder(GameLevel level)
    {
        this.level = level;
        world = level.World;
        level.RaceStarted += OnRaceStarted;
        level.RaceDecided += OnRaceDecided;
    }

    public event Action<RaceRecord>? RaceFinished;

    /// <summary>Races reported so far.</summary>
    public int Count { get; private set; }

    /// <summary>The last race reported, if any.</summary>
    public RaceRecord? Last { get; private set; }

    private int LevelNumber => level.player?.GetHolder<BaseProgressHolder>()?.CurrentGlobalLevelIndex ?? 0;

    private int Coins => level.player?.GetHolder<CurrencyHolder>()?.Currency ?? 0;

    private void OnRaceStarted()
    {
        Flush();
        startedAt = world.Clock.Time;
    }

    private void OnRaceDecided(RaceResult result)
    {
        pending = new RaceRecord(level.RaceCount, result, CauseOf(level, result), LevelNumber, 0, world.Clock.Time - startedAt);
    }

    /// <summary>Why the race just decided was lost: a dead player's runner says why it fell (crumbled or bumped),
    /// a live one lost to the bot.</summary>
    public static LossCause CauseOf(GameLevel level, RaceResult result)
    {
        if (result != RaceResult.Lost) return LossCause.None;
        var chr = level.mainChr;
        if (chr is not null && chr.dead) return chr.fallCause == LossCause.Bumped ? LossCause.Bumped : LossCause.Fell;
        return LossCause.Bot;
    }

    /// <summary>Reports the decided race, if any, with the balance as it stands now.</summary>
    public void Flush()
    {
        if (pending is not { } record) return;
        pending = null;
        record = record with { Coins = Coins };
        Count++;
        Last = record;
        RaceFinished?.Invoke(record);
    }
}
