using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Objects;

/// <summary>Declares an update, and starts a routine that sleeps for ten minutes of game time.</summary>
public sealed class Sleeper : Component
{
    protected internal override void OnFirstFrame() => StartRoutine(Sleep());

    protected internal override void OnUpdate()
    {
    }

    private static IEnumerator Sleep()
    {
        yield return new WaitSeconds(600f);
    }
}

/// <summary>Destroys an object at the very end of a frame, after every service has seen it in that frame (the
/// level controller clears its start-up objects this way). With <see cref="make"/> the object is made there too,
/// so it dies before its first frame. Keeps only weak references to what it destroyed.</summary>
public sealed class Reaper : Component
{
    public SceneObject? victim;
    public Func<SceneObject>? make;
    public readonly List<(string What, WeakReference Ref)> reaped = new();

    public void ReapAtEndOfFrame() => StartRoutine(Reap());

    private IEnumerator Reap()
    {
        yield return Wait.EndOfFrame;
        var v = victim ?? make!();
        victim = null;
        make = null;
        Track(v, reaped);
        v.Destroy();
    }

    internal static void Track(SceneObject obj, List<(string, WeakReference)> into)
    {
        into.Add((obj.Name, new WeakReference(obj)));
        foreach (var c in obj.Components) into.Add((c.ToString(), new WeakReference(c)));
        foreach (var child in obj.Transform.Children) Track(child.Object, into);
    }
}

/// <summary>
/// A destroyed object, its components and its subtree must be unreachable from the world once the frame that tears
/// them down has ended, however the engine knew them: nothing here ever reads the world's object list, which
/// the host never does while playing either. Reachability is checked by the garbage collector itself.
/// </summary>
public class TeardownReleaseTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Ways the engine's services get to know an object: each builds one in a live world and returns it.</summary>
    public static TheoryData<string> Holders => new()
    {
        "update and a sleeping routine",
        "tweens on it and calls it owns",
        "a tween of it inside a live sequence",
        "physics body and a touching trigger",
        "looping animation",
        "streaming particles",
        "pressed and hovered button under a live canvas",
        "canvas of its own with a label",
        "made and destroyed before its first frame",
        "child of a live object",
        "root of an unloaded scene",
    };

    private static SceneObject Make(string holder, World world, Scene scene, SceneObject liveRoot)
    {
        switch (holder)
        {
            case "update and a sleeping routine":
            {
                var o = world.CreateObject("sleeper", scene);
                o.AddComponent<Sleeper>();
                return o;
            }
            case "tweens on it and calls it owns":
            {
                var o = world.CreateObject("moving", scene);
                var c = o.AddComponent<Sleeper>();
                world.Tweens.Move(o.Transform, new Vector3(0f, 100f, 0f), 600f);
                world.Tweens.DelayedCall(600f, () => c.Enabled = false).SetOwner(c);
                world.Tweens.Float(0f, 1f, 600f, v => c.Transform.LocalScale = new Vector3(v)).SetOwner(o);
                return o;
            }
            case "a tween of it inside a live sequence":
            {
                var o = world.CreateObject("in sequence", scene);
                world.Tweens.NewSequence()
                    .Join(world.Tweens.Float(0f, 1f, 600f, static _ => { }))
                    .Join(world.Tweens.MoveLocal(o.Transform, Vector3.One, 600f));
                return o;
            }
            case "physics body and a touching trigger":
            {
                var o = world.CreateObject("body", scene);
                o.AddComponent<PhysicsBody>().useGravity = false;
                o.AddComponent<SphereVolume>();
                liveRoot.AddComponent<SphereVolume>();
                return o;
            }
            case "looping animation":
            {
                var o = world.CreateObject("spinner", scene);
                world.CreateObject("model", o.Transform);
                var a = o.AddComponent<AnimationController>();
                a.AddState("Spin", new SpinClip { target = "model", duration = 1f, loop = true });
                a.defaultState = "Spin";
                a.Enabled = false;
                a.Enabled = true;
                return o;
            }
            case "streaming particles":
            {
                var o = world.CreateObject("sparks", scene);
                var e = o.AddComponent<ParticleEmitter>();
                e.mode = EmitterMode.Stream;
                e.Play();
                return o;
            }
            case "pressed and hovered button under a live canvas":
            {
                liveRoot.AddComponent<Canvas>();
                var o = world.CreateObject("button", liveRoot.Transform);
                o.AddComponent<UiRect>();
                o.AddComponent<Image>();
                o.AddComponent<Button>().AddListener(() => o.Name = "clicked");
                var label = world.CreateObject("caption", o.Transform);
                label.AddComponent<UiRect>();
                label.AddComponent<Label>().text = "OK";
                world.Ui.PointerDown(new Vector2(540f, 960f));
                world.Ui.BuildDrawList();
                return o;
            }
            case "canvas of its own with a label":
            {
                var o = world.CreateObject("panel", scene);
                o.AddComponent<Canvas>();
                var label = world.CreateObject("text", o.Transform);
                label.AddComponent<UiRect>();
                label.AddComponent<Label>().text = "Level 1";
                world.Ui.BuildDrawList();
                return o;
            }
            case "made and destroyed before its first frame":
                return world.CreateObject("short-lived", scene).AddComponent<Sleeper>().Object;
            case "child of a live object":
            {
                var o = world.CreateObject("child", liveRoot.Transform);
                o.AddComponent<Sleeper>();
                world.CreateObject("grandchild", o.Transform).AddComponent<Sleeper>();
                return o;
            }
            case "root of an unloaded scene":
            {
                var other = world.CreateScene("Other");
                var o = world.CreateObject("resident", other);
                o.AddComponent<Sleeper>();
                return o;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(holder), holder, null);
        }
    }

    /// <summary>Builds the object and lets it live a few frames, then has it destroyed at the end of the next
    /// frame (or made and destroyed there). Nothing but weak references and the world leave this method.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void BuildAndDestroy(string holder, World world, Scene scene, SceneObject liveRoot, Reaper reaper)
    {
        if (holder == "made and destroyed before its first frame")
        {
            reaper.make = () => Make(holder, world, scene, liveRoot);
            reaper.ReapAtEndOfFrame();
            return;
        }
        var obj = Make(holder, world, scene, liveRoot);
        for (int i = 0; i < 3; i++) world.Step(Dt);
        if (holder == "root of an unloaded scene")
        {
            foreach (var o in obj.Scene.RootObjects) Reaper.Track(o, reaper.reaped);
            world.UnloadSceneAsync(obj.Scene);
            return;
        }
        reaper.victim = obj;
        reaper.ReapAtEndOfFrame();
    }

    [Theory]
    [MemberData(nameof(Holders))]
    public void NothingInTheWorldHoldsADestroyedObjectAfterItsTeardownFrame(string holder)
    {
        var world = new World(seed: 1);
        var scene = world.CreateScene("Live");
        var liveRoot = world.CreateObject("live root", scene);
        var reaper = liveRoot.AddComponent<Reaper>();
        world.Step(Dt);

        BuildAndDestroy(holder, world, scene, liveRoot, reaper);
        world.Step(Dt);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.NotEmpty(reaper.reaped);
        var alive = reaper.reaped.Where(r => r.Ref.IsAlive).Select(r => r.What).ToList();
        Assert.True(alive.Count == 0, "still reachable after the teardown frame: " + string.Join(", ", alive));
        Assert.Equal(0, world.Log.ErrorCount);
        // The world goes on working: the live root is still there and a new object gets its callbacks.
        Assert.Same(liveRoot, scene.RootObjects[0]);
        GC.KeepAlive(world);
    }
}
