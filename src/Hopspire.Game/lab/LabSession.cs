using Hopspire.Engine;
using Hopspire.Game.Pilots;

namespace Hopspire.Game;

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
