using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>Starts the publisher's SDK once, when the game's first scene comes up.</summary>
public class GameManager : Component
{
    protected override void OnCreated()
    {
        VantorelSdk.AddReadyListener(OnVantorelReady);
        VantorelSdk.Initialize();
    }

    private void OnVantorelReady()
    {
    }
}

/// <summary>
/// The desktop build's stand-in for the publisher's SDK (ads, analytics, attribution on phones). It keeps the two
/// calls the game makes and nothing else: no network, no files. Ready listeners are called on a later frame,
/// as the real SDK would after starting.
/// </summary>
public static class VantorelSdk
{
    private static readonly List<Action> ReadyListeners = new();

    public static bool Initialized { get; private set; }

    public static void AddReadyListener(Action listener) => ReadyListeners.Add(listener);

    public static void Initialize(IReadOnlyDictionary<string, object>? parameters = null)
    {
        _ = parameters;
        Initialized = true;
        var listeners = ReadyListeners.ToArray();
        ReadyListeners.Clear();
        if (World.CurrentOrNull is not { } world) return;
        world.Tweens.DelayedCall(0f, () =>
        {
            foreach (var l in listeners) l();
        });
    }
}

/// <summary>Level start and end hooks; they only record when the current level started.</summary>
public static class Analytics
{
    /// <summary>Game time when the running level started; 0 before the first start, -1 when no level runs.</summary>
    public static float prevLevelStartTime;

    public static void StartLevel(int lvl)
    {
        _ = lvl;
        prevLevelStartTime = (float)(World.CurrentOrNull?.Clock.Time ?? 0.0);
    }

    public static void EndLevel(int lvl, bool win, float progress01)
    {
        _ = lvl;
        _ = win;
        _ = progress01;
        prevLevelStartTime = -1f;
    }
}
