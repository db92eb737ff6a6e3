/*
 * Exercises the component finders of the setup base class and the two ways injection starts: a
 * runner that wires a whole scene as it loads, and a component that wires only its own object.
 * Each test gets a fresh injector and world from the base constructor, so bindings made in one
 * never reach another. Failures are checked through the world's log, since injection errors end up
 * there instead of reaching the test.
 */
using Hopspire.Engine;

namespace korvel.Tests.Wiring;

public sealed class SetupAndRunnerTests : InjectorTestBase
{
    /// <summary>
    /// Flags are compared as a whole value, not bit by bit: NotEditable alone hides the marker, yet
    /// NotEditable combined with Hidden leaves it findable.
    /// </summary>
    [Theory]
    [InlineData(HideFlags.None, true)]
    [InlineData(HideFlags.NotEditable, false)]
    [InlineData(HideFlags.HiddenAndNeverSaved, false)]
    [InlineData(HideFlags.NotEditable | HideFlags.Hidden, true)]
    [InlineData(HideFlags.NotEditable | HideFlags.KeptLoaded, true)]
    public void FindersSkipOnlyTheExactHideFlagValues8And61(HideFlags flags, bool found)
    {
        var marker = Add<Marker>();
        marker.Object.HideFlags = flags;

        Assert.Equal(found, ScriptedSetup.All<Marker>().Contains(marker));
    }

    [Fact]
    public void FindersCoverEveryLoadedSceneAndInactiveObjectsButNoTemplate()
    {
        var here = Add<Marker>("a");
        var other = World.CreateScene("Other");
        var away = World.CreateObject("b", other);
        away.Tag = "Enemy";
        away.SetActive(false);
        var awayMarker = away.AddComponent<Marker>();
        // The template shares its name with the first object and its tag with the second, so a
        // finder that let templates through would fail the name and tag checks too.
        var template = World.CreateTemplate("a");
        template.Tag = "Enemy";
        template.AddComponent<Marker>();

        Assert.Equal([here, awayMarker], ScriptedSetup.All<Marker>());
        Assert.Equal([here], ScriptedSetup.Named<Marker>("a"));
        Assert.Empty(ScriptedSetup.Named<Marker>("A"));
        Assert.Equal([awayMarker], ScriptedSetup.Tagged<Marker>("Enemy"));
    }

    [Fact]
    public void RunnerWiresItsOwnSceneBeforeLaterCreationStepsUseTheirReferences()
    {
        var service = new Service();
        var elsewhere = Add<ServiceUser>("in another scene");
        World.RegisterScene("Game", scene =>
        {
            // The runner is created first so that its creation step precedes the hud's, which
            // records whether its service is already set.
            World.CreateObject("runner", scene).AddComponent<InjectionRunner>();
            World.CreateObject("setup", scene).AddComponent<ScriptedSetup>().build = () => Injector.Bind(service);
            World.CreateObject("hud", scene).AddComponent<EagerUser>();
        });

        var game = World.LoadScene("Game");

        var eager = game.RootObjects[2].GetComponent<EagerUser>()!;
        Assert.True(eager.hadServiceWhenCreated);
        Assert.Same(service, eager.service);
        Assert.Equal(0, elsewhere.calls);
        Assert.Contains(new LogEntry(LogLevel.Info, "[korvel] Starting injection for Game"), World.Log.Entries);
        Assert.Equal(0, World.Log.ErrorCount);
    }

    [Fact]
    public void RunnerFailureIsLoggedByTheEngineAndTheSceneStillLoads()
    {
        World.RegisterScene("Game", scene =>
        {
            World.CreateObject("runner", scene).AddComponent<InjectionRunner>();
            World.CreateObject("hud", scene).AddComponent<EagerUser>();
        });

        // No setup binds Service here, so the runner's pass fails on the hud's Inject.
        var game = World.LoadScene("Game");

        Assert.True(game.IsLoaded);
        Assert.Contains(new LogEntry(LogLevel.Error, "No type korvel.Tests.Wiring.Service in dependency map!"), World.Log.Entries);
        Assert.False(game.RootObjects[1].GetComponent<EagerUser>()!.hadServiceWhenCreated);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AutoInjectTargetWiresItsOwnObjectDuringItsCreationStep(bool bound)
    {
        // No scene-wide pass has run: the method cache is built on demand.
        var service = new Service();
        if (bound) Injector.Bind(service);
        var own = Add<ServiceUser>("target");
        var child = World.CreateObject("child", own.Transform).AddComponent<ServiceUser>();

        // Added last, because the target's ServiceUser must already be present when this creation
        // step runs inside AddComponent.
        own.Object.AddComponent<AutoInjectTarget>();

        Assert.Equal(bound ? service : null, own.service);
        Assert.Equal(0, child.calls);
        Assert.Equal(bound ? 0 : 1, World.Log.ErrorCount);
    }
}
