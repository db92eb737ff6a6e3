using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Hopspire.Engine;

namespace korvel;

/// <summary>
/// The injector: bindings by exact type, and the calls of every component's public "Inject" methods with the
/// bound instances their parameters name. Its operations are static, but what they act on is per world: each
/// world has its own bindings and entry module (<see cref="World.ModuleState{T}"/>), so worlds on different
/// threads (a headless run beside lab races, tests side by side) wire their scenes at the same time without
/// meeting. Which world a call acts on: a pass acts on its scene's world, and a bind made during a pass (a
/// setup's) on the pass's world; any other bind on the world current on the calling thread. A component is
/// always injected from its own world's bindings.
///
/// Threads: binds, cache building and all synchronous injection run on a world's main thread. Asynchronous
/// injection reads a world's bindings from worker threads while its main thread may still bind, so the bindings
/// live in a concurrent map (lock-free reads, atomic replacement). The method cache describes the types of an
/// entry module, the same for every world: it is built completely before it is published, once per module, and
/// never changed afterwards.
/// </summary>
public static class Injector
{
    public const string InjectorMethodName = "Inject";

    internal const string AsyncFailedMessage = "Async injection failed! See error bellow.";
    private const string StartMessage = "[korvel] Starting injection for ";

    /// <summary>What the injector keeps for one world.</summary>
    internal sealed class WorldState
    {
        public readonly ConcurrentDictionary<Type, object?> dependencyMap = new();
        public readonly Func<Type, object?> Resolve;
        public volatile Assembly? entryModule;

        public WorldState() => Resolve = type => GetDependencyFor(this, type);
    }

    /// <summary>A type list and method cache, one per entry module.</summary>
    private sealed record TypeCache(List<Type> cachedTypes, Dictionary<Type, Invoker> injMethods);

    private static readonly ConcurrentDictionary<Assembly, TypeCache> Caches = new();

    // The world whose scene-wide pass runs on this thread: the setups' binds go to it.
    [ThreadStatic] private static World? passWorld;

    private static WorldState StateOf(World world) => world.ModuleState<WorldState>();

    /// <summary>The world a bind with no scene acts on (see the class comment).</summary>
    private static World BindingWorld => passWorld ?? World.Current;

    /// <summary>
    /// The module the type walk starts from, for the current world; by default the process's entry module (the
    /// desktop host, which references the game). Under a test runner the entry module is the runner, so tests
    /// name theirs.
    /// </summary>
    public static void UseEntryModule(Assembly module) => UseEntryModule(World.Current, module);

