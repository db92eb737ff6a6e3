using System.Globalization;
using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Races on one fixed tower against a recorded run shown as a ghost: a challenge (a replay someone sent) or the
/// daily tower (the day's best run). Every race of the scene is laid out from <see cref="Random"/>; once a race is
/// decided its result window says who was faster and by how much, and that the race paid nothing.
/// </summary>
public sealed class RaceChallenge
{
    private GhostRunner? runner;
    private double startedAt;

    public RaceChallenge(string title, RandomState random, int level, GhostTrack? ghost)
    {
        Title = title;
        Random = random;
        Level = level;
        this.ghost = ghost;
    }

    /// <summary>"Challenge" or "Daily tower": what the HUD and the result windows call the race.</summary>
    public string Title { get; }

    public RandomState Random { get; }

    /// <summary>Settings that differ from the shipped tuning, as the replay of the run holds them: every race of the
    /// challenge takes them, and so does its own replay.</summary>
    public IReadOnlyList<(string Name, float Value)> Settings { get; init; } = [];

    /// <summary>The daily tower (<see cref="DailyTower"/>): its best run is kept and raced as the ghost.</summary>
    public bool IsDaily { get; init; }

    /// <summary>The daily tower's day (UTC).</summary>
    public DateOnly Day { get; init; }

    /// <summary>What the host says as the challenge begins (which file, a version warning); null says nothing.</summary>
    public string? StartNotice { get; init; }

    public int Level { get; }

    /// <summary>The note in the result windows. These races are played on a copy of the save and their windows pay
    /// nothing: no coins, no gift, no level.</summary>
    public string PaysNothing => Title + ": no coins or levels";

    private GhostTrack? ghost;

    /// <summary>The run the player races; none races nobody (the first try of a day).</summary>
    public GhostTrack? Ghost
    {
        get => ghost;
        set
        {
            ghost = value;
            if (runner is not null) runner.track = value;
        }
    }

    public GhostRunner? Runner => runner;

    /// <summary>The last race's comparison, as the log and the race line give it; null before a race is decided.</summary>
    public string? LastComparison { get; private set; }

    /// <summary>Raised as each race is decided: its result, its race time, and the comparison.</summary>
    public event Action<RaceResult, double, string>? Decided;

    /// <summary>A challenge against the runner of <paramref name="replay"/>, on its tower, level and settings.
    /// Throws <see cref="ReplayFileException"/> for settings this game cannot take.</summary>
    public static RaceChallenge Against(Replay replay, string title = "Challenge", string? startNotice = null) =>
        new(title, replay.Random, replay.Level, GhostTrack.Record(replay)) { Settings = replay.Settings.ToArray(), StartNotice = startNotice };

    /// <summary>Wires the challenge into a freshly built level scene. Call it first, before a replay recorder or
    /// anything else that listens to the race start.</summary>
    public void Attach(Scene scene, GameLevel level)
    {
        FixedTower.Attach(level, Random, Level);
        runner = GhostRunner.Create(scene, level, ghost);
        HudBuilder.PracticeTag(scene, Title);
        level.RaceStarted += () => startedAt = level.World.Clock.Time;
        level.RaceDecided += result =>
        {
            double seconds = level.World.Clock.Time - startedAt;
            var text = Compare(Title, result, seconds, ghost, GhostName);
            LastComparison = text;
            // The race's result window says what it was and how it went, and pays nothing; it opens after this.
            var face = result == RaceResult.Won ? level.levelCompleteWindow?.practice : level.levelFailedWindow?.practice;
            face?.Use(WindowLines(result, seconds, ghost));
            Decided?.Invoke(result, seconds, text);
        };
    }

    // What the comparison calls the run raced.
    private string GhostName => IsDaily ? "your best" : "the ghost";

    /// <summary>The words of the result window after a race of this challenge: its name, the player's time, how it
    /// went against the run raced, and the note that it paid nothing.</summary>
    public PracticeLines WindowLines(RaceResult you, double yourSeconds, GhostTrack? raced) =>
        WindowLines(Title, IsDaily, you, yourSeconds, raced?.Result ?? RaceResult.None, raced?.DecidedAt ?? 0, raced is not null, PaysNothing);

