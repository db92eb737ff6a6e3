using Hopspire.Engine;

namespace korvel;

/// <summary>
/// Injects the components of its own object (itself included, which has nothing to receive) when it is
/// created, with the bindings in place at that moment.
/// </summary>
public class AutoInjectTarget : Component
{
    /// <summary>Scene data: hand each component's injection to the thread pool instead of doing it at once.</summary>
    public bool async;

    protected override void OnCreated() => Injector.InjectToSceneObject(Object, async);
}
