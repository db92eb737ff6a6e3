/*
 * Checks how a World copies templates and searches for components. Linker is the probe: its fields
 * hold an object, a transform, another component, a list, a plain value and an event, which a copy
 * has to treat differently. The copy tests instantiate a template and compare where the copy's
 * references and placement end up, while the finder tests only use Linker as a type to look for.
 * Each test builds its own World, so none depends on another.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Objects;

public sealed class Linker : Component
{
    public SceneObject? target;
    public Transform? pivot;
    public Linker? partner;
    public List<SceneObject> list = new();
    public int setting;
    public event Action? Fired;

    public void Fire() => Fired?.Invoke();
    /// <summary>
    /// An event can be compared with null only inside its declaring type, so the test needs this to
    /// see whether a copy took the subscribers along.
    /// </summary>
    public bool HasHandlers => Fired is not null;
}

public class TemplateAndFinderTests
{
    [Fact]
    public void CopyOfATemplatePointsInsideTheCopyAndKeepsOutsideReferences()
    {
        var world = new World();
        var scene = world.CreateScene("S");
        var outside = world.CreateObject("outside", scene);

        var template = world.CreateTemplate("runner");
        var body = world.CreateObject("body", template.Transform);
        var rootLink = template.AddComponent<Linker>();
        var bodyLink = body.AddComponent<Linker>();
        rootLink.target = body;
        rootLink.pivot = body.Transform;
        rootLink.partner = bodyLink;
        rootLink.list.Add(body);
        rootLink.list.Add(outside);
        rootLink.setting = 7;
        bodyLink.target = outside;
        // Without a subscriber on the template, the later check that the copy has none would pass
        // for any implementation.
        rootLink.Fired += () => { };

        var parent = world.CreateObject("parent", scene);
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Passing a component copies its whole object, children included, and returns the matching
        // component on the copy.
        var copy = world.Instantiate(rootLink, parent.Transform);

        var copiedBody = copy.Object.FindChild("body")!;
        Assert.NotSame(rootLink, copy);
        Assert.Same(copiedBody, copy.target);
        Assert.Same(copiedBody.Transform, copy.pivot);
        Assert.Same(copiedBody.GetComponent<Linker>(), copy.partner);
        Assert.Equal(new[] { copiedBody, outside }, copy.list);
        Assert.NotSame(rootLink.list, copy.list);
        Assert.Equal(7, copy.setting);
        Assert.Same(outside, copy.partner!.target);
        Assert.False(copy.HasHandlers);
        Assert.Same(scene, copy.Object.Scene);
        Assert.Same(scene, copiedBody.Scene);
        // The template's local position is kept under the new parent: 10 + 1 = 11 on x, with y and
        // z unchanged.
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.Same(Scene.Empty, template.Scene);
        Assert.Same(body, rootLink.target);
    }

    [Fact]
    public void CopyAtAWorldPositionUnderAParent()
    {
        var world = new World();
        var scene = world.CreateScene("S");
        var parent = world.CreateObject("p", scene);
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        var template = world.CreateTemplate("t");

        var copy = world.Instantiate(template, new Vector3(1, 1, 1), Quaternion.Identity, parent.Transform);

        Assert.Equal(new Vector3(1, 1, 1), copy.Transform.Position);
        // The position argument is in world space even with a parent, so the local x becomes 1 - 5
        // = -4.
        Assert.Equal(new Vector3(-4, 1, 1), copy.Transform.LocalPosition);
    }

    [Fact]
    public void FinderSeesInactiveObjectsOtherScenesAndTemplates()
    {
        var world = new World();
        var a = world.CreateScene("A");
        var b = world.CreateScene("B");
        var inactive = world.CreateObject("inactive", a);
        inactive.SetActive(false);
        inactive.AddComponent<Linker>();
        world.CreateObject("other", b).AddComponent<Linker>();
        world.CreateTemplate("template").AddComponent<Linker>();
        var gone = world.CreateObject("gone", a);
        gone.AddComponent<Linker>();
        gone.Destroy();

        var found = world.FindAllComponents<Linker>();

        // The comparison includes order: scenes in the order they were created, then templates.
        // "gone" must be missing straight after Destroy.
        Assert.Equal(new[] { "inactive", "other", "template" }, found.Select(l => l.Name));
        Assert.Equal(new[] { a, b, Scene.Empty }, found.Select(l => l.Object.Scene));
    }

    [Fact]
    public void FindFirstActiveSkipsInactiveObjects()
    {
        var world = new World();
        var s = world.CreateScene("S");
        var hidden = world.CreateObject("hidden", s);
        hidden.AddComponent<Linker>();
        hidden.SetActive(false);
        // Created after the hidden object, so a search that ignored the active state would
        // probably meet the wrong one first.
        var shown = world.CreateObject("shown", s).AddComponent<Linker>();

        Assert.Same(shown, world.FindFirstActive<Linker>());
    }
}
