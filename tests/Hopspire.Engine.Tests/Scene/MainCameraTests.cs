/*
 * Pins down which camera World.MainCamera answers with, and that the answer is kept until a change
 * could affect it. A hand-built tree fixes the rule first; then seeded random changes compare the
 * property with FindMainCameraInScenes after each one; last, MainCameraSearches is read to show
 * that unrelated changes cause no new search. The last two belong together: searching on every
 * read would satisfy the random test alone, and only the count rules that out. Each test builds
 * its own World, so they share no state.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Objects;

public class MainCameraTests
{
    [Fact]
    public void TheMainCameraIsTheFirstEnabledTaggedCameraOnAnActiveObject()
    {
        var world = new World();
        var first = world.CreateScene("first");
        var second = world.CreateScene("second");
        // A given parent decides where the object goes, and the scene argument is then not used.
        Camera Add(string name, Scene scene, bool tagged = true, Transform? parent = null)
        {
            var o = parent is null ? world.CreateObject(name, scene) : world.CreateObject(name, parent);
            if (tagged) o.Tag = World.MainCameraTag;
            return o.AddComponent<Camera>();
        }

        Assert.Null(world.MainCamera);
        Add("untagged", first, tagged: false);
        Assert.Null(world.MainCamera);
        var rig = world.CreateObject("rig", first);
        var nested = Add("nested", first, parent: rig.Transform);
        // Sits in the second scene, so it can only win once the camera in the first scene drops
        // out.
        var other = Add("other", second);
        Assert.Same(nested, world.MainCamera); // scenes in load order, depth first
        // Only the parent is switched off; the nested camera's own flags stay as they were, so
        // this shows that an inactive ancestor counts.
        rig.SetActive(false);
        Assert.Same(other, world.MainCamera);
        // Back on before the next check, so that only the camera's own Enabled flag can explain
        // the result.
        rig.SetActive(true);
        nested.Enabled = false;
        Assert.Same(other, world.MainCamera);
        other.Object.Destroy();
        Assert.Null(world.MainCamera); // from the destroy request on
    }
}

public class MainCameraCacheTests
{
    /// <summary>Every kind of change that can make another camera the main one, in a seeded random order over a
    /// small world of nested objects and cameras in two scenes: after each change the kept answer is the one a
    /// search of the scenes gives.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheKeptMainCameraIsAlwaysTheOneASearchFinds(int seed)
    {
        var world = new World();
        var scenes = new List<Scene> { world.CreateScene("a"), world.CreateScene("b") };
        var objects = new List<SceneObject>();
        var rng = new Random(seed);
        for (int i = 0; i < 6; i++) objects.Add(world.CreateObject("root " + i, scenes[i % 2]));

        for (int step = 0; step < 400; step++)
        {
            // Objects whose destruction was requested stay in the list until a frame tears them
            // down, but must not be picked for further changes.
            var live = objects.Where(o => !o.IsDestroyRequested).ToList();
            if (live.Count < 4)
            {
                for (int i = 0; i < 4; i++) objects.Add(world.CreateObject("refill " + step + "." + i, scenes[rng.Next(scenes.Count)]));
                live = objects.Where(o => !o.IsDestroyRequested).ToList();
            }
            var o = live[rng.Next(live.Count)];
            string what;
            // Values 0 to 9 have a case of their own; 10 falls to the default.
            switch (rng.Next(11))
            {
                case 0:
                    objects.Add(world.CreateObject("child " + step, o.Transform));
                    what = "child";
                    break;
                case 1:
                    o.AddComponent<Camera>();
                    what = "camera";
                    break;
                case 2:
                    o.Tag = o.CompareTag(World.MainCameraTag) ? SceneObject.DefaultTag : World.MainCameraTag;
                    what = "tag";
                    break;
                case 3:
                    o.SetActive(!o.ActiveSelf);
                    what = "active";
                    break;
                case 4:
                    if (o.GetComponent<Camera>() is { } cam) cam.Enabled = !cam.Enabled;
                    what = "enable";
                    break;
                case 5:
                {
                    var p = live[rng.Next(live.Count)];
                    bool loop = false;
                    // Climbs from the new parent to its root. Meeting o on the way, or starting at
                    // it, means the move would put o beneath itself, so it is skipped.
                    for (var t = p.Transform; t is not null; t = t.Parent) loop |= t == o.Transform;
                    if (!loop) o.Transform.SetParent(rng.Next(4) == 0 ? null : p.Transform);
                    what = "parent";
                    break;
                }
                case 6:
                    if (rng.Next(3) == 0) o.Destroy();
                    what = "destroy";
                    break;
                case 7:
                    if (o.GetComponent<Camera>() is { } doomed) world.DestroyComponent(doomed);
                    what = "destroy camera";
                    break;
                case 8:
                    world.Step(1f / 60f);
                    what = "frame";
                    break;
                case 9:
                    // The template carries a tagged camera itself but is not added to the list, so
                    // only its copies are changed later.
                    var template = world.CreateTemplate("template " + step);
                    template.Tag = World.MainCameraTag;
                    template.AddComponent<Camera>();
                    objects.Add(world.Instantiate(template, rng.Next(2) == 0 ? o.Transform : null));
                    what = "copy";
                    break;
                default:
                    // Needs a second loaded scene, so at least one stays. At 1 in 11 times 1 in 8,
                    // this comes up about 4 or 5 times in 400 steps.
                    if (rng.Next(8) == 0 && world.LoadedScenes.Count > 1)
                    {
                        var gone = world.LoadedScenes[rng.Next(world.LoadedScenes.Count)];
                        world.UnloadSceneAsync(gone);
                        // Runs a frame after the unload request, before the scene and its objects
                        // leave the test's lists.
                        world.Step(1f / 60f);
                        scenes.Remove(gone);
                        objects.RemoveAll(x => x.Scene == gone || x.IsDestroyed);
                        scenes.Add(world.CreateScene("new " + step));
                    }
                    what = "scene";
                    break;
                }
            objects.RemoveAll(x => x.IsDestroyed);
            // Two nulls also match, which covers the steps where no camera qualifies. The step and
            // kind of change are there to place a failure.
            Assert.True(ReferenceEquals(world.FindMainCameraInScenes(), world.MainCamera), $"step {step}: {what}");
        }
    }
}

public class MainCameraSearchTests
{
    [Fact]
    public void ABusySceneWithoutCameraChangesIsSearchedOnce()
    {
        // Objects made, moved under others, switched on and off, tagged and destroyed every frame, none of them a
        // camera or above one: the main camera is asked for every frame and looked for once.
        var world = new World();
        var scene = world.CreateScene("s");
        var rig = world.CreateObject("rig", scene);
        var cam = world.CreateObject("camera", rig.Transform);
        cam.Tag = World.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        var other = world.CreateObject("other", scene);
        // This first read does the search, so the count taken next already includes it.
        Assert.Same(camera, world.MainCamera);
        int searches = world.MainCameraSearches;
        for (int f = 0; f < 200; f++)
        {
            var o = world.CreateObject("block " + f, scene);
            o.Transform.SetParent(other.Transform);
            o.SetActive(f % 2 == 0);
            o.Tag = "Block";
            if (f % 3 == 0) o.Destroy();
            // Moves the camera's parent, which changes where the camera is but not which camera is
            // the main one.
            rig.Transform.Position = new Vector3(0f, f, 0f);
            world.Step(1f / 60f);
            Assert.Same(camera, world.MainCamera);
        }
        Assert.Equal(searches, world.MainCameraSearches);
        cam.SetActive(false);
        Assert.Null(world.MainCamera);
        // One change that matters costs exactly one search, even though that search finds nothing.
        Assert.Equal(searches + 1, world.MainCameraSearches);
    }
}
