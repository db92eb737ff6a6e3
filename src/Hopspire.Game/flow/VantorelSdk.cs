using Hopspire.Engine;

namespace Hopspire.Game;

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
