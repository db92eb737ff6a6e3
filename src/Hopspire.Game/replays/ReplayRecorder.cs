using Framework.PlayerData;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Records every race of the level controller it is attached to as a <see cref="Replay"/>, raised through
/// <see cref="Recorded"/> as the race is decided. It notes the random source as a race starts (before the race
/// draws its grid), then, for every later frame, that frame's step and the pointer events the UI kit took in it,
/// until the frame in which the race is decided.
/// </summary>
public class ReplayRecorder : Component
{
    private readonly List<PointerEvent> events = new();
    private GameLevel? level;
    private List<ReplayFrame>? frames;
    private RandomState random;
    private int levelNumber;
    private float startStep;
    private long lastFrame;
    private bool pausedAfterLast;
    private int startWidth;
    private int startHeight;
    private int screenWidth;
    private int screenHeight;

    /// <summary>Settings of this run that differ from the shipped tuning; copied into every replay.</summary>
    public List<(string Name, float Value)> settings = new();

    public event Action<Replay>? Recorded;

    /// <summary>Starts watching <paramref name="gameLevel"/>; call it before the first race starts.</summary>
    public void Attach(GameLevel gameLevel)
    {
        level = gameLevel;
        level.RaceStarting += OnRaceStarting;
        level.RaceStarted += OnRaceStarted;
        level.RaceDecided += OnRaceDecided;
        World.Ui.PointerEventTaken += OnPointerEvent;
    }

    protected override void OnDestroyed()
    {
        World.Ui.PointerEventTaken -= OnPointerEvent;
        if (level is null) return;
        level.RaceStarting -= OnRaceStarting;
        level.RaceStarted -= OnRaceStarted;
        level.RaceDecided -= OnRaceDecided;
    }

    protected override void OnUpdate() => CloseFrame();

    private void OnRaceStarting()
    {
        random = World.Random.State;
        levelNumber = level!.player?.GetHolder<BaseProgressHolder>()?.CurrentGlobalLevelIndex ?? 1;
    }

    private void OnRaceStarted()
    {
        frames = new List<ReplayFrame>(256);
        events.Clear();
        startStep = World.Clock.RealDeltaTime;
        screenWidth = World.Screen.Width;
        screenHeight = World.Screen.Height;
        startWidth = screenWidth;
        startHeight = screenHeight;
        lastFrame = World.Clock.FrameCount;
        pausedAfterLast = false;
    }

    // Events taken in the frame the race started in came before it started: they belong to the last race.
    private void OnPointerEvent(PointerEvent e)
    {
        if (frames is null) return;
        if (World.IsPaused)
        {
            OnPausedEvent(e);
            return;
        }
        if (World.Clock.FrameCount > lastFrame) events.Add(e);
    }

    // A paused world steps nothing but its UI, and the pause menu covers the whole screen, so of a paused frame's
    // events only the end of a press that the pause cut short reaches the race (its drag ends there, in a frame
    // where nothing else moves). Such frames are kept as paused frames between the running ones; the menu's own
    // clicks and paused frames without a cut press are left out, as they change nothing in the race. The clock
    // does not count paused frames, so two of them in a row are told apart by nothing: they share one entry (a
    // second end with no press held does nothing either way).
    private void OnPausedEvent(PointerEvent e)
    {
        if (e.Kind != PointerKind.Cancel) return;
        if (pausedAfterLast)
        {
            var f = frames![^1];
            frames[^1] = f with { Events = [.. f.Events, e] };
            return;
        }
        frames!.Add(new ReplayFrame(0f, [e], Paused: true));
        pausedAfterLast = true;
    }

    private void CloseFrame()
    {
        if (frames is null || World.Clock.FrameCount <= lastFrame) return;
        var screen = World.Screen;
        bool resized = screen.Width != screenWidth || screen.Height != screenHeight;
        screenWidth = screen.Width;
        screenHeight = screen.Height;
        frames.Add(new ReplayFrame(World.Clock.RealDeltaTime, events.Count == 0 ? ReplayFrame.None : events.ToArray(),
            resized ? screenWidth : 0, resized ? screenHeight : 0));
        events.Clear();
        lastFrame = World.Clock.FrameCount;
        pausedAfterLast = false;
    }

    private void OnRaceDecided(RaceResult result)
    {
        if (frames is null) return;
        // Decided before this frame's update ran (or by something outside the update): the frame still counts.
        CloseFrame();
        var replay = new Replay
        {
            Random = random,
            Level = levelNumber,
            Settings = new List<(string, float)>(settings),
            StartStep = startStep,
            ScreenWidth = startWidth,
            ScreenHeight = startHeight,
            Frames = frames,
            Outcome = ReplayEndings.Capture(level!, result, frames.Count, ReplayEndings.SumSteps(frames, frames.Count)),
        };
        frames = null;
        Recorded?.Invoke(replay);
    }
}

internal static class ReplayEndings
{
    public static ReplayEnding Capture(GameLevel level, RaceResult result, int frames, double seconds)
    {
        int playerRow = level.mainChr is { } p ? p.blockPos.y : -1;
        int botRow = -1;
        foreach (var chr in level.characters)
        {
            if (chr is not null && chr.isBot) botRow = chr.blockPos.y;
        }
        var grid = level.blockSpawner is { } g ? GridPicture.Fingerprint(GridPicture.Describe(g)) : "-";
        return new ReplayEnding(result, RaceRecorder.CauseOf(level, result), playerRow, botRow, frames, seconds, grid);
    }

    /// <summary>The race's length in game seconds: its steps added in order (the same sum on both sides).</summary>
    public static double SumSteps(List<ReplayFrame> frames, int count)
    {
        double s = 0;
        for (int i = 0; i < count; i++) s += frames[i].Step;
        return s;
    }
}
