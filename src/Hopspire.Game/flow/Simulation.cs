using System.Globalization;
using System.Text;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Settings a designer may override for a run (<c>--set name=value</c>): grid, blocks and both runners' timings.
/// Unknown names and unreadable values are refused with a message that lists what is known.
/// </summary>
public sealed class LevelOverrides
{
    private static readonly Dictionary<string, (string Help, Action<World, Scene, float> Apply)> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        ["obstacleness"] = ("filler obstacle chance setting, -1 to 100", (_, s, v) => Grid(s).obstacleness = (int)v),
        ["rows"] = ("grid rows, at least 9", (_, s, v) => Grid(s).rows = (int)v),
        ["cols"] = ("grid columns, at least 2", (_, s, v) => Grid(s).cols = (int)v),
        ["startFlatness"] = ("straight rows at a route's start, 0 to 6", (_, s, v) => Grid(s).startFlatness = (int)v),
        ["breakDelay"] = ("seconds before a crumbling block gives way", (w, _, v) =>
        {
            foreach (var b in w.Assets.Load<BlocksStorage>(LevelScene.BlocksAsset)!.OnceBlocks) b.breakDelay = v;
        }),
        ["playerDelay"] = ("player's wait before a hop's move", (_, s, v) => Spawner(s).mainCharacterTemplate!.delay = v),
        ["playerMoveSpeed"] = ("player's hop duration", (_, s, v) => Spawner(s).mainCharacterTemplate!.movespeed = v),
        ["botDelay"] = ("bot's wait before a hop's move", (_, s, v) => Spawner(s).botTemplates[0].delay = v),
        ["botMoveSpeed"] = ("bot's hop duration", (_, s, v) => Spawner(s).botTemplates[0].movespeed = v),
        ["botFirstHopDelay"] = ("bot's wait before its first move", (_, s, v) => Spawner(s).botTemplates[0].firstHopDelay = v),
        // The tower builder captures the scene's middle-part count once per program run, so this takes effect
        // in the first session of a run (the only one the host makes).
        ["levelHeight"] = ("middle tower parts on odd levels", (_, s, v) => Tower(s).levelHeight = (int)v),
    };

    private readonly List<(string Name, float Value)> values = new();

    public IReadOnlyList<(string Name, float Value)> Values => values;

    public static string KnownNames => string.Join(", ", Known.Keys);

    /// <summary>Parses "name=value"; returns an error message, or null when it was taken.</summary>
    public string? Add(string assignment)
    {
        int eq = assignment.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0) return $"'{assignment}' is not name=value";
        var name = assignment[..eq].Trim();
        var text = assignment[(eq + 1)..].Trim();
        if (!Known.ContainsKey(name)) return $"unknown setting '{name}' (known: {KnownNames})";
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            return $"'{text}' is not a number for {name}";
        values.Add((name, v));
        return null;
    }

    /// <summary>Applies every override to a freshly built level scene.</summary>
    public void Apply(World world, Scene scene)
    {
        foreach (var (name, v) in values) Known[name].Apply(world, scene, v);
    }

    private static BlockSpawner Grid(Scene s) => Find<BlockSpawner>(s, "Grid");
    private static CharacterSpawner Spawner(Scene s) => Find<CharacterSpawner>(s, "Runners");
    private static LevelBuilder Tower(Scene s) => Find<LevelBuilder>(s, "Tower");

    private static T Find<T>(Scene s, string name) where T : Component =>
        s.RootObjects.First(o => o.Name == name).GetComponent<T>()!;
}

/// <summary>What a batch of simulated races came to.</summary>
public sealed record SimulationSummary(int Races, int Wins, int Fell, int Bumped, int BotFirst, double MeanSeconds, double WallSeconds)
{
    public double WinRate => Races == 0 ? 0 : (double)Wins / Races;

    public int Warnings { get; init; }

    public int Errors { get; init; }