    /// <summary>The module the type walk of <paramref name="world"/>'s passes starts from.</summary>
    public static void UseEntryModule(World world, Assembly module)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(module);
        StateOf(world).entryModule = module;
    }

    /// <summary>Registers <paramref name="instance"/> under <typeparamref name="T"/>, replacing any earlier entry.</summary>
    public static void Bind<T>(T instance) => Bind(typeof(T), instance);

    /// <summary>Registers the same instance under both types.</summary>
    public static void Bind<T, T1>(T instance) where T : T1
    {
        Bind<T>(instance);
        Bind<T1>(instance);
    }

    internal static void Bind(Type type, object? instance) => StateOf(BindingWorld).dependencyMap[type] = instance;

    /// <summary>
    /// The scene-wide pass: runs the setups on active objects under the scene's roots, then calls the Inject
    /// methods of every component under those roots (active or not), type by type in cache order. All bindings
    /// are therefore in place before the first Inject call. A failure ends the pass and reaches the caller.
    /// </summary>
    public static void InjectAll(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.World ?? World.Current;
        world.Log.Info(StartMessage + scene.Name);

        var outer = passWorld;
        passWorld = world;
        try
        {
            // A snapshot: setups and Inject methods may add objects to the scene while the pass runs.
            var roots = scene.RootObjects.ToArray();

            var setups = new List<BaseInjectorSetup>();
            foreach (var root in roots) setups.AddRange(root.GetComponentsInChildren<BaseInjectorSetup>(includeInactive: false));
            foreach (var setup in setups) setup.Setup();

            var found = new List<Component>();
            foreach (var type in GetComponentTypesWithMethodName(world, InjectorMethodName))
            {
                found.Clear();
                foreach (var root in roots) CollectInstancesOf(type, root, found);
                foreach (var component in found) InjectToCmp(type, component);
            }
        }
        finally
        {
            passWorld = outer;
        }
    }

    /// <summary>The world whose scene-wide pass is running on this thread, if any: a setup's finders look in it.</summary>
    internal static World? PassWorld => passWorld;

    /// <summary>
    /// Injects the components attached to <paramref name="target"/> itself (not its children), each by its own
    /// type; with <paramref name="async"/> each injection is queued on the thread pool instead.
    /// The method cache is built here on demand when no scene-wide pass has built it yet, so an object can be
    /// wired before any runner has run (the team's choice over reporting an error).
    /// </summary>
    public static void InjectToSceneObject(SceneObject target, bool async)
    {
        ArgumentNullException.ThrowIfNull(target);
        BuildCache(target.World);
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyRequested) continue;
            if (async) InjectToCmpAsync(component.GetType(), component);
            else InjectToCmp(component.GetType(), component);
        }
    }

    /// <summary>The component types a scene-wide pass visits, in the order it visits them.</summary>
    internal static IReadOnlyList<Type> InjectableComponentTypes() => GetComponentTypesWithMethodName(World.Current, InjectorMethodName);

    /// <summary>The pass order for a walk from <paramref name="entry"/> as the generated table gives it (null
    /// without one) and as the reflection walk gives it: a test holds the two equal.</summary>
    internal static (IReadOnlyList<Type>? Generated, IReadOnlyList<Type> Reflected) PassOrders(Assembly entry)
    {
        var table = GeneratedInjection.For(entry);
        var reflected = new List<Type>();
        ScanByReflection(entry, reflected, new Dictionary<Type, Invoker>());
        return (table is null ? null : Array.ConvertAll(table, static t => t.Type), reflected);
    }

    /// <summary>
    /// Builds the type list and method cache once. The build-time table of the entry module gives both (no
    /// reflection, so a natively compiled build works); a module built without one falls back to the walk over
    /// modules and types by reflection, which gives the same order (a test holds the two equal).
    /// </summary>
    private static TypeCache BuildCache(World world)
    {
        var entry = StateOf(world).entryModule ?? Assembly.GetEntryAssembly() ?? typeof(Injector).Assembly;
        return Caches.TryGetValue(entry, out var cache) ? cache : Caches.GetOrAdd(entry, BuildCache(entry));
    }

    private static TypeCache BuildCache(Assembly entry)
    {
        var table = GeneratedInjection.For(entry);
        var types = new List<Type>();
        var map = new Dictionary<Type, Invoker>();
        if (table is not null)
        {
            foreach (var item in table)
            {
                if (map.ContainsKey(item.Type)) continue;
                types.Add(item.Type);
                map[item.Type] = item.Inject is { } inject ? new GeneratedInvoker(inject) : new ReflectedInvoker(FindInjectMethods(item.ReflectedType!));
            }
        }
        else
        {
            ScanByReflection(entry, types, map);
        }
        return new TypeCache(types, map);
    }

    /// <summary>The types of a walk over <paramref name="entry"/> and its references, found by reflection.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Fallback for modules built without their generated table; every module of the game has one.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Fallback for modules built without their generated table; every module of the game has one.")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Fallback for modules built without their generated table; every module of the game has one.")]
    private static void ScanByReflection(Assembly entry, List<Type> types, Dictionary<Type, Invoker> map)
    {
        foreach (var type in ModuleTypes.Collect(entry))
        {
            if (type == typeof(Component) || !typeof(Component).IsAssignableFrom(type)) continue;
            if (!HasPublicMethodNamed(type, InjectorMethodName)) continue;
            types.Add(type);
            map[type] = new ReflectedInvoker(FindInjectMethods(type));
        }
    }

    private static List<Type> GetComponentTypesWithMethodName(World world, string name)
    {
        var cache = BuildCache(world);
        return name == InjectorMethodName ? new List<Type>(cache.cachedTypes) : [];
    }

    private static object? GetDependencyFor(WorldState state, Type type)
    {
        if (state.dependencyMap.TryGetValue(type, out var instance)) return instance;
        throw new KeyNotFoundException(string.Format("No type {0} in dependency map!", type.FullName ?? type.Name));
    }

    /// <summary>Calls <paramref name="type"/>'s Inject methods on the component with its own world's bindings.</summary>
    private static void InjectToCmp(Type type, Component component)
    {
        var world = component.World;
        if (!BuildCache(world).injMethods.TryGetValue(type, out var entry)) return;
        entry.Invoke(component, StateOf(world));
    }

    private static void InjectToCmpAsync(Type type, Component component)
    {
        // Worker threads have no current world: failures go to the log of the component's world, taken now.
        var log = component.World.Log;
        try
        {
            ThreadPool.QueueUserWorkItem(static work => work.Run(), new AsyncInjection(type, component, log), preferLocal: false);
        }
        catch (Exception ex)
        {
            ReportAsyncFailure(log, ex);
        }
    }

    // A failure while queueing and a failure inside the queued work (a missing binding, a throwing Inject) are
    // reported alike, since nobody is left to catch the latter: it ends that one work item only.
    private static void ReportAsyncFailure(Log log, Exception ex)
    {
        log.Error(AsyncFailedMessage);
        log.Error(ex.Message);
    }

    private static void CollectInstancesOf(Type type, SceneObject obj, List<Component> into)
    {
        foreach (var c in obj.Components)
        {
            if (!c.IsDestroyRequested && type.IsInstanceOfType(c)) into.Add(c);
        }
        foreach (var child in obj.Transform.Children) CollectInstancesOf(type, child.Object, into);
    }

    private static bool HasPublicMethodNamed([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (m.Name == name) return true;
        }
        return false;
    }

    /// <summary>
    /// Public instance methods named "Inject" that the type declares or inherits, and public static ones it
    /// declares. Order: the type's own methods in declaration order, then those of its base, nearest base first.
    /// </summary>
    private static InjectMethod[] FindInjectMethods([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type)
    {
        var methods = new List<MethodInfo>();
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (m.Name == InjectorMethodName) methods.Add(m);
        }
        var depth = new Dictionary<Type, int>();
        int level = 0;
        for (var t = type; t is not null; t = t.BaseType) depth[t] = level++;
        methods.Sort((a, b) =>
        {
            int byLevel = depth[a.DeclaringType!].CompareTo(depth[b.DeclaringType!]);
            return byLevel != 0 ? byLevel : a.MetadataToken.CompareTo(b.MetadataToken);
        });
        var result = new InjectMethod[methods.Count];
        for (int i = 0; i < result.Length; i++) result[i] = new InjectMethod(methods[i]);
        return result;
    }

    /// <summary>How one type's Inject methods are called: straight from the generated table, or by reflection.</summary>
    internal abstract class Invoker
    {
        public abstract void Invoke(Component component, WorldState bindings);
    }

    private sealed class GeneratedInvoker(Action<Component, Func<Type, object?>> inject) : Invoker
    {
        public override void Invoke(Component component, WorldState bindings) => inject(component, bindings.Resolve);
    }

    private sealed class ReflectedInvoker(InjectMethod[] methods) : Invoker
    {
        public override void Invoke(Component component, WorldState bindings)
        {
            foreach (var method in methods)
            {
                var parameters = method.ParameterTypes;
                var args = parameters.Length == 0 ? Array.Empty<object?>() : new object?[parameters.Length];
                for (int i = 0; i < parameters.Length; i++) args[i] = GetDependencyFor(bindings, parameters[i]);
                method.Invoke(component, args);
            }
        }
    }

    private sealed class InjectMethod(MethodInfo method)
    {
        public Type[] ParameterTypes { get; } = Array.ConvertAll(method.GetParameters(), static p => p.ParameterType);

        // Failures of the Inject method itself reach the caller as they were raised, not wrapped.
        public void Invoke(Component target, object?[] args) =>
            method.Invoke(method.IsStatic ? null : target, BindingFlags.DoNotWrapExceptions, binder: null, args, culture: null);
    }

    private sealed class AsyncInjection(Type type, Component component, Log log)
    {
        public void Run()
        {
            try
            {
                InjectToCmp(type, component);
            }
            catch (Exception ex)
            {
                ReportAsyncFailure(log, ex);
            }
        }
    }
}
