/*
 * Pins down when the world calls a component's lifecycle callbacks and in what order, from scene
 * load through first frame and update to destruction. Probe components write tagged entries into a
 * journal; AddProbe makes several of them share one list, so the order across objects can be
 * compared as a whole. Tests that need creation held back build their objects inside a
 * RegisterScene builder, and the others work in a scene made directly. World.Step drives the
 * frames, and callbacks expected at once are checked before the next step.
 */
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Objects;

/// <summary>Writes every callback it receives, tagged with its name, into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// AddProbe replaces this list only after AddComponent has returned, so a callback that ran
    /// during AddComponent would write here and not into the shared journal.
    /// </summary>
    public List<string> journal = new();
    public string tag = "";
    public bool throwOnCreate;

    protected internal override void OnCreated()
    {
        journal.Add(tag + ":create");
        // The entry is written before the throw, so the journal shows the call even when it fails.
        if (throwOnCreate) throw new InvalidOperationException("probe failed on purpose");
    }

    protected internal override void OnEnabled() => journal.Add(tag + ":enable");
    protected internal override void OnFirstFrame() => journal.Add(tag + ":first");
    protected internal override void OnDisabled() => journal.Add(tag + ":disable");
    protected internal override void OnDestroyed() => journal.Add(tag + ":destroy");
}

public sealed class UpdatingProbe : Component
{
    public List<string> journal = new();
    public string tag = "";

    protected internal override void OnFirstFrame() => journal.Add(tag + ":first");
    protected internal override void OnUpdate() => journal.Add(tag + ":update");
}

/// <summary>No update of its own; its subclass adds one.</summary>
public class QuietBase : Component
{
}

public sealed class TickingOfQuiet : QuietBase
{
    public int updates;

    protected internal override void OnUpdate() => updates++;
}

public class LifecycleTests
{
    [Fact]
    public void OnlyClassesWithAnUpdateOfTheirOwnStayTickedAndASubclassIsJudgedApart()
    {
        var world = new World();
        var scene = world.CreateScene("S");
        var quiet = world.CreateObject("q", scene).AddComponent<QuietBase>();
        var ticking = world.CreateObject("t", scene).AddComponent<TickingOfQuiet>();

        for (int i = 0; i < 3; i++) world.Step(0.1f);
        // Added once the class has already been ticked, to check that a late instance is treated
        // like the first.
        var later = world.CreateObject("q2", scene).AddComponent<QuietBase>();
        world.Step(0.1f);

        // Three steps and then one more give four updates, though the base class has no update and
        // is dropped.
        Assert.Equal(4, ticking.updates);
        Assert.True(ticking.InUpdateList);
        Assert.False(quiet.InUpdateList);
        // Leaving the update list must not cost a component its start: it counts as started but is
        // not ticked.
        Assert.True(later.Started);
        Assert.False(later.InUpdateList);
    }

    private static Probe AddProbe(SceneObject obj, List<string> journal, string tag)
    {
        var p = obj.AddComponent<Probe>();
        p.journal = journal;
        p.tag = tag;
        return p;
    }

    [Fact]
    public void SceneLoadCreatesInSceneOrderAfterTheBuilderFinished()
    {
        var world = new World();
        var journal = new List<string>();
        world.RegisterScene("S", scene =>
        {
            var a = world.CreateObject("a");
            AddProbe(a, journal, "a1");
            var child = world.CreateObject("a.child", a.Transform);
            AddProbe(child, journal, "child");
            // Added after the child's probe on purpose. The expected order still puts a2 before
            // child, so an object's own components come before its children, whatever the order of
            // adding.
            AddProbe(a, journal, "a2");
            var b = world.CreateObject("b");
            AddProbe(b, journal, "b");
            journal.Add("built");
        });

        world.LoadSceneAsync("S", _ => journal.Add("loaded"));
        // The async load only queues the work: even the builder has not run until the next step.
        Assert.Empty(journal);
        world.Step(0.1f);

        // Creation and enabling go in pairs, component by component, and the loaded callback
        // follows the last pair. First-frame calls come after that, in the same step and the same
        // order.
        Assert.Equal(
            new[] { "built", "a1:create", "a1:enable", "a2:create", "a2:enable", "child:create", "child:enable",
                    "b:create", "b:enable", "loaded", "a1:first", "a2:first", "child:first", "b:first" },
            journal);
    }

