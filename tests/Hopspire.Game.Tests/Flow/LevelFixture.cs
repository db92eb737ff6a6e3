using Framework.PlayerData;
using Hopspire.Engine;

namespace Hopspire.Game.Tests.Flow;

/// <summary>The real level scene in a headless world on a fixed-step clock.</summary>
internal sealed class LevelFixture
{
    public const float Frame = 1f / 60f;

    /// <param name="prepare">Runs on the new world before the scene is registered, as a host's settings do.</param>
    public LevelFixture(int seed = 1234, MemoryPreferences? prefs = null, Action<Scene>? configure = null, Action<World>? prepare = null)
    {
        Prefs = prefs ?? new MemoryPreferences();
        World = new World(Prefs, seed);
        prepare?.Invoke(World);
        LevelScene.Register(World, configure);
        Scene = World.LoadScene(LevelScene.Name);
        Level = World.FindAllComponents<GameLevel>().Single();
    }

    public World World { get; }
    public MemoryPreferences Prefs { get; }
    public Scene Scene { get; }
    public GameLevel Level { get; }

    public Character Player => Level.mainChr!;
    public Character Bot => Level.characters[1];

    public BaseProgressHolder Progress => Level.player!.GetHolder<BaseProgressHolder>()!;

    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    public void StepSeconds(double seconds, float dt = Frame)
    {
        // The microsecond taken off keeps a rounding shortfall in the summed steps from costing an
        // extra frame.
        double end = World.Clock.RealTime + seconds - 1e-6;
        while (World.Clock.RealTime < end) World.Step(dt);
    }

    /// <summary>Steps until the first race has started (0.5 s after the first frame).</summary>
    public LevelFixture StartFirstRace()
    {
        // Gives up after 600 steps, 10 s at 1/60, and returns even if no race began.
        int guard = 0;
        while (Level.RaceCount == 0 && guard++ < 600) World.Step(Frame);
        return this;
    }

    public bool Until(Func<bool> condition, double maxSeconds, float dt = Frame)
    {
        double end = World.Clock.RealTime + maxSeconds;
        while (World.Clock.RealTime < end)
        {
            if (condition()) return true;
            World.Step(dt);
        }
        // Checks once more, since the last step may have met the condition.
        return condition();
    }
}
