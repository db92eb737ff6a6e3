using System.Globalization;
using System.Numerics;
using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Races on one fixed tower against a recorded run shown as a ghost: a challenge (a replay someone sent) or the
/// daily tower (the day's best run). Every race of the scene is laid out from <see cref="Random"/>; once a race is
/// decided the player is told who was faster and by how much, over the result window as it opens.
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

    /// <summary>"Challenge" or "Daily tower": what the notice calls the race.</summary>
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

    /// <summary>The line under the comparison. These races are played on a copy of the save, so the result window's
    /// coins and gift meter are never paid; the windows stay as they are (the race should feel like a real one) and
    /// the notice over them says so.</summary>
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

    /// <summary>The last race's comparison, as the notice shows it; null before a race is decided.</summary>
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
        var notice = ChallengeNotice.Create(scene, level, Title.ToUpperInvariant(), PaysNothing);
        level.RaceStarted += () =>
        {
            startedAt = level.World.Clock.Time;
            notice.Clear();
        };
        level.RaceDecided += result =>
        {
            double seconds = level.World.Clock.Time - startedAt;
            var text = Compare(Title, result, seconds, ghost, IsDaily ? "your best" : "the ghost");
            LastComparison = text;
            notice.Show(text);
            Decided?.Invoke(result, seconds, text);
        };
    }

    /// <summary>Who was faster, in a line or two: a race is won by reaching the top, so a run that did not get
    /// there is slower than any that did.</summary>
    public static string Compare(string title, RaceResult you, double yourSeconds, GhostTrack? ghost, string ghostName = "the ghost") =>
        Compare(title, you, yourSeconds, ghost?.Result ?? RaceResult.None, ghost?.DecidedAt ?? 0, ghost is not null, ghostName);

    /// <param name="ghostName">What the notice calls the run raced: "the ghost", or on the daily tower "your best".</param>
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
                ? head + $"you beat {g} by {S(d)}\nyou {S(yourSeconds)}, {Short(g)} {S(ghostSeconds)}"
                : head + $"{g} was faster by {S(-d)}\nyou {S(yourSeconds)}, {Short(g)} {S(ghostSeconds)}";
        }
        if (youWon) return head + $"you beat {g}: you {S(yourSeconds)},\n{g} did not reach the top";
        if (ghostWon) return head + $"{g} was faster: it reached\nthe top in {S(ghostSeconds)}, you did not";
        return head + $"neither you nor {g}\nreached the top";
    }

    // "ghost" or "best" in the line of times.
    private static string Short(string name) => name.Split(' ')[^1];

    private static string S(double seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}

/// <summary>The challenge's line over the result windows: shown while either window is open, after a race.</summary>
public sealed class ChallengeNotice : Component
{
    public GameLevel? level;
    public SceneObject? panel;
    public Label? label;
    private bool hasText;

    public static ChallengeNotice Create(Scene scene, GameLevel level, string title, string paysNothing)
    {
        // Above the result windows (10) and the flying coins, below the host's pause menu.
        var canvas = ScreenBuilder.CreateCanvas(level.World, scene, "Challenge", sortOrder: 30);
        // Under the level label all race long: this race is not one of the levels.
        ScreenBuilder.Text(canvas.Object, "Title", title, 44f, Rgba.Hex(0xF2A900),
            (new Vector2(0f, 1f), new Vector2(0.6f, 1f), new Vector2(40f, -240f), new Vector2(0f, -175f)), TextAlign.Left);
        var panel = ScreenBuilder.Node(canvas.Object, "Notice", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(40f, -380f), new Vector2(-40f, -110f));
        ScreenBuilder.Shape(panel, new Rgba(14, 24, 48, 225), 40f);
        var label = ScreenBuilder.Text(panel, "Text", string.Empty, 50f, Rgba.White, (Vector2.Zero, Vector2.One, new Vector2(24f, 60f), new Vector2(-24f, -10f)));
        ScreenBuilder.Text(panel, "Pays", paysNothing, 34f, Rgba.Hex(0xF2A900), (Vector2.Zero, new Vector2(1f, 0f), new Vector2(24f, 12f), new Vector2(-24f, 60f)));
        panel.SetActive(false);
        var notice = canvas.Object.AddComponent<ChallengeNotice>();
        notice.level = level;
        notice.panel = panel;
        notice.label = label;
        return notice;
    }

    public string Text => label?.Text ?? string.Empty;

    public bool Shown => panel is { ActiveSelf: true };

    public void Show(string text)
    {
        if (label is not null) label.Text = text;
        hasText = true;
    }

    public void Clear()
    {
        hasText = false;
        panel?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (panel is null || level is null) return;
        bool open = level.levelCompleteWindow is { } w && w.Object.ActiveInHierarchy
            || level.levelFailedWindow is { } f && f.Object.ActiveInHierarchy;
        bool show = hasText && open;
        if (panel.ActiveSelf != show) panel.SetActive(show);
    }
}
