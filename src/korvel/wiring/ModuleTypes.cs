using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace korvel;

/// <summary>
/// The public types the injector knows, in the fixed order that decides the order of a scene-wide pass.
///
/// Module order: the walk starts at the entry module and follows assembly references. Every module comes before
/// the modules it references (so the game comes before the framework it builds on, whatever order the compiler
/// wrote the references in); among modules that do not depend on each other, the ordinal order of their simple
/// names decides. Each module appears once. Runtime and tooling modules (System*, Microsoft*, mscorlib,
/// netstandard) are not walked: they declare no component types. A referenced module that cannot be loaded is
/// skipped, since none of its types can be attached to a scene object either.
///
/// Type order within a module: by simple type name (ordinal), ties by full name (ordinal). Metadata order is not
/// used because it follows file and declaration order, which nobody thinks of as part of the wiring.
///
/// Known types are the module's exported types: public top-level types and public types nested in public types.
///
/// This walk is the fallback for a module built without its generated table, which gives the same order.
/// </summary>
internal static class ModuleTypes
{
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only the injector's fallback for modules built without their generated table.")]
    public static List<Type> Collect(Assembly entry)
    {
        var types = new List<Type>();
        foreach (var module in OrderModules(entry))
        {
            var exported = module.GetExportedTypes();
            Array.Sort(exported, CompareTypes);
            types.AddRange(exported);
        }
        return types;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only the injector's fallback for modules built without their generated table.")]
    internal static List<Assembly> OrderModules(Assembly entry)
    {
        // Gather the reachable graph first, then order it topologically (Kahn), ready modules by name.
        var references = new Dictionary<Assembly, List<Assembly>>();
        var pending = new Stack<Assembly>();
        pending.Push(entry);
        references[entry] = new List<Assembly>();
        while (pending.Count > 0)
        {
            var module = pending.Pop();
            foreach (var name in module.GetReferencedAssemblies())
            {
                if (IsRuntimeModule(name.Name)) continue;
                var referenced = TryLoad(name);
                if (referenced is null || referenced == module) continue;
                var list = references[module];
                if (!list.Contains(referenced)) list.Add(referenced);
                if (!references.ContainsKey(referenced))
                {
                    references[referenced] = new List<Assembly>();
                    pending.Push(referenced);
                }
            }
        }

        var incoming = new Dictionary<Assembly, int>();
        foreach (var module in references.Keys) incoming[module] = 0;
        foreach (var list in references.Values)
        {
            foreach (var referenced in list) incoming[referenced]++;
        }

        var ordered = new List<Assembly>(references.Count);
        var ready = new List<Assembly>();
        foreach (var (module, count) in incoming)
        {
            if (count == 0) ready.Add(module);
        }
        while (ready.Count > 0)
        {
            ready.Sort(CompareModules);
            var next = ready[0];
            ready.RemoveAt(0);
            ordered.Add(next);
            foreach (var referenced in references[next])
            {
                if (--incoming[referenced] == 0) ready.Add(referenced);
            }
        }
        // Reference cycles cannot be compiled, but a module left over would otherwise vanish silently.
        foreach (var (module, count) in incoming)
        {
            if (count > 0) ordered.Add(module);
        }
        return ordered;
    }

    private static int CompareTypes(Type a, Type b)
    {
        int byName = string.CompareOrdinal(a.Name, b.Name);
        return byName != 0 ? byName : string.CompareOrdinal(a.FullName, b.FullName);
    }

    private static int CompareModules(Assembly a, Assembly b) =>
        string.CompareOrdinal(a.GetName().Name, b.GetName().Name);

    private static bool IsRuntimeModule(string? name) =>
        name is null
        || name is "System" or "mscorlib" or "netstandard"
        || name.StartsWith("System.", StringComparison.Ordinal)
        || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    private static Assembly? TryLoad(AssemblyName name)
    {
        try
        {
            return Assembly.Load(name);
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}
