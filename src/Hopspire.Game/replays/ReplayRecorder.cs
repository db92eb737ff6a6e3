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
    private int lastRaceFrames;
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
        World.Ui.PointerEventsTaken += OnPointerEvents;
    }

    protected override void OnDestroyed()
    {
        World.Ui.PointerEventsTaken -= OnPointerEvents;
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
        // Room for a race as long as the last one and a quarter more: the list then seldom grows in a frame of play.
        frames = new List<ReplayFrame>(Math.Max(256, lastRaceFrames + lastRaceFrames / 4));
        events.Clear();
        startStep = World.Clock.RealDeltaTime;
        screenWidth = World.Screen.Width;
        screenHeight = World.Screen.Height;
        startWidth = screenWidth;
        startHeight = screenHeight;
        lastFrame = World.Clock.FrameCount;
        pausedAfterLast = false;
    }

    private void OnPointerEvents(IReadOnlyList<PointerEvent> batch)
    {
        if (frames is null) return;
        if (World.IsPaused)
        {
            OnPausedEvents(batch);
            return;
        }
        // Events taken in the frame the race started in came before it started: they belong to the last race.
        if (World.Clock.FrameCount <= lastFrame) return;
        for (int i = 0; i < batch.Count; i++) events.Add(batch[i]);
    }

    // A paused world steps nothing but its UI. Pausing ends the press in progress (the UI kit's cancel), and the
    // first paused step carries that end, after whatever was queued before the pause (a move of the mouse in the
    // frame the window lost the focus): those reach the race, in a frame where nothing else moves, and are kept as
    // a paused frame between the running ones. Everything after the cancel, and every later paused step, belongs
    // to the pause menu, which covers the screen: it changes nothing in the race and is left out.
    private void OnPausedEvents(IReadOnlyList<PointerEvent> batch)
    {
        if (pausedAfterLast) return;
        pausedAfterLast = true;
        int cut = -1;
        for (int i = 0; i < batch.Count && cut < 0; i++)
        {
            if (batch[i].Kind == PointerKind.Cancel) cut = i;
        }
        if (cut < 0) return;
        var kept = new PointerEvent[cut + 1];
        for (int i = 0; i <= cut; i++) kept[i] = batch[i];
        frames!.Add(new ReplayFrame(0f, kept, Paused: true));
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
        lastRaceFrames = frames.Count;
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
        var picture = level.blockSpawner is { } g ? GridPicture.Describe(g) : null;
        var grid = picture is null ? "-" : GridPicture.Fingerprint(picture);
        return new ReplayEnding(result, RaceRecorder.CauseOf(level, result), playerRow, botRow, frames, seconds, grid, picture);
    }

    /// <summary>The race's length in game seconds: its steps added in order (the same sum on both sides).</summary>
    public static double SumSteps(List<ReplayFrame> frames, int count)
    {
        double s = 0;
        for (int i = 0; i < count; i++) s += frames[i].Step;
        return s;
    }
}
