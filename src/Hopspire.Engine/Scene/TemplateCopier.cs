using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Hopspire.Engine;

/// <summary>
/// Copies an object tree. Each copied component is a field-by-field copy of the original with engine state reset,
/// events emptied, and every reference to an object, transform or component inside the copied tree pointing at
/// its copy (also inside lists and arrays, which are copied). Other reference fields (settings objects such as
/// mesh data or clip lists' elements) are shared between copies and must be treated as read-only settings.
///
/// Every delegate field is emptied, not only events: a delegate copied from the original would still call the
/// original. A component that keeps a delegate to its own method (to pass the same one to every tween or call
/// instead of a new one each time) therefore makes it on first use, not in a field initializer or constructor
/// (either fails the build: KORVEL001).
/// Which fields a class has comes from its build-time plan (<see cref="CopyPlans"/>); reflection is only the
/// fallback for a class the generator could not name, and only where the runtime has it.
/// </summary>
internal static class TemplateCopier
{
    private enum FieldKind { Event, Reference, List, Array }

    private readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind);

    private static readonly ConcurrentDictionary<Type, PlanStep[]> Plans = new();

    // Reused between copies (copies happen on the main thread, one at a time): a race start copies dozens of
    // templates, and a fresh map (and its wrapper for the fix-ups) for each was a large share of its allocations.
    [ThreadStatic] private static TemplateCopyMap? reusableMap;

    public static SceneObject Copy(World world, SceneObject original, Transform? parent, bool keepWorld)
    {
        var copyMap = reusableMap ?? new TemplateCopyMap(new Dictionary<object, object>(ReferenceEqualityComparer.Instance));
        reusableMap = null; // a copy made from inside a callback during this one gets its own map
        try
        {
            return CopyWith(world, original, parent, keepWorld, copyMap);
        }
        finally
        {
            copyMap.Map.Clear();
            reusableMap = copyMap;
        }
    }

    private static SceneObject CopyWith(World world, SceneObject original, Transform? parent, bool keepWorld, TemplateCopyMap copyMap)
    {
        var map = copyMap.Map;
        var scene = parent?.Object.Scene ?? world.ActiveScene;
        var root = CopyNode(world, original, map);

        // Placement: local values of the original under the new parent, or its world placement kept.
        if (parent is not null)
        {
            if (keepWorld)
            {
                var worldPos = original.Transform.Position;
                var worldRot = original.Transform.Rotation;
                root.Transform.SetParentRaw(parent);
                root.Transform.Position = worldPos;
                root.Transform.Rotation = worldRot;
            }
            else
            {
                root.Transform.SetParentRaw(parent);
            }
        }
        else if (keepWorld)
        {
            root.Transform.LocalPosition = original.Transform.Position;
            root.Transform.LocalRotation = original.Transform.Rotation;
        }

        world.MoveToScene(root, scene);
        FixReferences(world, copyMap);
        return root;
    }

    public static Component MatchingComponent(Component original, SceneObject copyRoot)
    {
        // The component sits on the copied root: same index among the object's components.
        return copyRoot.Components[IndexOf(original.Object.Components, original)];
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], c)) return i;
        }
        throw new InvalidOperationException("Component is not on its object.");
    }

    private static SceneObject CopyNode(World world, SceneObject source, Dictionary<object, object> map)
    {
        var copy = world.CreateObject(source.Name, Scene.Empty, Math.Max(1, source.ComponentList.Count));
        copy.Tag = source.Tag;
        copy.HideFlags = source.HideFlags;
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyRequested) continue;
            var cc = c.CloneShallow();
            cc.ResetAfterClone();
            map[c] = cc;
            copy.AttachSilently(cc);
        }
        // The copy's list is made at the original's size at once (rather than grown child by child), room kept
        // for children added in play included.
        copy.Transform.ReserveChildren(source.Transform.ChildCapacity);
        foreach (var child in source.Transform.ChildList)
        {
            if (child.Object.IsDestroyRequested) continue;
            var childCopy = CopyNode(world, child.Object, map);
            childCopy.Transform.SetParentRaw(copy.Transform);
        }
        return copy;
    }

    private static void FixReferences(World world, TemplateCopyMap copyMap)
    {
        var map = copyMap.Map;
        foreach (var (key, value) in map)
        {
            if (key is not Component) continue;
            var copy = (Component)value;
            foreach (var step in PlanFor(world, copy.GetType()))
            {
                if (step.Generated is { } fixup) fixup(copy, copyMap);
                else if (step.Reflected is { } fields) FixByReflection(copy, fields, map);
            }
        }
    }

    /// <summary>One class of a component's hierarchy: its generated fix-up, or (for a class the generator could
    /// not name) its fields found by reflection.</summary>
    private readonly record struct PlanStep(CopyFixup? Generated, FieldPlan[]? Reflected);

    private static PlanStep[] PlanFor(World world, Type type) => Plans.GetOrAdd(type, static (t, w) =>
    {
        var steps = new List<PlanStep>();
        for (var ty = t; ty is not null && ty != typeof(Component); ty = ty.BaseType)
        {
            if (CopyPlans.TryGet(ty, out var fixup))
            {
                if (fixup is not null) steps.Add(new(fixup, null));
            }
            else if (RuntimeFeature.IsDynamicCodeSupported)
            {
                steps.Add(new(null, ReflectedFields(ty)));
            }
            else
            {
                w.Log.Error($"No copy plan for {ty.FullName}: copies of it keep pointing at the original's objects");
            }
        }
        return steps.ToArray();
    }, world);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only for classes without a generated plan, and only where the runtime has full reflection (not in a native build).")]
    private static FieldPlan[] ReflectedFields(Type ty)
    {
        var plans = new List<FieldPlan>();
        foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            var ft = f.FieldType;
            if (f.IsInitOnly && !ft.IsClass) continue;
            if (typeof(Delegate).IsAssignableFrom(ft)) plans.Add(new(f, FieldKind.Event));
            else if (ft.IsArray) plans.Add(new(f, FieldKind.Array));
            else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) plans.Add(new(f, FieldKind.List));
            else if (IsEngineReference(ft)) plans.Add(new(f, FieldKind.Reference));
        }
        return plans.ToArray();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The list's own type is constructed already; only used where the runtime has full reflection.")]
    private static void FixByReflection(Component copy, FieldPlan[] fields, Dictionary<object, object> map)
    {
        foreach (var plan in fields)
        {
            var f = plan.Field;
            switch (plan.Kind)
            {
                case FieldKind.Event:
                    f.SetValue(copy, null);
                    break;
                case FieldKind.Reference:
                    var v = f.GetValue(copy);
                    if (v is not null && map.TryGetValue(v, out var mapped)) f.SetValue(copy, mapped);
                    break;
                case FieldKind.List:
                    if (f.GetValue(copy) is IList list)
                    {
                        var fresh = (IList)Activator.CreateInstance(list.GetType())!;
                        // By index: a foreach over the IList would box the list's enumerator on every copy.
                        for (int i = 0; i < list.Count; i++)
                        {
                            var item = list[i];
                            fresh.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                        }
                        f.SetValue(copy, fresh);
                    }
                    break;
                case FieldKind.Array:
                    if (f.GetValue(copy) is Array arr)
                    {
                        var fresh = (Array)arr.Clone();
                        // Values (colours, numbers) cannot point into the tree: reading them would box each one.
                        if (arr.GetType().GetElementType()!.IsValueType)
                        {
                            f.SetValue(copy, fresh);
                            break;
                        }
                        for (int i = 0; i < fresh.Length; i++)
                        {
                            var item = fresh.GetValue(i);
                            if (item is not null && map.TryGetValue(item, out var m)) fresh.SetValue(m, i);
                        }
                        f.SetValue(copy, fresh);
                    }
                    break;
            }
        }
    }

    private static bool IsEngineReference(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) ||
        t == typeof(object) || (t.IsInterface);
}
