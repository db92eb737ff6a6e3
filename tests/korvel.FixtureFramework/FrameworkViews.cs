using Hopspire.Engine;

namespace korvel.FixtureFramework;

/// <summary>Records, in call order, the full names of the components whose Inject ran.</summary>
public sealed class InjectionTrail
{
    public List<string> Names { get; } = new();
}

/// <summary>No Inject of its own, so it never appears among the injected types.</summary>
public abstract class TrailRecorder : Component
{
    protected void Record(InjectionTrail trail) => trail.Names.Add(GetType().FullName!);
}

// Sorts before every game type by name, yet its module comes after the game's.
public class AardvarkView : TrailRecorder
{
    public void Inject(InjectionTrail trail) => Record(trail);
}

public class MiddleWindow : TrailRecorder
{
    public void Inject(InjectionTrail trail) => Record(trail);
}