    public override string ToString()
    {
        int losses = Races - Wins;
        string Share(int n) => losses == 0 ? "-" : (100.0 * n / losses).ToString("0.0", CultureInfo.InvariantCulture) + " %";
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"races        {Races}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"win rate     {100.0 * WinRate:0.0} %");
        sb.AppendLine(CultureInfo.InvariantCulture, $"losses       {losses}: fell {Share(Fell)}, bumped {Share(Bumped)}, bot first {Share(BotFirst)}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"mean race    {MeanSeconds:0.00} s of game time");
        sb.AppendLine(CultureInfo.InvariantCulture, $"log          {Warnings} warnings, {Errors} errors");
        sb.Append(CultureInfo.InvariantCulture, $"speed        {(WallSeconds > 0 ? Races / WallSeconds : 0):0} races/s");
        return sb.ToString();
    }
}

/// <summary>
/// Runs the level scene headless with the pilot: the same code the window runs, on a fixed-step clock, as fast
/// as the machine allows. Used by the host's <c>--headless --autoplay</c>, <c>--simulate</c> and the soak tests.
/// </summary>
public sealed class RaceSession
{
    public RaceSession(IPreferences prefs, int seed, PilotPolicy? pilot, LevelOverrides? overrides = null)
    {
        World = new World(prefs, seed);
        LevelScene.Register(World, scene => overrides?.Apply(World, scene));
        Scene = World.LoadScene(LevelScene.Name);
        Level = World.FindAllComponents<GameLevel>()[0];
        Recorder = new RaceRecorder(Level);
        if (pilot is { } policy)
        {
            Pilot = World.CreateObject("Pilot", Scene).AddComponent<AutoPilot>();
            Pilot.level = Level;
            Pilot.policy = policy;
        }
    }

    /// <summary>Records every race from now on; replays arrive through the recorder's event.</summary>
    public ReplayRecorder RecordReplays(LevelOverrides? overrides = null)
    {
        var recorder = World.CreateObject("Replays", Scene).AddComponent<ReplayRecorder>();
        if (overrides is not null) recorder.settings.AddRange(overrides.Values);
        recorder.Attach(Level);
        return recorder;
    }

    public World World { get; }
    public Scene Scene { get; }
    public GameLevel Level { get; }
    public RaceRecorder Recorder { get; }
    public AutoPilot? Pilot { get; }

    /// <summary>Steps until <paramref name="races"/> races are over (or a game-time limit passes).</summary>
    public void RunRaces(int races, float dt, double maxGameSecondsPerRace = 600)
    {
        double limit = World.Clock.Time + maxGameSecondsPerRace * Math.Max(1, races - Recorder.Records.Count);
        while (Recorder.Records.Count < races && World.Clock.Time < limit) World.Step(dt);
    }

    /// <summary>Plays <paramref name="races"/> races with one policy and sums them up.</summary>
    /// <remarks>Steps are 1/30 s: the races play out as at 60 frames a second (every timing in the game is far
    /// longer than a step), twice as fast. Errors of the run go to <paramref name="errors"/>; warnings (a random
    /// player aims at holes all the time) are only counted.</remarks>
    public static SimulationSummary Simulate(int races, PilotPolicy policy, int seed, LevelOverrides? overrides = null,
        float dt = 1f / 30f, TextWriter? errors = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var session = new RaceSession(new MemoryPreferences(), seed, policy, overrides);
        if (errors is not null)
        {
            session.World.Log.Written += e =>
            {
                if (e.Level == LogLevel.Error) errors.WriteLine("error: " + e.Message);
            };
        }
        session.RunRaces(races, dt);
        watch.Stop();
        var r = session.Recorder.Records;
        return new SimulationSummary(
            r.Count,
            r.Count(x => x.Result == RaceResult.Won),
            r.Count(x => x.Cause == LossCause.Fell),
            r.Count(x => x.Cause == LossCause.Bumped),
            r.Count(x => x.Cause == LossCause.Bot),
            r.Count == 0 ? 0 : r.Average(x => x.Seconds),
            watch.Elapsed.TotalSeconds)
        {
            Warnings = session.World.Log.WarningCount,
            Errors = session.World.Log.ErrorCount,
        };
    }
}
