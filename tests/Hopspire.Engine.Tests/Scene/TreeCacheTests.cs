/*
 * Compares what the engine keeps about its object trees with answers worked out afresh. The random
 * test holds one SceneGeometry for its whole run, so that it can carry something over from step to
 * step, and sets it against a new instance each time; world labels are set against a filter over
 * all Label components. Bodies are covered by the second test, which watches trigger callbacks
 * while a volume changes parent.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Objects;

/// <summary>What the engine keeps from one walk of the trees to the next while they stay the same: the meshes to
/// draw, each volume's body, whether a label is under a canvas. Every kind of change to the trees, in a seeded
/// random order; after each, every kept answer is the one a fresh walk gives.</summary>
public class TreeCacheTests
{
    private static readonly MeshData Cube = MeshShapes.RoundedBox(Vector3.One, 0.1f);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void KeptWalksAlwaysMatchAFreshWalk(int seed)
    {
        var world = new World();
        var scenes = new List<Scene> { world.CreateScene("a"), world.CreateScene("b") };
        var cam = world.CreateObject("cam", scenes[0]);
        cam.Transform.Position = new Vector3(0f, 1f, -30f);
        // The call inside the assertion also fills in the view that each Gather below uses. The
        // camera object is kept out of the list, so no random change picks it.
        Assert.True(CameraView.TryFrom(cam.AddComponent<Camera>(), 1f, out var view));
        var geometry = new SceneGeometry();
        var objects = new List<SceneObject>();
        var rng = new Random(seed);
        for (int i = 0; i < 6; i++) objects.Add(world.CreateObject("root " + i, scenes[i % 2]));
        // One copy brings a renderer and a volume on its root and a label on a child, so a single
        // step can affect several kept answers.
        var template = world.CreateTemplate("template");
        template.AddComponent<MeshRenderer>().mesh = Cube;
        template.AddComponent<SphereVolume>();
        world.CreateObject("part", template.Transform).AddComponent<Label>();

        for (int step = 0; step < 300; step++)
        {
            // Objects of an unloaded scene may still be in the list, so the scene is checked as
            // well.
            var live = objects.Where(o => !o.IsDestroyRequested && o.Scene.IsLoaded).ToList();
            if (live.Count < 4)
            {
                for (int i = 0; i < 4; i++) objects.Add(world.CreateObject("refill", scenes[rng.Next(scenes.Count)]));
                live = objects.Where(o => !o.IsDestroyRequested && o.Scene.IsLoaded).ToList();
            }
            var o = live[rng.Next(live.Count)];
            switch (rng.Next(12))
            {
                case 0: objects.Add(world.CreateObject("child", o.Transform)); break;
                case 1: o.AddComponent<MeshRenderer>().mesh = Cube; break;
                case 2: o.AddComponent<PhysicsBody>().isKinematic = true; break;
                case 3: o.AddComponent<SphereVolume>(); break;
                case 4: o.AddComponent<Label>(); break;
                case 5: if (rng.Next(3) == 0) o.AddComponent<Canvas>(); break;
                case 6: o.SetActive(!o.ActiveSelf); break;
                case 7:
                {
                    var p = live[rng.Next(live.Count)];
                    bool loop = false;
                    // Looks for o among p and its ancestors; a move that would close a loop is
                    // skipped.
                    for (var t = p.Transform; t is not null; t = t.Parent) loop |= t == o.Transform;
                    if (!loop) o.Transform.SetParent(rng.Next(4) == 0 ? null : p.Transform);
                    break;
                }
                case 8:
                    // One time in three the whole object goes; otherwise one random component
                    // does, if there is any.
                    if (rng.Next(3) == 0) o.Destroy();
                    else if (o.Components.Count > 0) world.DestroyComponent(o.Components[rng.Next(o.Components.Count)]);
                    break;
                case 9:
                    // Flips the flag of whichever component comes up, so renderers, canvases,
                    // bodies and labels all get their turn.
                    if (o.Components.Count > 0) o.Components[rng.Next(o.Components.Count)].Enabled ^= true;
                    break;
                case 10: objects.Add(world.Instantiate(template, rng.Next(2) == 0 ? o.Transform : null)); break;
                default:
                    if (rng.Next(10) == 0 && world.LoadedScenes.Count > 1)
                    {
                        // Starts at 1, so the first loaded scene is never the one unloaded.
                        var gone = world.LoadedScenes[rng.Next(1, world.LoadedScenes.Count)];
                        world.UnloadSceneAsync(gone);
                        world.Step(1f / 60f);
                        scenes.Remove(gone);
                        scenes.Add(world.CreateScene("new " + step));
                    }
                    break;
            }
            // Some changes land within a frame, some across one.
            if (rng.Next(3) == 0) world.Step(1f / 60f);
            objects.RemoveAll(x => x.IsDestroyed);

            // Has to run before KnownRenderers is read, since the list is compared as it stands
            // after this step's change.
            geometry.Gather(world, view);
            var fresh = new List<(Transform, MeshRenderer)>();
            new SceneGeometry().FindRenderers(world, fresh);
            // Compares the pairs in sequence, so the order of the walk must match too.
            Assert.Equal(fresh, geometry.KnownRenderers);

            var labels = world.Ui.BuildWorldLabels().Select(l => l.Label).ToList();
            // States the rule on its own terms: a label belongs to the world when it is
            // registered, active and enabled, with no Canvas found by the parent lookup.
            var expected = world.FindAllComponents<Label>()
                .Where(l => l.Registered && l.IsActiveAndEnabled && l.Object.GetComponentInParent<Canvas>() is null)
                .ToHashSet();
            // Compared as sets, because the two sides need not list labels in the same order.
            Assert.Equal(expected, labels.ToHashSet());
        }
    }

    [Fact]
    public void AVolumeMeetsAnotherOnlyThroughTheBodyItHasNow()
    {
        // Two volumes under one body never pair; moved under bodies of their own, they do, in the same frame.
        var world = new World();
        var scene = world.CreateScene("s");
        var rig = world.CreateObject("rig", scene);
        // No position is set anywhere in this test, so distance does not keep the volumes apart;
        // the shared body does.
        rig.AddComponent<PhysicsBody>().isKinematic = true;
        var a = world.CreateObject("a", rig.Transform);
        var b = world.CreateObject("b", rig.Transform);
        a.AddComponent<SphereVolume>();
        b.AddComponent<SphereVolume>();
        var heard = new List<string>();
        a.AddComponent<Listener>().Heard = heard;
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Empty(heard);

        var own = world.CreateObject("own", scene);
        own.AddComponent<PhysicsBody>().isKinematic = true;
        // Only b moves; a stays under the first body, so the two volumes now have different ones.
        b.Transform.SetParent(own.Transform);
        world.Step(1f / 60f);
        // Exactly one entry: a hears of b once, within the single frame after the move.
        Assert.Equal(["b"], heard);
    }

    private sealed class Listener : Component
    {
        public List<string> Heard = new();

        protected internal override void OnTriggerEntered(Collider other) => Heard.Add(other.Object.Name);
    }
}
