using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// The start hint: shown when the level scene loads (the first race of every launch) and hidden at the player's
/// first hop, however long that takes. A refused swipe is not a hop, so the hint stays for it.
/// </summary>
public class StartHint : Component
{
    public GameLevel? level;

    protected override void OnUpdate()
    {
        var chr = level?.mainChr;
        if (chr is null || chr.firstHop) return;
        Object.SetActive(false);
    }
}

/// <summary>Writes the failure screen's tip for the way the race was lost, before the screen shows.</summary>
public class FailureTips : Component
{
    public GameLevel? level;
    public Label? tip;
    public string fell = string.Empty;

    /// <summary>A fall from a block the bot had cracked before the player hopped on (its countdown was already
    /// running, so the player had less than the full delay).</summary>
    public string fellBotCracked = string.Empty;
    public string bumped = string.Empty;
    public string botFirst = string.Empty;

    private Action<RaceResult>? onDecided;

    protected override void OnCreated()
    {
        level ??= GetComponent<GameLevel>();
        if (level is not null) level.RaceDecided += onDecided ??= OnRaceDecided;
    }

    protected override void OnDestroyed()
    {
        if (level is not null && onDecided is not null) level.RaceDecided -= onDecided;
    }

    /// <summary>The tip for a cause of loss.</summary>
    public string TipFor(LossCause cause) => cause switch
    {
        LossCause.Fell => fell,
        LossCause.Bumped => bumped,
        LossCause.Bot => botFirst,
        _ => string.Empty,
    };

    private void OnRaceDecided(RaceResult result)
    {
        if (result != RaceResult.Lost || level is null || tip is null) return;
        tip.Text = level.Cause == LossCause.Fell && level.mainChr is { FellOnBotCrack: true } && fellBotCracked.Length > 0
            ? fellBotCracked
            : TipFor(level.Cause);
    }
}
