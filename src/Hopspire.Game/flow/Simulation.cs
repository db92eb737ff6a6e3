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
    // Ranges keep a typo or a wild sweep from building a grid that cannot be laid out or a runner that never
    // moves; a value outside is refused with the range, before any race is played.
    private static readonly Dictionary<string, Setting> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        ["obstacleness"] = new("filler obstacle chance setting", -1, 100, (_, s, v) => Grid(s).obstacleness = (int)v),
        ["rows"] = new("grid rows", 9, 2000, (_, s, v) => Grid(s).rows = (int)v),
        ["cols"] = new("grid columns", 2, 16, (_, s, v) => Grid(s).cols = (int)v),
        ["startFlatness"] = new("straight rows at a route's start", 0, 6, (_, s, v) => Grid(s).startFlatness = (int)v),
        ["breakDelay"] = new("seconds before a crumbling block gives way", 0, 60, (w, _, v) =>
        {
            foreach (var b in w.Assets.Load<BlocksStorage>(LevelScene.BlocksAsset)!.OnceBlocks) b.breakDelay = v;
        }),
        ["playerDelay"] = new("player's wait before a hop's move", 0, 10, (_, s, v) => Spawner(s).mainCharacterTemplate!.delay = v),
        ["playerMoveSpeed"] = new("player's hop duration", 0, 10, (_, s, v) => Spawner(s).mainCharacterTemplate!.movespeed = v),
        ["botDelay"] = new("bot's wait before a hop's move", 0, 10, (_, s, v) => Spawner(s).botTemplates[0].delay = v),
        ["botMoveSpeed"] = new("bot's hop duration", 0, 10, (_, s, v) => Spawner(s).botTemplates[0].movespeed = v),
        ["botFirstHopDelay"] = new("bot's wait before its first move", 0, 10, (_, s, v) => Spawner(s).botTemplates[0].firstHopDelay = v),
        // The tower builder captures the scene's middle-part count once per program run, so this takes effect
        // in the first session of a run (the only one the host makes).
        ["levelHeight"] = new("middle tower parts on odd levels", 1, 50, (_, s, v) => Tower(s).levelHeight = (int)v),
    };

    // The pilot's own settings: they shape the simulated player, not the level.
    private static readonly Dictionary<string, PilotSetting> KnownPilot = new(StringComparer.OrdinalIgnoreCase)
    {
        ["reaction"] = new("human policy's mean reaction time, seconds", 0, 10, (p, v) => p.reaction = v),
        ["slips"] = new("human policy's chance of a wrong swipe", 0, 1, (p, v) => p.slips = v),
        ["hesitation"] = new("hesitant policy's seconds between swipes", 0, 30, (p, v) => p.hesitation = v),
    };

    private sealed record Setting(string Help, float Min, float Max, Action<World, Scene, float> Apply);

    private sealed record PilotSetting(string Help, float Min, float Max, Action<AutoPilot, float> Apply);

    private readonly List<(string Name, float Value)> values = new();

    public IReadOnlyList<(string Name, float Value)> Values => values;

    public static string KnownNames => string.Join(", ", Known.Keys.Concat(KnownPilot.Keys));

    /// <summary>Each known name with what it sets and its range, one per line.</summary>
    public static string Describe() => string.Join(Environment.NewLine,
        Known.Select(k => $"{k.Key}: {k.Value.Help} ({Range(k.Value.Min, k.Value.Max)})")
            .Concat(KnownPilot.Select(k => $"{k.Key}: {k.Value.Help} ({Range(k.Value.Min, k.Value.Max)})")));

    public static bool IsKnown(string name) => Known.ContainsKey(name) || KnownPilot.ContainsKey(name);

    /// <summary>The name as the table spells it (so "breakdelay" prints as "breakDelay"), or null.</summary>
    public static string? CanonicalName(string name) =>
        Known.Keys.Concat(KnownPilot.Keys).FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Parses "name=value"; returns an error message, or null when it was taken.</summary>
    public string? Add(string assignment)
    {
        int eq = assignment.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0) return $"'{assignment}' is not name=value";
        var name = assignment[..eq].Trim();
        var text = assignment[(eq + 1)..].Trim();
        if (!IsKnown(name)) return $"unknown setting '{name}' (known: {KnownNames})";
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            return $"'{text}' is not a number for {name}";
        return Add(name, v);
    }

    /// <summary>Takes a value for a known name; returns an error message, or null when it was taken. A later value
    /// for the same name replaces the earlier one.</summary>
    public string? Add(string name, float value)
    {
        var canonical = CanonicalName(name);
        if (canonical is null) return $"unknown setting '{name}' (known: {KnownNames})";
        var (min, max) = Known.TryGetValue(canonical, out var s) ? (s.Min, s.Max) : (KnownPilot[canonical].Min, KnownPilot[canonical].Max);
        if (!float.IsFinite(value) || value < min || value > max)
            return $"{canonical} must be from {Range(min, max)} (got {value.ToString(CultureInfo.InvariantCulture)})";
        values.RemoveAll(x => x.Name == canonical);
        values.Add((canonical, value));
        return null;
    }

    /// <summary>A copy with the same values, to which a sweep adds its own.</summary>
    public LevelOverrides Clone()
    {
        var copy = new LevelOverrides();
        copy.values.AddRange(values);
        return copy;
    }

    /// <summary>Applies every level override to a freshly built level scene.</summary>
    public void Apply(World world, Scene scene)
    {
        foreach (var (name, v) in values)
        {
            if (Known.TryGetValue(name, out var s)) s.Apply(world, scene, v);
        }
    }

    /// <summary>Applies every pilot override.</summary>
    public void Apply(AutoPilot pilot)
    {
        foreach (var (name, v) in values)
        {
            if (KnownPilot.TryGetValue(name, out var s)) s.Apply(pilot, v);
        }
    }

    private static string Range(float min, float max) =>
        $"{min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";

    private static BlockSpawner Grid(Scene s) => Find<BlockSpawner>(s, "Grid");
    private static CharacterSpawner Spawner(Scene s) => Find<CharacterSpawner>(s, "Runners");
    private static LevelBuilder Tower(Scene s) => Find<LevelBuilder>(s, "Tower");

    private static T Find<T>(Scene s, string name) where T : Component =>
        s.RootObjects.First(o => o.Name == name).GetComponent<T>()!;
}

