using System.Collections.Concurrent;

namespace Hopspire.Engine;

/// <summary>Fixes up the fields one component class declares, on a fresh copy of a component.</summary>
public delegate void CopyFixup(Component copy, TemplateCopyMap map);

/// <summary>
/// The template copier's per-class field fix-ups, registered at module load by code generated at build time
/// for every component class of a module (a class without fields to fix registers null). The copier needs no
/// field reflection for a registered class, which keeps copying working in a natively compiled build.
/// </summary>
public static class CopyPlans
{
    private static readonly ConcurrentDictionary<Type, CopyFixup?> Fixups = new();

    /// <summary>For generated code: the fix-up of the fields <paramref name="declaringType"/> declares itself.</summary>
    public static void Register(Type declaringType, CopyFixup? fixup)
    {
        ArgumentNullException.ThrowIfNull(declaringType);
        Fixups[declaringType] = fixup;
    }

    internal static bool TryGet(Type declaringType, out CopyFixup? fixup) => Fixups.TryGetValue(declaringType, out fixup);
}

/// <summary>What a copy's fields are pointed at: each original object, transform and component of the copied
/// tree to its copy. Anything not in the tree stays as it is.</summary>
public sealed class TemplateCopyMap
{
    internal TemplateCopyMap(Dictionary<object, object> map) => Map = map;

    internal Dictionary<object, object> Map { get; }

    public T? Remap<T>(T? value) where T : class =>
        value is not null && Map.TryGetValue(value, out var copy) ? (T)copy : value;

    /// <summary>A new list, each item pointed at its copy where it has one.</summary>
    public List<T>? CopyList<T>(List<T>? list) where T : class
    {
        if (list is null) return null;
        var fresh = new List<T>(list.Count);
        foreach (var item in list) fresh.Add(Remap(item)!);
        return fresh;
    }

    public List<T>? CopyValueList<T>(List<T>? list) => list is null ? null : new List<T>(list);

    /// <summary>A new array, each item pointed at its copy where it has one.</summary>
    public T[]? CopyArray<T>(T[]? array) where T : class
    {
        if (array is null) return null;
        var fresh = (T[])array.Clone();
        for (int i = 0; i < fresh.Length; i++) fresh[i] = Remap(fresh[i])!;
        return fresh;
    }

    public T[]? CopyValueArray<T>(T[]? array) => array is null ? null : (T[])array.Clone();
}
