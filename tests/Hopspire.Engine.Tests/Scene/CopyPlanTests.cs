/*
 * Tests that instantiating a template yields a copy whose references point into the copy itself,
 * by both routes the copier has: a generated plan and reflection. PlannedProbe and UnplannedProbe
 * hold the same kinds of field, and ICopyProbe lets one test body fill and inspect either. The
 * first test confirms that the two classes really take different routes; without it the second
 * could run the same route twice. The second builds a template, instantiates it and compares copy
 * with template.
 */
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Objects;

/// <summary>What a copy must get right, whichever way the copier learns a class's fields.</summary>
public interface ICopyProbe
{
    SceneObject? Hidden { get; set; }
    Transform? Pivot { get; set; }
    List<Component> Parts { get; }
    Component?[] Slots { get; set; }
    int[] Numbers { get; set; }
    object? Anything { get; set; }
    /// <summary>
    /// Subscribers can be seen only from inside the class that declares the event, so the probe
    /// reports on them itself.
    /// </summary>
    bool HasHandlers { get; }
    void Listen();
}

/// <summary>Public, so the build generates its copy plan.</summary>
public sealed class PlannedProbe : Component, ICopyProbe
{
    private SceneObject? hidden;
    /// <summary>
    /// Readonly and exposed without a setter, so the copier has to deal with the field itself.
    /// </summary>
    private readonly List<Component> parts = new();
    public Component?[] slots = new Component?[2];
    public int[] numbers = [1, 2];
    public object? anything;
    public event Action? Fired;

    public SceneObject? Hidden { get => hidden; set => hidden = value; }
    /// <summary>
    /// An auto-property, whose value sits in a backing field with no name in the source; the copier
    /// must handle that too.
    /// </summary>
    public Transform? Pivot { get; set; }
    public List<Component> Parts => parts;
    public Component?[] Slots { get => slots; set => slots = value; }
    public int[] Numbers { get => numbers; set => numbers = value; }
    public object? Anything { get => anything; set => anything = value; }
    public bool HasHandlers => Fired is not null;
    public void Listen() => Fired += static () => { };
}

public class CopyPlanTests
{
    /// <summary>Nested privately: generated code cannot name it, so the copier falls back to reflection.</summary>
    private sealed class UnplannedProbe : Component, ICopyProbe
    {
        /// <summary>
        /// These members mirror PlannedProbe. Change both together, or the two cases no longer test
        /// the same thing.
        /// </summary>
        private SceneObject? hidden;
        private readonly List<Component> parts = new();
        public Component?[] slots = new Component?[2];
        public int[] numbers = [1, 2];
        public object? anything;
        public event Action? Fired;

        public SceneObject? Hidden { get => hidden; set => hidden = value; }
        public Transform? Pivot { get; set; }
        public List<Component> Parts => parts;
        public Component?[] Slots { get => slots; set => slots = value; }
        public int[] Numbers { get => numbers; set => numbers = value; }
        public object? Anything { get => anything; set => anything = value; }
        public bool HasHandlers => Fired is not null;
        public void Listen() => Fired += static () => { };
    }

    [Fact]
    public void OnlyClassesGeneratedCodeCanNameHaveAPlan()
    {
        Assert.True(CopyPlans.TryGet(typeof(PlannedProbe), out var planned));
        Assert.NotNull(planned);
        Assert.False(CopyPlans.TryGet(typeof(UnplannedProbe), out _));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PrivateFieldsPropertiesReadonlyListsAndArraysPointInsideTheCopy(bool planned)
    {
        var world = new World();
        var scene = world.CreateScene("S");
        var outside = world.CreateObject("outside", scene);
        var template = world.CreateTemplate("t");
        var child = world.CreateObject("child", template.Transform);
        var childPart = child.AddComponent<Linker>();
        ICopyProbe probe = planned ? template.AddComponent<PlannedProbe>() : template.AddComponent<UnplannedProbe>();
        probe.Hidden = child;
        probe.Pivot = child.Transform;
        probe.Parts.Add(childPart);
        // This component lies outside the template's tree, so the copy must keep the very same
        // reference, while childPart must be swapped for its counterpart.
        probe.Parts.Add(outside.AddComponent<Linker>());
        probe.Slots = [childPart, null];
        probe.Anything = child;
        probe.Listen();

        var copyRoot = world.Instantiate(template, null);
        // The probe was the last component added to the template, so it is the last one on the
        // copy.
        var copy = (ICopyProbe)copyRoot.Components[^1];
        var copiedChild = copyRoot.FindChild("child")!;

        Assert.Same(copiedChild, copy.Hidden);
        Assert.Same(copiedChild.Transform, copy.Pivot);
        Assert.NotSame(probe.Parts, copy.Parts);
        Assert.Equal(new Component[] { copiedChild.GetComponent<Linker>()!, probe.Parts[1] }, copy.Parts);
        // Sharing the array would let a change in the copy reach the template. The null slot must
        // stay null and keep its place.
        Assert.NotSame(probe.Slots, copy.Slots);
        Assert.Equal(new Component?[] { copiedChild.GetComponent<Linker>(), null }, copy.Slots);
        Assert.NotSame(probe.Numbers, copy.Numbers);
        Assert.Equal([1, 2], copy.Numbers);
        Assert.Same(copiedChild, copy.Anything);
        // Subscribers are not carried over to the copy, while the template keeps its own.
        Assert.False(copy.HasHandlers);
        Assert.True(probe.HasHandlers);
        // Rewiring the copy must not touch the template's references.
        Assert.Same(child, probe.Hidden);
    }
}
