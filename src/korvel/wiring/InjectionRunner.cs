using Hopspire.Engine;

namespace korvel;

/// <summary>
/// Wires its own scene when it is created. Place it so that it is created before any component of the scene
/// that uses an injected reference in its own creation step.
/// </summary>
public class InjectionRunner : Component
{
    protected override void OnCreated() => Run();

    private void Run() => Injector.InjectAll(Object.Scene);
}
