using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Hopspire.Engine;

namespace korvel;

/// <summary>
/// The process-wide injector: bindings by exact type, and the calls of every component's public "Inject"
/// methods with the bound instances their parameters name.
///
/// Threads: binds, cache building and all synchronous injection run on a world's main thread; scene-wide passes
/// of different worlds take turns. Asynchronous
/// injection reads the maps from worker threads while the main thread may still bind, so the bindings live in a
/// concurrent map (lock-free reads, atomic replacement) and the method cache is built completely before it is
/// published and never changed afterwards.
/// </summary>
public static class Injector
{
    public const string InjectorMethodName = "Inject";

    internal const string AsyncFailedMessage = "Async injection failed! See error bellow.";
    private const string StartMessage = "[korvel] Starting injection for ";

    private static readonly ConcurrentDictionary<Type, object?> dependencyMap = new();
    private static volatile List<Type>? cachedTypes;
    private static volatile Dictionary<Type, Invoker>? injMethods;
    private static Assembly? entryModule;
    private static readonly Func<Type, object?> Resolve = GetDependencyFor;

    // The bindings are process-wide, so two scene-wide passes on two threads (two worlds, say a headless run beside
    // a lab race in one process) would hand each other's instances to their components: passes take turns.
    private static readonly object ScenePass = new();

    /// <summary>
    /// The module the type walk starts from; by default the process's entry module (the desktop host, which
    /// references the game). Under a test runner the entry module is the runner, so tests name theirs. It takes
    /// effect when the method cache is built, that is at the first injection of the process.
    /// </summary>
    public static void UseEntryModule(Assembly module)
    {
        ArgumentNullException.ThrowIfNull(module);
        entryModule = module;
    }

    /// <summary>Registers <paramref name="instance"/> under <typeparamref name="T"/>, replacing any earlier entry.</summary>
    public static void Bind<T>(T instance) => Bind(typeof(T), instance);

    /// <summary>Registers the same instance under both types.</summary>
    public static void Bind<T, T1>(T instance) where T : T1
    {
        Bind<T>(instance);
        Bind<T1>(instance);
    }

    internal static void Bind(Type type, object? instance) => dependencyMap[type] = instance;

    /// <summary>
    /// The scene-wide pass: runs the setups on active objects under the scene's roots, then calls the Inject
    /// methods of every component under those roots (active or not), type by type in cache order. All bindings
    /// are therefore in place before the first Inject call. A failure ends the pass and reaches the caller.
    /// </summary>
    public static void InjectAll(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        World.Current.Log.Info(StartMessage + scene.Name);

        lock (ScenePass)
        {
            // A snapshot: setups and Inject methods may add objects to the scene while the pass runs.
            var roots = scene.RootObjects.ToArray();

            var setups = new List<BaseInjectorSetup>();
            foreach (var root in roots) setups.AddRange(root.GetComponentsInChildren<BaseInjectorSetup>(includeInactive: false));
            foreach (var setup in setups) setup.Setup();

            var found = new List<Component>();
            foreach (var type in GetComponentTypesWithMethodName(InjectorMethodName))
            {
                found.Clear();
                foreach (var root in roots) CollectInstancesOf(type, root, found);
                foreach (var component in found) InjectToCmp(type, component);
            }
        }
    }

    /// <summary>
    /// Injects the components attached to <paramref name="target"/> itself (not its children), each by its own
    /// type; with <paramref name="async"/> each injection is queued on the thread pool instead.
    /// The method cache is built here on demand when no scene-wide pass has built it yet, so an object can be
    /// wired before any runner has run (the team's choice over reporting an error).
    /// </summary>
    public static void InjectToSceneObject(SceneObject target, bool async)
    {
        ArgumentNullException.ThrowIfNull(target);
        BuildCache();
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyRequested) continue;
            if (async) InjectToCmpAsync(component.GetType(), component);
            else InjectToCmp(component.GetType(), component);
        }
    }

    /// <summary>The component types a scene-wide pass visits, in the order it visits them.</summary>
    internal static IReadOnlyList<Type> InjectableComponentTypes() => GetComponentTypesWithMethodName(InjectorMethodName);

    /// <summary>The pass order for a walk from <paramref name="entry"/> as the generated table gives it (null
    /// without one) and as the reflection walk gives it: a test holds the two equal.</summary>
    internal static (IReadOnlyList<Type>? Generated, IReadOnlyList<Type> Reflected) PassOrders(Assembly entry)
    {
        var table = GeneratedInjection.For(entry);
        var reflected = new List<Type>();
        ScanByReflection(entry, reflected, new Dictionary<Type, Invoker>());
        return (table is null ? null : Array.ConvertAll(table, static t => t.Type), reflected);
    }

    /// <summary>Forgets bindings and the type cache so a test can start from a fresh process state.</summary>
    internal static void ResetForTests()
    {
        dependencyMap.Clear();
        cachedTypes = null;
        injMethods = null;
    }

    /// <summary>
    /// Builds the type list and method cache once. The build-time table of the entry module gives both (no
    /// reflection, so a natively compiled build works); a module built without one falls back to the walk over
    /// modules and types by reflection, which gives the same order (a test holds the two equal).
    /// </summary>
    private static void BuildCache()
    {
        if (cachedTypes is not null && injMethods is not null) return;
        var entry = entryModule ?? Assembly.GetEntryAssembly() ?? typeof(Injector).Assembly;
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
        cachedTypes = types;
        injMethods = map;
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

    private static List<Type> GetComponentTypesWithMethodName(string name)
    {
        BuildCache();
        return name == InjectorMethodName ? new List<Type>(cachedTypes!) : [];
    }

    private static object? GetDependencyFor(Type type)
    {
        if (dependencyMap.TryGetValue(type, out var instance)) return instance;
        throw new KeyNotFoundException(string.Format("No type {0} in dependency map!", type.FullName ?? type.Name));
    }

    private static void InjectToCmp(Type type, Component component)
    {
        var methods = injMethods;
        if (methods is null || !methods.TryGetValue(type, out var entry)) return;
        entry.Invoke(component);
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
        public abstract void Invoke(Component component);
    }

    private sealed class GeneratedInvoker(Action<Component, Func<Type, object?>> inject) : Invoker
    {
        public override void Invoke(Component component) => inject(component, Resolve);
    }

    private sealed class ReflectedInvoker(InjectMethod[] methods) : Invoker
    {
        public override void Invoke(Component component)
        {
            foreach (var method in methods)
            {
                var parameters = method.ParameterTypes;
                var args = parameters.Length == 0 ? Array.Empty<object?>() : new object?[parameters.Length];
                for (int i = 0; i < parameters.Length; i++) args[i] = GetDependencyFor(parameters[i]);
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