    [Fact]
    public void FirstFrameComesBeforeTheFirstUpdateAndUpdatesFollowEveryFrame()
    {
        var world = new World();
        var scene = world.CreateScene("S");
        var p = world.CreateObject("o", scene).AddComponent<UpdatingProbe>();
        var journal = p.journal;
        p.tag = "p";

        world.Step(0.1f);
        world.Step(0.1f);

        // The first step delivers both the first-frame call and an update, so two steps give two
        // updates.
        Assert.Equal(new[] { "p:first", "p:update", "p:update" }, journal);
    }

    [Fact]
    public void InactiveObjectIsCreatedAtItsFirstActivationAndOnlyOnce()
    {
        var world = new World();
        var journal = new List<string>();
        world.RegisterScene("S", _ =>
        {
            var w = world.CreateObject("window");
            // Switched off before the probe is added, so the load has no active object to create
            // callbacks for.
            w.SetActive(false);
            AddProbe(w, journal, "w");
        });
        world.LoadScene("S");
        world.Step(0.1f);
        Assert.Empty(journal);

        var window = world.ActiveScene.RootObjects[0];
        window.SetActive(true);
        // SetActive runs both callbacks before it returns; no step is needed.
        Assert.Equal(new[] { "w:create", "w:enable" }, journal);
        window.SetActive(false);
        window.SetActive(true);
        world.Step(0.1f);

        // The second activation enables again without creating again. The first-frame call waits
        // for the step and comes once, despite two activations.
        Assert.Equal(new[] { "w:create", "w:enable", "w:disable", "w:enable", "w:first" }, journal);
    }

    [Fact]
    public void DestructionHappensAtTheEndOfTheFrameForTheWholeSubtree()
    {
        var world = new World();
        var scene = world.CreateScene("S");
        var journal = new List<string>();
        var parent = world.CreateObject("parent", scene);
        var child = world.CreateObject("child", parent.Transform);
        AddProbe(parent, journal, "parent");
        AddProbe(child, journal, "child");
        // Drops anything written while setting up, so that only teardown entries are compared
        // below.
        journal.Clear();

        parent.Destroy();
        // Between the request and the end of the frame the object still exists, but it and its
        // child are marked and GetComponent no longer finds the probe. No callback has run yet.
        Assert.True(SceneObject.Exists(parent));
        Assert.True(parent.IsDestroyRequested && child.IsDestroyRequested);
        Assert.Null(parent.GetComponent<Probe>());
        Assert.Empty(journal);

        world.Step(0.1f);

        Assert.False(SceneObject.Exists(parent));
        Assert.False(SceneObject.Exists(child));
        Assert.Empty(scene.RootObjects);
        // The parent is finished, disable then destroy, before the child begins.
        Assert.Equal(new[] { "parent:disable", "parent:destroy", "child:disable", "child:destroy" }, journal);
        Assert.DoesNotContain(parent, world.AllObjects);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheRestStillRuns()
    {
        var world = new World();
        var journal = new List<string>();
        world.RegisterScene("S", _ =>
        {
            var o = world.CreateObject("o");
            // The flag can be set after adding because creation waits until the builder has
            // returned.
            AddProbe(o, journal, "bad").throwOnCreate = true;
            AddProbe(o, journal, "good");
        });

        world.LoadScene("S");
        world.Step(0.1f);

        Assert.Contains("good:create", journal);
        // A component whose creation threw is not dropped: it still gets its first-frame call.
        Assert.Contains("bad:first", journal);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "probe failed on purpose");
    }

    [Fact]
    public void RequiredComponentIsAddedFirst()
    {
        var world = new World();
        var obj = world.CreateObject("o", world.CreateScene("S"));
        // The attribute on NeedsProbe makes this one call add two components, the Probe ahead of
        // the one that asked for it.
        obj.AddComponent<NeedsProbe>();
        Assert.IsType<Probe>(obj.Components[0]);
        Assert.IsType<NeedsProbe>(obj.Components[1]);
    }

    [NeedsComponent(typeof(Probe))]
    public sealed class NeedsProbe : Component
    {
    }
}
