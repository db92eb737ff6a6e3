using Hopspire.Engine;

namespace Hopspire.Game;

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
