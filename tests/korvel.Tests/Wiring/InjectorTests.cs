/*
 * Checks how the injector stores bindings and hands them to components, using small scenes built
 * in the world that the base constructor makes. Most tests follow one path: queue a setup whose
 * delegate binds values, add receivers, run InjectAll, then read what the receivers recorded. The
 * delegate given to AddSetup runs during the pass, not when it is queued, so nothing is bound or
 * injected before InjectAll. xUnit constructs the class anew for each case, so each case starts
 * with its own world and scene.
 */
using Hopspire.Engine;

namespace korvel.Tests.Wiring;

public sealed class InjectorTests : InjectorTestBase
{
    /// <summary>
    /// Each row gives a binding style and what the Service and IService receivers then get.
    /// "missing" means the lookup threw, while "absent" means it succeeded and the field is still
    /// null, as when null itself is bound.
    /// </summary>
    [Theory]
    [InlineData("concrete", "first", "missing")]
    [InlineData("interface", "missing", "first")]
    [InlineData("both", "first", "first")]
    [InlineData("rebound", "second", "missing")]
    [InlineData("absent", "absent", "missing")]
    public void BindingsResolveByExactTypeAndTheLastBindWins(string binds, string concreteGets, string interfaceGets)
    {
        var first = new Service();
        var second = new Service();
        switch (binds)
        {
            case "concrete": Injector.Bind(first); break;
            // The explicit type argument makes IService the key. Inference would have picked
            // Service, the variable's type, and turned this into the "concrete" case.
            case "interface": Injector.Bind<IService>(first); break;
            case "both": Injector.Bind<Service, IService>(first); break;
            case "rebound": Injector.Bind(first); Injector.Bind(second); break;
            case "absent": Injector.Bind<Service>(null!); break;
        }
        var concrete = Add<ServiceUser>();
        var viaInterface = Add<InterfaceUser>();

        Assert.Equal(concreteGets, Received(concrete.Object, () => concrete.service));
        Assert.Equal(interfaceGets, Received(viaInterface.Object, () => viaInterface.service));

        // Takes a delegate rather than a value so that the field is read after injection. Each
        // receiver is injected separately, so a missing key for one does not hide the other's
        // result.
        string Received(SceneObject target, Func<object?> got)
        {
            try
            {
                Injector.InjectToSceneObject(target, async: false);
            }
            catch (KeyNotFoundException)
            {
                return "missing";
            }
            var value = got();
            return value is null ? "absent" : ReferenceEquals(value, first) ? "first" : ReferenceEquals(value, second) ? "second" : "other";
        }
    }

    [Fact]
    public async Task PassesOfTwoWorldsOnTwoThreadsEachHandTheirOwnBindings()
    {
        // This world's setup binds its service and then gives a second world's pass on another thread every chance
        // to bind its own before this world's components are injected.
        var mine = new Service();
        var theirs = new Service();
        using var firstBound = new ManualResetEventSlim();
        using var secondBound = new ManualResetEventSlim();
        AddSetup(() =>
        {
            Injector.Bind(mine);
            firstBound.Set();
            // The wait is bounded: if the other pass cannot bind until this one ends, the test
            // goes on to its assertions after two seconds instead of hanging.
            secondBound.Wait(TimeSpan.FromSeconds(2));
        });
        var user = Add<ServiceUser>();
        var second = Task.Run(() =>
        {
            // Held until the first world's setup has bound, which happens only once InjectAll runs
            // on the test's own thread below.
            firstBound.Wait();
            var world = new World(seed: 2);
            // Injector.Bind names no world, so this thread makes its new world current before
            // binding anything.
            world.MakeCurrent();
            Injector.UseEntryModule(world, typeof(InjectorTestBase).Assembly);
            var scene = world.CreateScene("Level");
            var setup = world.CreateObject("setup", scene).AddComponent<ScriptedSetup>();
            setup.build = () =>
            {
                // Binds under the same key as the first world and signals only afterwards. If the
                // two shared their bindings, this would replace mine before user is injected, and
                // the first assertion would fail.
                Injector.Bind(theirs);
                secondBound.Set();
            };
            var theirUser = world.CreateObject("user", scene).AddComponent<ServiceUser>();
            Injector.InjectAll(scene);
            return theirUser;
        });

        Injector.InjectAll(Scene);

        Assert.Same(mine, user.service);
        // Awaiting the task also rethrows any exception from the second pass.
        Assert.Same(theirs, (await second).service);
    }

    [Fact]
    public void PassLogsTheSceneAndCallsEveryInjectOverloadInDeclarationOrder()
    {
        var service = new Service();
        var trail = new Trail();
        AddSetup(() =>
        {
            Injector.Bind(service);
            Injector.Bind(trail);
        });
        var two = Add<TwoInjects>();

        Injector.InjectAll(Scene);

        Assert.Contains(new LogEntry(LogLevel.Info, "[korvel] Starting injection for Level"), World.Log.Entries);
        Assert.Equal(["service", "trail+service"], two.calls);
        Assert.Equal([service], two.arguments[0]);
        // Arguments follow the overload's parameter order, trail then service, although service
        // was bound first.
        Assert.Equal([trail, service], two.arguments[1]);
    }

    [Fact]
    public void OnlyPublicMethodsNamedInjectAreCalled()
    {
        // Nothing is bound: any call that happened would fail the pass.
        var secretive = Add<Secretive>();
        // A component type with no Inject method at all, which the pass must tolerate.
        Add<Marker>();

        Injector.InjectAll(Scene);

        Assert.Empty(secretive.calls);
    }

