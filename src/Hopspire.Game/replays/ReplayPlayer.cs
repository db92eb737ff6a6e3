using Framework.PlayerData;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Plays a <see cref="Replay"/> back in a fresh level scene: the host calls <see cref="Step"/> once a frame
/// instead of stepping its world itself. Until the race starts the scene runs its start-up with the step of
/// the recorded start frame; as the race starts, the random source goes back to where the recorded race found
/// it; from then on every frame gets its recorded step and events, and the world takes no live pointer input.
/// Once the race is decided (or its frames run out) <see cref="Finished"/> is set and <see cref="Played"/> holds
/// how it ended.
/// </summary>
public sealed class ReplayPlayer
{
    /// <summary>Frames the scene may take to start its race (its start-up is half a second).</summary>
    public const int LeadInLimit = 3600;

    private readonly Replay replay;
    private readonly World world;
    private readonly GameLevel level;
    private bool started;
    private int next;
    private int leadIn;
    private int screenWidth;
    private int screenHeight;

    public ReplayPlayer(Replay replay, World world, GameLevel level)
    {
        this.replay = replay;
        this.world = world;
        this.level = level;
        screenWidth = replay.ScreenWidth;
        screenHeight = replay.ScreenHeight;
        world.Ui.LiveInputBlocked = true;
        level.RaceStarting += OnRaceStarting;
        level.RaceStarted += OnRaceStarted;
        level.RaceDecided += OnRaceDecided;
    }

    public Replay Replay => replay;

    public bool Finished { get; private set; }

    /// <summary>How the played race ended; null until <see cref="Finished"/>, or when the race never started.</summary>
    public ReplayEnding? Played { get; private set; }

    /// <summary>Frames of the race played so far.</summary>
    public int FramesPlayed => next;

    /// <summary>Null when the race ended as recorded; otherwise what differs.</summary>
    public string? Difference => Played is { } p ? ReplayEnding.Difference(replay.Outcome, p)
        : Finished ? "the race never started" : null;

    /// <summary>The level scene the replay was recorded on: its preferences hold the race's level number and
    /// nothing else, so playback never touches a player's save.</summary>
    public static MemoryPreferences PreferencesFor(Replay replay)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Player.Key, "{\"gl\":" + replay.Level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        return prefs;
    }

    /// <summary>The replay's settings as overrides for <see cref="LevelScene.Register"/>; null with a message for
    /// a setting this game does not know or a value out of its range.</summary>
    public static LevelOverrides? OverridesFor(Replay replay, out string? problem)
    {
        var o = new LevelOverrides();
        problem = null;
        foreach (var (name, value) in replay.Settings)
        {
            problem = o.Add(name + "=" + value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            if (problem is not null) return null;
        }
        return o;
    }

    /// <summary>Steps the world by the next frame: a lead-in frame until the race starts, then each recorded
    /// frame with its step and events. A frame recorded while the game was paused is played paused (its events,
    /// such as a swipe cut short by the pause menu, reach the game in a frame where nothing moves, as they did).
    /// False, without a step, once <see cref="Finished"/>.</summary>
    public bool Step()
    {
        if (Finished) return false;
        float step = NextStep(out bool paused);
        if (Finished) return false;
        if (!paused)
        {
            world.Step(step);
            return true;
        }
        world.IsPaused = true;
        try
        {
            world.Step(0f);
        }
        finally
        {
            world.IsPaused = false;
        }
        return true;
    }

    /// <summary>The step for the next frame; its recorded events are queued on the UI kit.</summary>
    private float NextStep(out bool paused)
    {
        paused = false;
        // Set every frame: a window host sets the screen from its window before it asks for the step.
        world.Screen.Width = screenWidth;
        world.Screen.Height = screenHeight;
        if (!started)
        {
            if (++leadIn > LeadInLimit) Finished = true;
            return replay.StartStep > 0f ? replay.StartStep : 1f / 60f;
        }
        if (next >= replay.Frames.Count)
        {
            // Every recorded frame is played and the race is still on: it went differently.
            Finish(RaceResult.None);
            return 0f;
        }
        var frame = replay.Frames[next++];
        if (frame.ScreenWidth != 0)
        {
            world.Screen.Width = screenWidth = frame.ScreenWidth;
            world.Screen.Height = screenHeight = frame.ScreenHeight;
        }
        foreach (var e in frame.Events) world.Ui.Feed(e);
        paused = frame.Paused;
        return frame.Step;
    }

    private void OnRaceStarting()
    {
        if (!started) world.Random.Restore(replay.Random);
    }

    private void OnRaceStarted()
    {
        if (started) return;
        started = true;
        next = 0;
    }

    private void OnRaceDecided(RaceResult result)
    {
        if (started && !Finished) Finish(result);
    }

    private void Finish(RaceResult result)
    {
        Finished = true;
        Played = ReplayEndings.Capture(level, result, next, ReplayEndings.SumSteps(replay.Frames, next));
    }
}

/// <summary>A replay played headless from start to result, on a world of its own.</summary>
public static class ReplayPlayback
{
    /// <summary>Plays <paramref name="replay"/> to its end and returns the player (see
    /// <see cref="ReplayPlayer.Difference"/>); the world's log goes to <paramref name="log"/> when given.</summary>
    public static ReplayPlayer Run(Replay replay, Action<LogEntry>? log = null)
    {
        var overrides = ReplayPlayer.OverridesFor(replay, out var problem)
            ?? throw new ReplayFileException("the replay has a setting this game cannot take: " + problem);
        // A world of its own: the tower builder's captured middle count and the injector's bindings start afresh.
        var world = new World(ReplayPlayer.PreferencesFor(replay), replay.Random.Seed);
        if (log is not null) world.Log.Written += log;
        LevelScene.Register(world, scene => overrides.Apply(world, scene));
        world.SetActiveScene(world.LoadScene(LevelScene.Name));
        var level = world.FindAllComponents<GameLevel>()[0];
        var player = new ReplayPlayer(replay, world, level);
        while (player.Step())
        {
        }
        return player;
    }
}
