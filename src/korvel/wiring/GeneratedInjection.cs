using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Hopspire.Engine;

namespace korvel;

/// <summary>
/// One entry of a module's injection table: a component type with public Inject methods, and the call of
/// those methods with the bound instances their parameters name (resolved through the given function).
/// </summary>
public sealed class InjectableType
{
    public InjectableType(Type type, Action<Component, Func<Type, object?>> inject)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(inject);
        Type = type;
        Inject = inject;
    }

    private InjectableType(Type type, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type reflected)
    {
        Type = type;
        ReflectedType = reflected;
    }

    public Type Type { get; }

    /// <summary>Null for an entry whose methods are called by reflection.</summary>
    internal Action<Component, Func<Type, object?>>? Inject { get; }

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
    internal Type? ReflectedType { get; }

    /// <summary>An entry whose Inject methods generated code cannot call directly (an open generic type, or a
    /// parameter type the module cannot name): the methods are found on the type by reflection, which the
    /// annotation keeps in a trimmed build.</summary>
    public static InjectableType Reflective([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return new InjectableType(type, type);
    }
}

/// <summary>
/// The injection tables that the build generates, one per module: the types a scene-wide pass visits, in its
/// order, for a pass whose walk starts at that module. Each module registers its own when it is loaded.
/// </summary>
public static class GeneratedInjection
{
    private static readonly ConcurrentDictionary<Assembly, Func<InjectableType[]>> Tables = new();

    /// <summary>For generated code: the table of the walk starting at <paramref name="module"/>.</summary>
    public static void Register(Assembly module, Func<InjectableType[]> build)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(build);
        Tables[module] = build;
    }

    /// <summary>The table for a walk from <paramref name="module"/>, or null when the module has none (it was
    /// built without the generator).</summary>
    internal static InjectableType[]? For(Assembly module)
    {
        if (!Tables.TryGetValue(module, out var build))
        {
            // Under a just-in-time runtime a module registers on first use of its code; naming it is not a use.
            RuntimeHelpers.RunModuleConstructor(module.ManifestModule.ModuleHandle);
            if (!Tables.TryGetValue(module, out build)) return null;
        }
        return build();
    }
}