/// <summary>One race of a lab run: how it ended, after how many seconds of game time, and what it logged.</summary>
public readonly record struct RaceOutcome(int Index, RaceResult Result, LossCause Cause, double Seconds, int Warnings, int Errors)
{
    /// <summary>A race that was not decided within the game-time limit, or could not be laid out.</summary>
    public bool Unfinished => Result == RaceResult.None;
}

/// <summary>What a batch of simulated races came to. Every figure is folded in race order, so the same races give
/// the same summary to the last digit however many threads played them.</summary>
public sealed record SimulationSummary(int Races, int Wins, int Fell, int Bumped, int BotFirst, double MeanSeconds, double WallSeconds)
{
    public double WinRate => Races == 0 ? 0 : (double)Wins / Races;

    public int Unfinished { get; init; }

    /// <summary>90th percentile of the race times (nearest rank), seconds of game time.</summary>
    public double P90Seconds { get; init; }

    /// <summary>The 95 % Wilson score interval of the win rate.</summary>
    public (double Low, double High) WinInterval => Wilson(Wins, Races);

    public int Warnings { get; init; }

    public int Errors { get; init; }

    /// <summary>Sums up races given in race order.</summary>
    public static SimulationSummary Of(IReadOnlyList<RaceOutcome> races, double wallSeconds)
    {
        int wins = 0, fell = 0, bumped = 0, bot = 0, unfinished = 0, warnings = 0, errors = 0;
        double sum = 0;
        var times = new double[races.Count];
        for (int i = 0; i < races.Count; i++)
        {
            var r = races[i];
            if (r.Result == RaceResult.Won) wins++;
            else if (r.Unfinished) unfinished++;
            if (r.Cause == LossCause.Fell) fell++;
            else if (r.Cause == LossCause.Bumped) bumped++;
            else if (r.Cause == LossCause.Bot) bot++;
            warnings += r.Warnings;
            errors += r.Errors;
            sum += r.Seconds;
            times[i] = r.Seconds;
        }
        Array.Sort(times);
        double p90 = times.Length == 0 ? 0 : times[Math.Clamp((int)Math.Ceiling(0.9 * times.Length) - 1, 0, times.Length - 1)];
        return new SimulationSummary(races.Count, wins, fell, bumped, bot, races.Count == 0 ? 0 : sum / races.Count, wallSeconds)
        {
            Unfinished = unfinished,
            P90Seconds = p90,
            Warnings = warnings,
            Errors = errors,
        };
    }

