using Hopspire.Engine;

namespace korvel.Tests.Wiring;

// Public on purpose: the injector only knows public types. The test assembly is the entry module of these tests.

public interface IService;

public class Service : IService;

/// <summary>Bound only by the tests that want its Inject to run; its flag makes that Inject fail.</summary>
public sealed class Gate(bool closed)
{
    public bool Closed { get; } = closed;
}

public sealed class Trail;

public class ServiceUser : Component
{
    public Service? service;
    public int calls;

    public void Inject(Service s)
    {
        service = s;
        calls++;
    }
}

public class InterfaceUser : Component
{
    public IService? service;

    public void Inject(IService s) => service = s;
}

/// <summary>Uses its reference in its own creation step, as a coin counter subscribing to its holder does.</summary>
public class EagerUser : Component
{
    public Service? service;
    public bool hadServiceWhenCreated;

    public void Inject(Service s) => service = s;

    protected override void OnCreated() => hadServiceWhenCreated = service is not null;
}

/// <summary>Records each Inject call with its arguments, in call order.</summary>
public abstract class CallRecorder : Component
{
    public readonly List<string> calls = new();
    public readonly List<object?[]> arguments = new();

    protected void Record(string what, params object?[] args)
    {
        calls.Add(what);
        arguments.Add(args);
    }
}

public class TwoInjects : CallRecorder
{
    public void Inject(Service s) => Record("service", s);

    public void Inject(Trail t, Service s) => Record("trail+service", t, s);
}

public class Secretive : CallRecorder
{
    internal void Inject(Service s) => Record("internal", s);

    protected void Inject(Trail t) => Record("protected", t);

    private void Inject(Gate g) => Record("private", g);

    public void Inject2(Service s) => Record("not named Inject", s);
}

public class BaseReceiver : CallRecorder
{
    public void Inject(Service s) => Record("base", s);
}

public class DerivedReceiver : BaseReceiver
{
    public void Inject(Trail t) => Record("derived", t);
}

/// <summary>A static Inject counts like an instance one; it is called once per component found.</summary>
public class StaticReceiver : Component
{
    public static readonly List<Service> Received = new();

    public static void Inject(Service s) => Received.Add(s);
}

/// <summary>Static methods are not inherited: this type has no Inject of its own and no pass of its own.</summary>
public class StaticHeir : StaticReceiver;

// ChainA, ChainB and ChainC are visited in this order (by name) in a pass.
public class ChainA : ServiceUser;

public class ChainB : CallRecorder
{
    public void Inject(Service s) => Record("first", s);

    public void Inject(Service s, Gate g)
    {
        if (g.Closed) throw new InvalidOperationException("gate closed");
        Record("second", s, g);
    }

    public void Inject(Trail t) => Record("third", t);
}

public class ChainC : ServiceUser;

/// <summary>Signals when its injection has run, wherever that happened.</summary>
public class AsyncUser : Component
{
    public volatile Service? service;
    public CountdownEvent? done;

    public void Inject(Service s)
    {
        service = s;
        done?.Signal();
    }
}

public class Marker : Component;

/// <summary>A setup whose bindings each test supplies; counts its runs.</summary>
public class ScriptedSetup : BaseInjectorSetup
{
    public Action? build;
    public int runs;

    protected override void BuildSetup()
    {
        runs++;
        build?.Invoke();
    }

    public static List<T> All<T>() where T : Component => GetInstancedComponents<T>();

    public static List<T> Named<T>(string name) where T : Component => GetInstancedComponentsWithName<T>(name);

    public static List<T> Tagged<T>(string tag) where T : Component => GetInstancedComponentsWithTag<T>(tag);
}

/// <summary>Each test has a fresh world, and with it a fresh injector state (no bindings, this module as the entry
/// module): tests run side by side.</summary>
public abstract class InjectorTestBase
{
    protected InjectorTestBase()
    {
        World = new World(seed: 1);
        Injector.UseEntryModule(World, typeof(InjectorTestBase).Assembly);
        Scene = World.CreateScene("Level");
    }

    protected World World { get; }

    protected Scene Scene { get; }

    protected T Add<T>(string name = "obj", Transform? parent = null) where T : Component, new()
    {
        var obj = parent is null ? World.CreateObject(name, Scene) : World.CreateObject(name, parent);
        return obj.AddComponent<T>();
    }

    protected ScriptedSetup AddSetup(Action build, string name = "setup")
    {
        var setup = Add<ScriptedSetup>(name);
        setup.build = build;
        return setup;
    }
}