    [Fact]
    public void InactiveComponentsAreInjectedButInactiveSetupsDoNotRun()
    {
        var service = new Service();
        var active = AddSetup(() => Injector.Bind(service));
        var inactiveRoot = World.CreateObject("off", Scene);
        inactiveRoot.SetActive(false);
        // The child is never switched off itself; it is inactive only through its parent.
        var hidden = World.CreateObject("child", inactiveRoot.Transform);
        var idleSetup = hidden.AddComponent<ScriptedSetup>();
        idleSetup.build = () => Injector.Bind(new Trail());
        var sleeper = hidden.AddComponent<ServiceUser>();

        Injector.InjectAll(Scene);

        Assert.Same(service, sleeper.service);
        Assert.Equal(1, active.runs);
        Assert.Equal(0, idleSetup.runs);
        Assert.False(idleSetup.injected);
    }

    [Fact]
    public void DerivedComponentIsInjectedInThePassOfEachTypeWithThatTypesMethods()
    {
        var service = new Service();
        var trail = new Trail();
        AddSetup(() =>
        {
            Injector.Bind(service);
            Injector.Bind(trail);
        });
        // Not a DerivedReceiver, so only the BaseReceiver pass reaches it and it records a single
        // call.
        var baseOnly = Add<BaseReceiver>();
        var derived = Add<DerivedReceiver>();

        Injector.InjectAll(Scene);

        Assert.Equal(["base"], baseOnly.calls);
        // BaseReceiver's pass, then DerivedReceiver's: its own method first, then the inherited one.
        Assert.Equal(["base", "derived", "base"], derived.calls);
    }

    [Fact]
    public void StaticInjectIsCalledForEachComponentOfItsTypeButIsNotInheritedAsATypeOfItsOwn()
    {
        // The list is static and outlives the test instance, so entries from an earlier run must
        // be cleared.
        StaticReceiver.Received.Clear();
        var service = new Service();
        AddSetup(() => Injector.Bind(service));
        Add<StaticReceiver>();
        Add<StaticHeir>();

        Injector.InjectAll(Scene);

        // The prefix also matches StaticHeir, so its absence from the result shows it gets no pass
        // of its own. Its component is still found as a StaticReceiver, hence two entries below.
        Assert.Equal([typeof(StaticReceiver)], Injector.InjectableComponentTypes().Where(t => t.Name.StartsWith("Static", StringComparison.Ordinal)));
        Assert.Equal([service, service], StaticReceiver.Received);
    }

    /// <summary>
    /// Without a Gate the lookup fails; with a closed one, Inject itself throws. Assert.Throws
    /// needs the exact type, so an exception wrapped by reflection would fail the second row.
    /// </summary>
    [Theory]
    [InlineData(false, typeof(KeyNotFoundException), "No type korvel.Tests.Wiring.Gate in dependency map!")]
    [InlineData(true, typeof(InvalidOperationException), "gate closed")]
    public void FailureStopsThePassWhereItHappens(bool bindClosedGate, Type failure, string message)
    {
        var service = new Service();
        var setup = AddSetup(() =>
        {
            Injector.Bind(service);
            Injector.Bind(new Trail());
            if (bindClosedGate) Injector.Bind(new Gate(closed: true));
        });
        // Added in reverse, so the outcome depends on the order of type names (ChainA, ChainB,
        // ChainC) and not on creation order.
        var late = Add<ChainC>("c");
        var failing = Add<ChainB>("b");
        var early = Add<ChainA>("a");

        var ex = Assert.Throws(failure, () => Injector.InjectAll(Scene));

        Assert.Equal(message, ex.Message);
        Assert.Same(service, early.service);
        // The second overload fails in both rows before recording, and the third is not called
        // even though its Trail is bound.
        Assert.Equal(["first"], failing.calls);
        Assert.Null(late.service);
        // Setups finish before components are injected, so a later failure leaves the setup marked
        // as run.
        Assert.True(setup.injected);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void SecondPassRunsTheSetupAgainOnlyWithMultiInjectionButInjectsAgainAnyway(bool allowMulti, int expectedRuns)
    {
        var setup = AddSetup(() => Injector.Bind(new Service()));
        setup.allowMultiInjection = allowMulti;
        var user = Add<ServiceUser>();

        Injector.InjectAll(Scene);
        Injector.InjectAll(Scene);

        Assert.Equal(expectedRuns, setup.runs);
        // With multi-injection off, the second pass has no fresh binding and relies on the one
        // kept from the first.
        Assert.Equal(2, user.calls);
    }

    [Fact]
    public void FailingSetupStaysNotRunAndEndsThePassBeforeLaterSetups()
    {
        // Creation order and name order agree here, so this setup comes first either way.
        var failing = AddSetup(() => throw new InvalidOperationException("no holder"), "first");
        var later = AddSetup(() => Injector.Bind(new Service()), "second");
        var user = Add<ServiceUser>();

        var ex = Assert.Throws<InvalidOperationException>(() => Injector.InjectAll(Scene));

        Assert.Equal("no holder", ex.Message);
        Assert.False(failing.injected);
        Assert.Equal(0, later.runs);
        // The service is never bound and no receiver is touched, because injection starts only
        // after the setups.
        Assert.Equal(0, user.calls);
    }
}
