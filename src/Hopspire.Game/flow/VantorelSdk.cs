using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// The desktop build's stand-in for the publisher's SDK (ads, analytics, attribution on phones). It keeps the two
/// calls the game makes and nothing else: no network, no files. Ready listeners are called on a later frame,
/// as the real SDK would after starting.
/// </summary>
public static class VantorelSdk
{
    // One list per thread, as the current world is per thread: worlds stepped side by side (the lab's workers,
    // tests in parallel) each start their own level scene, and a shared list, added to from two threads at once,
    // lost listeners or handed out a null one.
    [ThreadStatic]
    private static List<Action>? readyListeners;

    private static List<Action> ReadyListeners => readyListeners ??= new List<Action>();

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
