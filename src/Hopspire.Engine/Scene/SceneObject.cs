using System.Diagnostics.CodeAnalysis;

namespace Hopspire.Engine;

/// <summary>
/// A node of a scene (or of a template, when <see cref="Scene"/> is <see cref="Scene.Empty"/>): a name, a tag,
/// hide flags, an activation state, a transform and an ordered list of components.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> components;
    private bool activeSelf = true;

    /// <param name="componentCapacity">Room for this many components: most objects carry one or two, which saves a
    /// resize on nearly every new object; a template copy knows its count and makes no list twice.</param>
    internal SceneObject(World world, string name, Scene scene, int componentCapacity = 2)
    {
        components = new List<Component>(componentCapacity);
        World = world;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    private string tag = DefaultTag;

    public string Tag
    {
        get => tag;
        set
        {
            if (string.Equals(tag, value, StringComparison.Ordinal)) return;
            tag = value;
            World.ObjectChanged(this); // the main camera is found by its tag
        }
    }

    public HideFlags HideFlags { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; <see cref="Scene.Empty"/> for templates.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>Components in attach order, without those already destroyed or being destroyed.</summary>
    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.Object.activeSelf) return false;
            }
            return true;
        }
    }

    /// <summary>True from the call of <see cref="Destroy"/> on.</summary>
    public bool IsDestroyRequested
    {
        get => Transform.ObjectDestroyRequested;
        internal set => Transform.ObjectDestroyRequested = value;
    }

    /// <summary>True once the world has torn the object down at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the object is there: not absent and not destroyed.</summary>
    public static bool Exists(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = active;
        World.TreeChanged();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) World.OnActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        AddNeededComponents(typeof(T));
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component by type. The type's parameterless constructor is kept for this call in a
    /// trimmed or natively compiled build (the annotation), so no type is ever looked up by name.</summary>
    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        AddNeededComponents(type);
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void AddNeededComponents(Type type)
    {
        foreach (var needs in (NeedsComponentAttribute[])type.GetCustomAttributes(typeof(NeedsComponentAttribute), true))
        {
            if (GetComponent(needs.Type) is null) AddComponent(needs.Type);
        }
    }

    internal void Attach(Component c)
    {
        c.Object = this;
        components.Add(c);
        World.OnComponentAdded(c);
    }

    internal void RemoveComponentNow(Component c) => components.Remove(c);

    internal void ClearComponentsNow() => components.Clear();

    /// <summary>Attaches a copied component without creation callbacks (the copier runs them for the whole tree).</summary>
    internal void AttachSilently(Component c)
    {
        c.Object = this;
        components.Add(c);
        World.TreeChanged();
        if (c is Camera camera) World.CameraChanged(camera);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (!c.IsDestroyRequested && c is T t) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (!c.IsDestroyRequested && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (!c.IsDestroyRequested && c is T t) list.Add(t);
        }
        return list;
    }

    /// <summary>The first component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            if (!includeInactive && !child.Object.activeSelf) continue;
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
        {
            if (!c.IsDestroyRequested && c is T t) into.Add(t);
        }
        foreach (var child in Transform.ChildList)
        {
            if (!includeInactive && !child.Object.activeSelf) continue;
            child.Object.CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>The first component of type T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first descendant (depth first) with this name, or none.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in Transform.ChildList)
        {
            if (child.Object.Name == name) return child.Object;
            var deeper = child.Object.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>Destroys this object and its subtree at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    internal void OnParentChanged() => World.OnParentChanged(this);

    public override string ToString() => Name;
}
