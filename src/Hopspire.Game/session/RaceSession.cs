using System.Globalization;
using System.Text;
using Hopspire.Engine;
using Hopspire.Game.Pilots;

namespace Hopspire.Game;

/// <summary>
/// One race session on the level scene, put together in one place for every way the game is run: the level
/// controller, the autoplay pilot when one plays, the race recorder, the race's log lines and the race's state in a
/// line, and a replay recorder when asked for one. The window and the host's headless runs attach a session to the
/// level scene as it is built (<see cref="Attach"/>); the soak tests and the lab make one with a headless world of
/// its own (the constructor). What the host adds on top is its own: input, drawing, printing each race's line,
/// files (the save, replays beside it), the exit.
///
/// The log lines, the same in every run: "Race N started", "Race N: the bot was knocked out" (or "fell through
/// a crumbled block"), "Race N won", "Race N lost (fell)" (or bumped, bot). A player's bug report needs them, and the window tests wait for them.
/// </summary>
public sealed class RaceSession
{
    private RaceSession(World world, Scene scene, GameLevel level, PilotPolicy? pilot, float? pilotWindowDelay, LevelOverrides? overrides)
    {
        World = world;
        Scene = scene;
        Level = level;
        LogRaces(world, level);
        Recorder = new RaceRecorder(level);
        if (pilot is { } policy)
        {
            Pilot = world.CreateObject("Pilot", scene).AddComponent<AutoPilot>();
            Pilot.level = level;
            Pilot.policy = policy;
            if (pilotWindowDelay is { } delay) Pilot.windowDelay = delay;
            overrides?.Apply(Pilot);
        }
    }

    /// <summary>A headless world of its own with the level scene loaded and a session on it (the soak, the lab).</summary>
    /// <param name="hud">False builds the scene without the player's HUD (see <see cref="LevelScene.Register"/>).</param>
    public RaceSession(IPreferences prefs, int seed, PilotPolicy? pilot, LevelOverrides? overrides = null, bool hud = true)
        : this(LoadLevel(prefs, seed, overrides, hud), pilot, overrides)
    {
    }

    private RaceSession((World World, Scene Scene, GameLevel Level) loaded, PilotPolicy? pilot, LevelOverrides? overrides)
        : this(loaded.World, loaded.Scene, loaded.Level, pilot, null, overrides)
    {
    }

    private static (World, Scene, GameLevel) LoadLevel(IPreferences prefs, int seed, LevelOverrides? overrides, bool hud)
    {
        var world = new World(prefs, seed);
        LevelScene.Register(world, scene => overrides?.Apply(world, scene), hud);
        var scene = world.LoadScene(LevelScene.Name);
        return (world, scene, world.FindAllComponents<GameLevel>()[0]);
    }

    /// <summary>
    /// A session on a level scene that is being built (or is loaded): the host's way, from the scene's build
    /// callback, so its pilot and recorders are in place before the scene's first frame.
    /// </summary>
    /// <param name="pilot">The autoplay pilot's name (<see cref="PilotNames"/>), as the command line gave it; null
    /// plays no pilot.</param>
    /// <param name="pilotWindowDelay">Seconds of real time the pilot lingers on a result window before it presses
    /// its button; null keeps the pilot's own (a window run's pilot waits longer, so a person watching can read
    /// it).</param>
    public static RaceSession Attach(World world, Scene scene, GameLevel level, string? pilot = null, float? pilotWindowDelay = null) =>
        new(world, scene, level, pilot is null ? null : PilotNames.Resolve(pilot), pilotWindowDelay, null);

    public World World { get; }
    public Scene Scene { get; }
    public GameLevel Level { get; }
    public RaceRecorder Recorder { get; }
    public AutoPilot? Pilot { get; }

    /// <summary>Records every race from now on; replays arrive through the recorder's event. Each replay notes
    /// <paramref name="settings"/>, the values the races are played with beside the scene's own.</summary>
    public ReplayRecorder RecordReplays(IEnumerable<(string Name, float Value)>? settings = null, string name = "Replays")
    {
        var recorder = World.CreateObject(name, Scene).AddComponent<ReplayRecorder>();
        if (settings is not null) recorder.settings.AddRange(settings);
        recorder.Attach(Level);
        return recorder;
    }

    /// <summary>Steps until <paramref name="races"/> races are over (or a game-time limit passes).</summary>
    public void RunRaces(int races, float dt, double maxGameSecondsPerRace = 600)
    {
        double limit = World.Clock.Time + maxGameSecondsPerRace * Math.Max(1, races - Recorder.Count);
        while (Recorder.Count < races && World.Clock.Time < limit) World.Step(dt);
    }

    /// <summary>The race in a line: its number and result, where each runner is, and which window is open (what a
    /// run that has to be stopped reports).</summary>
    public string Describe()
    {
        var level = Level;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"race {level.RaceCount} ");
        sb.Append(level.Result switch { RaceResult.Won => "won", RaceResult.Lost => "lost", _ => "undecided" });
        foreach (var chr in level.characters)
        {
            if (chr is null || !SceneObject.Exists(chr.Object)) continue;
            sb.Append(CultureInfo.InvariantCulture, $"; {(chr.isBot ? "bot" : "player")} at column {chr.blockPos.x}, row {chr.blockPos.y}");
            if (chr.dead) sb.Append(" (fallen)");
            else if (chr.firstHop) sb.Append(" (no hop yet)");
            if (chr.GetComponent<BotAi>() is not { } bot) continue;
            if (bot.stopped) sb.Append(", stopped");
            else sb.Append(CultureInfo.InvariantCulture, $", {bot.myRoute?.Count ?? 0} hops to go");
        }
        bool complete = level.levelCompleteWindow is { } w && w.Object.ActiveInHierarchy;
        bool failed = level.levelFailedWindow is { } f && f.Object.ActiveInHierarchy;
        sb.Append(complete ? "; win window open" : failed ? "; failure window open" : "; no window open");
        return sb.ToString();
    }

    private static void LogRaces(World world, GameLevel level)
    {
        level.RaceStarted += () =>
        {
            world.Log.Info($"Race {level.RaceCount} started");
            if (level.characters.Count > 1)
            {
                int race = level.RaceCount;
                level.characters[1].KnockedOut += () => world.Log.Info($"Race {race}: the bot was knocked out");
                level.characters[1].FellThrough += () => world.Log.Info($"Race {race}: the bot fell through a crumbled block");
            }
        };
        level.RaceDecided += result => world.Log.Info(result == RaceResult.Won
            ? $"Race {level.RaceCount} won"
            : $"Race {level.RaceCount} lost ({level.Cause.ToString().ToLowerInvariant()})");
    }
}