    /// <summary>The Wilson score interval at 95 % (z = 1.96): unlike the normal approximation it stays inside 0 to 1
    /// and keeps its width at 0 % and 100 %, where balance questions often sit.</summary>
    public static (double Low, double High) Wilson(int successes, int trials)
    {
        if (trials <= 0) return (0, 1);
        const double z = 1.959963984540054;
        double n = trials, p = successes / n, z2 = z * z;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = z * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>The summary as the host's --simulate prints it. Losses by cause are shares of all races, as in the
    /// balance lab's table, so that a row there and this summary read the same: fell + bumped + bot first + win
    /// rate (+ unfinished) make 100 %.</summary>
    public override string ToString()
    {
        int losses = Races - Wins - Unfinished;
        string Share(int n) => Races == 0 ? "-" : (100.0 * n / Races).ToString("0.0", CultureInfo.InvariantCulture) + " %";
        var (low, high) = WinInterval;
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"races        {Races}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"win rate     {100.0 * WinRate:0.0} % (95 % interval {100 * low:0.0} to {100 * high:0.0} %)");
        sb.AppendLine(CultureInfo.InvariantCulture, $"losses       {losses}: fell {Share(Fell)}, bumped {Share(Bumped)}, bot first {Share(BotFirst)} (shares of all races)");
        if (Unfinished > 0) sb.AppendLine(CultureInfo.InvariantCulture, $"unfinished   {Unfinished}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"race time    mean {MeanSeconds:0.00} s, 90th percentile {P90Seconds:0.00} s of game time");
        sb.AppendLine(CultureInfo.InvariantCulture, $"log          {Warnings} warnings, {Errors} errors");
        sb.Append(CultureInfo.InvariantCulture, $"speed        {(WallSeconds > 0 ? Races / WallSeconds : 0):0} races/s");
        return sb.ToString();
    }
}

/// <summary>
/// Runs the level scene headless with the pilot: the same code the window runs, on a fixed-step clock, as fast
/// as the machine allows. Used by the host's <c>--headless --autoplay</c> and the soak tests; the balance lab
/// plays its races through <see cref="LabSession"/>.
/// </summary>
public sealed class RaceSession
{
    /// <param name="hud">False builds the scene without the player's HUD (see <see cref="LevelScene.Register"/>).</param>
    public RaceSession(IPreferences prefs, int seed, PilotPolicy? pilot, LevelOverrides? overrides = null, bool hud = true)
    {
        World = new World(prefs, seed);
        LevelScene.Register(World, scene => overrides?.Apply(World, scene), hud);
        Scene = World.LoadScene(LevelScene.Name);
        Level = World.FindAllComponents<GameLevel>()[0];
        Recorder = new RaceRecorder(Level);
        if (pilot is { } policy)
        {
            Pilot = World.CreateObject("Pilot", Scene).AddComponent<AutoPilot>();
            Pilot.level = Level;
            Pilot.policy = policy;
            overrides?.Apply(Pilot);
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
        double limit = World.Clock.Time + maxGameSecondsPerRace * Math.Max(1, races - Recorder.Count);
        while (Recorder.Count < races && World.Clock.Time < limit) World.Step(dt);
    }
}

/// <summary>What a lab batch plays: one policy, one set of overrides, a number of races from a seed. The races are
/// those numbered <see cref="First"/> on (a slice of a run split over machines starts further in); race i is
/// seeded from the seed and i alone, whichever slice plays it.</summary>
public sealed record LabBatch(PilotPolicy Policy, LevelOverrides Overrides, int Races, int Seed, int Level = 1)
{
    public int First { get; init; }
}

/// <summary>
/// One world that plays lab races back to back, each exactly as the first race of a fresh world would go.
///
/// A race is a function of the batch's settings, its level number and its seed alone. Particles, animation
/// poses and the player's HUD are off (looks only, see the constructor). Before a race starts, the previous race is cleared at once (no 8 s wait for the win screen, no window: what a race counts is fixed when
/// it is decided), one frame tears the old runners, grid and tower down, the random source is reseeded with the
/// race's own seed, the level number is set and the pilot forgets the race before. Then the race is stepped
/// frame by frame at <see cref="RaceLab.Step"/> until it is decided.
/// </summary>
public sealed class LabSession
{
    /// <summary>A race not decided in this much game time, or in <see cref="MaxSecondsPerRow"/> a grid row if that
    /// is longer, is counted as unfinished (a player who never hops never starts the bot either).</summary>
    public const double MaxRaceSeconds = 600;

    /// <summary>Far more than the slowest pilot takes a row (a 10 s reaction).</summary>
    public const double MaxSecondsPerRow = 15;

    private readonly RaceSession session;
    private readonly Framework.PlayerData.BaseProgressHolder? progress;
    private RaceResult decided;
    private LossCause cause;
    private double decidedAt;
    private string[] names;

    /// <param name="looks">False (the lab's way) turns particles and animation poses off and leaves the player's
    /// HUD out of the scene: they only change how a race looks, never how it goes (a test plays races both
    /// ways).</param>
    public LabSession(PilotPolicy policy, LevelOverrides overrides, bool looks = false)
    {
        session = new RaceSession(new MemoryPreferences(), 1, policy, overrides, hud: looks);
        session.World.Effects.Enabled = looks;
        session.World.Animation.Enabled = looks;
        names = overrides.Values.Select(v => v.Name).Order(StringComparer.Ordinal).ToArray();
        progress = Level.player?.GetHolder<Framework.PlayerData.BaseProgressHolder>();
        Level.RaceDecided += r =>
        {
            decided = r;
            cause = RaceRecorder.CauseOf(Level, r);
            decidedAt = World.Clock.Time;
        };
        // Past the start-up: the first race the scene starts by itself, and the start-up objects it removes 5 s
        // later, so that every lab race meets the same scene.
        double limit = World.Clock.Time + 30;
        while ((Level.RaceCount == 0 || Level.objectsToUnload is not null) && World.Clock.Time < limit) World.Step(RaceLab.Step);
    }

    public World World => session.World;

    public GameLevel Level => session.Level;

    /// <summary>
    /// Takes another policy and other values for the same overridden names as the session was made with, and
    /// applies them to the loaded scene (every override is read again at each race start). False, and nothing
    /// changed, when the names differ or the tower height is among them (the tower builder keeps the first height it
    /// sees for the whole program run).
    /// </summary>
    public bool TryReconfigure(PilotPolicy policy, LevelOverrides overrides)
    {
        var mine = names;
        var theirs = overrides.Values.Select(v => v.Name).Order(StringComparer.Ordinal).ToArray();
        if (!mine.SequenceEqual(theirs) || theirs.Contains("levelHeight")) return false;
        overrides.Apply(World, session.Scene);
        Pilot.policy = policy;
        overrides.Apply(Pilot);
        names = theirs;
        return true;
    }

    public AutoPilot Pilot => session.Pilot!;

    /// <summary>Plays one race to its decision.</summary>
    public RaceOutcome Play(int index, int seed, int level)
    {
        const float dt = RaceLab.Step;
        for (int i = 0; i < 10 && Pilot.Gesturing; i++) World.Step(dt);
        Level.ClearRace();
        World.Step(dt);

        int warnings = World.Log.WarningCount, errors = World.Log.ErrorCount;
        World.Random.Reseed(seed);
        if (progress is not null) progress.CurrentGlobalLevelIndex = level;
        Pilot.ResetForRace();
        decided = RaceResult.None;
        int started = Level.RaceCount;
        Level.StartNextRace();
        double startedAt = World.Clock.Time;
        if (Level.RaceCount != started)
        {
            double limit = startedAt + Math.Max(MaxRaceSeconds, MaxSecondsPerRow * (Level.blockSpawner?.rows ?? 0));
            while (decided == RaceResult.None && World.Clock.Time < limit) World.Step(dt);
        }
        double seconds = decided == RaceResult.None ? World.Clock.Time - startedAt : decidedAt - startedAt;
        return new RaceOutcome(index, decided, decided == RaceResult.None ? LossCause.None : cause, seconds,
            World.Log.WarningCount - warnings, World.Log.ErrorCount - errors);
    }
}

/// <summary>
/// Plays lab batches on every core: one <see cref="LabSession"/> (one world) per worker thread and batch, races
/// handed out by index. Each race's seed comes from the batch's seed and the race's index, and each race plays as
/// if alone (see <see cref="LabSession"/>), so the outcomes, and every count and mean made from them, do not
/// depend on the number of threads or on which thread played which race.
/// </summary>
public static class RaceLab
{
    /// <summary>The lab's frame: the game's 60 frames a second.</summary>
    public const float Step = 1f / 60f;

    /// <summary>The seed of race <paramref name="index"/> of a run seeded with <paramref name="runSeed"/>: a
    /// 64-bit mix of both, so neighbouring races and neighbouring run seeds get unrelated towers.</summary>
    public static int RaceSeed(int runSeed, int index)
    {
        ulong z = ((ulong)(uint)runSeed << 32) | (uint)index;
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    /// <summary>Plays every race of every batch; the result holds each batch's outcomes in race order.</summary>
    /// <param name="threads">Worker threads, at least 1 (clamped).</param>
    /// <param name="raceDone">Called from the workers after each race (keep it cheap and thread-safe).</param>
    public static RaceOutcome[][] Run(IReadOnlyList<LabBatch> batches, int threads, Action? raceDone = null,
        CancellationToken cancel = default)
    {
        var results = new RaceOutcome[batches.Count][];
        var jobs = new List<(int Batch, int From, int To)>();
        // Chunks of a few races: few enough hand-outs to cost nothing, small enough to keep every core busy
        // to the end of a short batch.
        const int chunk = 8;
        for (int b = 0; b < batches.Count; b++)
        {
            results[b] = new RaceOutcome[Math.Max(0, batches[b].Races)];
            for (int i = 0; i < batches[b].Races; i += chunk) jobs.Add((b, i, Math.Min(batches[b].Races, i + chunk)));
        }
        int next = -1;
        Exception? failure = null;
        void Work()
        {
            try
            {
                LabSession? session = null;
                int sessionBatch = -1;
                int j;
                while (!cancel.IsCancellationRequested && (j = Interlocked.Increment(ref next)) < jobs.Count)
                {
                    var (b, from, to) = jobs[j];
                    var batch = batches[b];
                    if (session is null || sessionBatch != b)
                    {
                        // A scene load costs as much as a couple of races, so a worker keeps its world from batch to
                        // batch when the new batch only sets other values for the same names (a sweep's rows):
                        // every value the old batch set is overwritten.
                        if (session is null || !session.TryReconfigure(batch.Policy, batch.Overrides))
                            session = new LabSession(batch.Policy, batch.Overrides);
                        sessionBatch = b;
                    }
                    for (int i = from; i < to; i++)
                    {
                        int race = batch.First + i;
                        results[b][i] = session.Play(race, RaceSeed(batch.Seed, race), batch.Level);
                        raceDone?.Invoke();
                    }
                }
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref failure, ex, null);
            }
        }
        int n = Math.Clamp(threads, 1, Math.Max(1, jobs.Count));
        if (n == 1) Work();
        else
        {
            var workers = new Thread[n];
            for (int t = 0; t < n; t++)
            {
                // Each world stays on the thread that made it (the current world is per thread).
                workers[t] = new Thread(Work) { IsBackground = true, Name = "race lab " + t };
                workers[t].Start();
            }
            foreach (var w in workers) w.Join();
        }
        if (failure is not null) throw new InvalidOperationException("A lab worker failed: " + failure.Message, failure);
        cancel.ThrowIfCancellationRequested();
        return results;
    }

    /// <summary>One batch, summed up.</summary>
    public static SimulationSummary Simulate(LabBatch batch, int threads)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var outcomes = Run(new[] { batch }, threads)[0];
        return SimulationSummary.Of(outcomes, watch.Elapsed.TotalSeconds);
    }

    /// <summary>The reference for every shortcut: race <paramref name="index"/> on a world of its own, made for it
    /// alone, with particles and animation on, stepped frame by frame.</summary>
    public static RaceOutcome PlayAlone(LabBatch batch, int index) =>
        new LabSession(batch.Policy, batch.Overrides, looks: true).Play(index, RaceSeed(batch.Seed, index), batch.Level);
}
