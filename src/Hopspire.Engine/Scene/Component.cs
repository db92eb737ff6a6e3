using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Hopspire.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object.
///
/// Lifecycle, in the order the world calls it (stated here once; the loop in <see cref="World"/> follows it):
/// 1. <see cref="OnCreated"/>: once, when the object is first active in a loaded scene (for a scene load, in scene
///    order: roots in order, depth first, components in attach order; for an object that starts inactive, at its
///    first activation; for a runtime copy or an added component, at once). Called even when the component is
///    disabled.
/// 2. <see cref="OnEnabled"/>: after creation if enabled, and whenever it becomes enabled and active again.
/// 3. <see cref="OnFirstFrame"/>: once, at the start of the first frame in which the component is enabled and active
///    after its creation, before its first update.
/// 4. <see cref="OnUpdate"/>: every frame while enabled and active, only for types that override it.
/// 5. <see cref="OnDisabled"/>: when it stops being enabled and active.
/// 6. <see cref="OnDestroyed"/>: at the end of the frame in which its object (or the component) was destroyed,
///    only if <see cref="OnCreated"/> ran. Routines it owns and tweens it owns die without calling back.
/// A failure thrown from any of these ends that callback only; the world logs its message as an error.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The object this component is attached to. Set before any callback runs.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public World World => Object.World;

    public string Name => Object.Name;

    public HideFlags HideFlags => Object.HideFlags;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledNotified { get; set; }
    internal bool InUpdateList { get; set; }
    internal bool InStartList { get; set; }

    /// <summary>True once <see cref="Destroy"/> was called on it or its object.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>True once the world has torn it down at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Object?.World.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyRequested && Object is not null && Object.ActiveInHierarchy;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    /// <summary>Overrides must not call this base version: reaching it tells the world that the class has no
    /// update of its own, and the world stops ticking the class's components (such a call fails the build:
    /// KORVEL002).</summary>
    protected internal virtual void OnUpdate()
    {
        Object?.World.MarkNoUpdate(GetType());
        UpdateMissing = true;
    }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Raised by the physics step when a trigger volume of this object starts to overlap another volume.</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => World.Routines.Stop(routine);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Removes this component at the end of the frame; from now on it is no longer found on its object.</summary>
    public void Destroy() => World.DestroyComponent(this);

    /// <summary>
    /// Whether the world should tick this component. Learnt rather than looked up (a method lookup needs
    /// reflection a native build does not keep): a class is assumed to update until the base
    /// <see cref="OnUpdate"/> runs once for one of its instances, and from then on its components are left out,
    /// in that world (each world learns on its own).
    /// </summary>
    internal bool DeclaresUpdate => !UpdateMissing && (Object is null || !Object.World.HasNoUpdate(GetType()));

    /// <summary>Set when the base <see cref="OnUpdate"/> ran for this instance: the world drops it from its list.</summary>
    internal bool UpdateMissing { get; private set; }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetAfterClone()
    {
        Object = null!;
        Created = false;
        Started = false;
        EnabledNotified = false;
        InUpdateList = false;
        InStartList = false;
        IsDestroyRequested = false;
        IsDestroyed = false;
        UpdateMissing = false;
    }

    public override string ToString() => $"{GetType().Name} on '{Object?.Name}'";
}

/// <summary>Adding a component marked with this also adds the named component types first, when missing.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class NeedsComponentAttribute([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type) : Attribute
{
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public Type Type { get; } = type;
}