    /// <summary>The result window's words; a race is won by reaching the top, so a run that did not get there is
    /// slower than any that did (as in <see cref="Compare(string, RaceResult, double, RaceResult, double, bool, string)"/>).</summary>
    public static PracticeLines WindowLines(string title, bool daily, RaceResult you, double yourSeconds, RaceResult ghostResult,
        double ghostSeconds, bool hasGhost, string note)
    {
        string g = daily ? "your best" : "the ghost";
        string capital = daily ? "Your best" : "The ghost";
        string name = title.ToUpperInvariant();
        if (you != RaceResult.Won)
        {
            // One line each: the failure window's tip goes under it.
            string lost = !hasGhost
                ? daily ? "No best yet today: reach the top!" : "You did not reach the top"
                : ghostResult == RaceResult.Won ? $"{capital} reached the top in {S(ghostSeconds)}" : $"{capital} did not make it either";
            return new PracticeLines(name, lost, note, "TRY AGAIN");
        }
        // The player's own time is the window's big figure: the line under the headline gives the other one.
        string times = $"{(daily ? "Your best" : "The ghost's time")} {S(ghostSeconds)}";
        var won = new PracticeLines(name, "", note, "RACE AGAIN") { FigureCaption = "YOUR TIME", Figure = S(yourSeconds) };
        if (!hasGhost)
        {
            return daily
                ? won with { Headline = "The day's first best time!", Detail = "Race it as a ghost next try", Better = true }
                : won with { Headline = "You reached the top" };
        }
        if (ghostResult != RaceResult.Won) return won with { Headline = $"You beat {g}!", Detail = $"{capital} did not reach the top", Better = true };
        double d = ghostSeconds - yourSeconds;
        // Times are counted in frames of about 17 ms: closer than that is one frame's noise.
        if (Math.Abs(d) < 0.005) return won with { Headline = $"A dead heat with {g}", Detail = times };
        return d > 0
            ? won with { Headline = daily ? $"A new best, {S(d)} faster!" : $"You beat {g} by {S(d)}!", Detail = times, Better = true }
            : won with { Headline = $"{capital} was {S(-d)} faster", Detail = times };
    }

    /// <summary>Who was faster, in one line (the log's and the race line's): a race is won by reaching the top, so a run that did not get
    /// there is slower than any that did.</summary>
    public static string Compare(string title, RaceResult you, double yourSeconds, GhostTrack? ghost, string ghostName = "the ghost") =>
        Compare(title, you, yourSeconds, ghost?.Result ?? RaceResult.None, ghost?.DecidedAt ?? 0, ghost is not null, ghostName);

    /// <param name="ghostName">What the comparison calls the run raced: "the ghost", or on the daily tower "your best".</param>
    public static string Compare(string title, RaceResult you, double yourSeconds, RaceResult ghostResult, double ghostSeconds, bool hasGhost,
        string ghostName = "the ghost")
    {
        string g = ghostName;
        string head = title.ToUpperInvariant() + ": ";
        bool youWon = you == RaceResult.Won, ghostWon = ghostResult == RaceResult.Won;
        if (!hasGhost) return head + (youWon ? $"you reached the top in {S(yourSeconds)}" : "you did not reach the top");
        if (youWon && ghostWon)
        {
            double d = ghostSeconds - yourSeconds;
            // Times are counted in frames of about 17 ms: closer than that is one frame's noise.
            if (Math.Abs(d) < 0.005) return head + $"a dead heat with {g} ({S(yourSeconds)})";
            return d > 0
                ? head + $"you beat {g} by {S(d)}; you {S(yourSeconds)}, {Short(g)} {S(ghostSeconds)}"
                : head + $"{g} was faster by {S(-d)}; you {S(yourSeconds)}, {Short(g)} {S(ghostSeconds)}";
        }
        if (youWon) return head + $"you beat {g}: you {S(yourSeconds)}, {g} did not reach the top";
        if (ghostWon) return head + $"{g} was faster: it reached the top in {S(ghostSeconds)}, you did not";
        return head + $"neither you nor {g} reached the top";
    }

    // "ghost" or "best" in the line of times.
    private static string Short(string name) => name.Split(' ')[^1];

    private static string S(double seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
