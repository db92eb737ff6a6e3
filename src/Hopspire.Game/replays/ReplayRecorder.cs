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
    // The race's pointer events in the order they came, and which frame took each run of them: the frames get
    // their own arrays only when the race is decided, so a frame of play with input allocates nothing.
    private readonly List<PointerEvent> events = new(256);
    private readonly List<(int Frame, int Start, int Count)> runs = new(128);
    private int frameStart;
    private GameLevel? level;
    private List<ReplayFrame>? frames;
    private int lastRaceFrames;
    private int lastRaceEvents;
    private int lastRaceRuns;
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
        runs.Clear();
        frameStart = 0;
        // The same room for the race's input, so that the lists seldom grow in a frame of play either.
        events.EnsureCapacity(lastRaceEvents + lastRaceEvents / 4);
        runs.EnsureCapacity(lastRaceRuns + lastRaceRuns / 4);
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
        // Its own run after the open frame's events, which stay where they are for that frame to close over.
        int start = events.Count;
        for (int i = 0; i <= cut; i++) events.Add(batch[i]);
        runs.Add((frames!.Count, start, cut + 1));
        frames.Add(new ReplayFrame(0f, ReplayFrame.None, Paused: true));
        MoveOpenEventsLast(start, cut + 1);
    }

    private void CloseFrame()
    {
        if (frames is null || World.Clock.FrameCount <= lastFrame) return;
        var screen = World.Screen;
        bool resized = screen.Width != screenWidth || screen.Height != screenHeight;
        screenWidth = screen.Width;
        screenHeight = screen.Height;
        int count = events.Count - frameStart;
        if (count > 0) runs.Add((frames.Count, frameStart, count));
        frames.Add(new ReplayFrame(World.Clock.RealDeltaTime, ReplayFrame.None, resized ? screenWidth : 0, resized ? screenHeight : 0));
        frameStart = events.Count;
        lastFrame = World.Clock.FrameCount;
        pausedAfterLast = false;
    }

    /// <summary>A paused frame's run was added after the events of the frame still open: moves those (from
    /// <see cref="frameStart"/> up to <paramref name="start"/>) behind it, so the open frame's run stays one piece.</summary>
    private void MoveOpenEventsLast(int start, int count)
    {
        int open = start - frameStart;
        if (open == 0)
        {
            frameStart = events.Count;
            return;
        }
        // Rare (a pause with a move pending): rotate the open events behind the paused run.
        for (int i = 0; i < open; i++) events.Add(events[frameStart + i]);
        events.RemoveRange(frameStart, open);
        runs[^1] = (runs[^1].Frame, frameStart, count);
        frameStart += count;
    }

    private void OnRaceDecided(RaceResult result)
    {
        if (frames is null) return;
        // Decided before this frame's update ran (or by something outside the update): the frame still counts.
        CloseFrame();
        lastRaceEvents = events.Count;
        lastRaceRuns = runs.Count;
        for (int r = 0; r < runs.Count; r++)
        {
            var (frame, start, count) = runs[r];
            var taken = new PointerEvent[count];
            events.CopyTo(start, taken, 0, count);
            frames[frame] = frames[frame] with { Events = taken };
        }
        events.Clear();
        runs.Clear();
        frameStart = 0;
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
