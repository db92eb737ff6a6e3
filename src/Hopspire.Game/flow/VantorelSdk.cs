using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// The desktop build's stand-in for the publisher's SDK (ads, analytics, attribution on phones). It keeps the two
/// calls the game makes and nothing else: no network, no files. Ready listeners are called on a later frame of the
/// world that started it, as the real SDK would after starting.
/// </summary>
public static class VantorelSdk
{
    // Per world, like the rest of a run's state: two worlds stepped on one thread (a ghost's race recorded beside
    // the race being played, tests side by side) or on two (the lab's workers) each have their own listeners, and
    // neither starts the other's.
    private sealed class State
    {
        public readonly List<Action> ReadyListeners = new();
        public bool Initialized;
    }

    private static State Of(World world) => world.ModuleState<State>();

    /// <summary>Whether <paramref name="world"/> has started the SDK.</summary>
    public static bool IsInitialized(World world) => Of(world).Initialized;

    public static void AddReadyListener(World world, Action listener)
    {
        var state = Of(world);
        lock (state) state.ReadyListeners.Add(listener);
    }

    public static void Initialize(World world, IReadOnlyDictionary<string, object>? parameters = null)
    {
        _ = parameters;
        var state = Of(world);
        Action[] listeners;
        lock (state)
        {
            state.Initialized = true;
            listeners = state.ReadyListeners.ToArray();
            state.ReadyListeners.Clear();
        }
        world.Tweens.DelayedCall(0f, () =>
        {
            foreach (var l in listeners) l();
        });
    }
}
