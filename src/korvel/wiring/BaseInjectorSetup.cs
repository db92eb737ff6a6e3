using Hopspire.Engine;

namespace korvel;

/// <summary>
/// A scene's setup: binds the instances its scene's components receive. The scene-wide pass runs it through
/// <see cref="Setup"/>, once per instance unless <see cref="allowMultiInjection"/> is set.
/// </summary>
public abstract class BaseInjectorSetup : Component
{
    private const int NotEditableFlags = 8;
    private const int HiddenAndNeverSavedFlags = 61;

    /// <summary>Scene data: lets later passes over the same scene run the setup again.</summary>
    public bool allowMultiInjection;

    /// <summary>Runtime state: the setup step has completed at least once on this instance.</summary>
    public bool injected;

    /// <summary>Runs <see cref="BuildSetup"/> under the run-once rule. A failing setup stays not injected.</summary>
    public void Setup()
    {
        if (injected && !allowMultiInjection) return;
        BuildSetup();
        injected = true;
    }

    protected abstract void BuildSetup();

    /// <summary>
    /// Every loaded component of type <typeparamref name="T"/> that sits on an object of a scene, in any loaded
    /// scene, active or not; templates and objects flagged exactly 8 or exactly 61 are left out. The finders look
    /// in the world whose scene-wide pass is running (the setup's own), or else in the current world.
    /// </summary>
    protected static List<T> GetInstancedComponents<T>() where T : Component =>
        Filter(Searched.FindAllComponents<T>(), static (_, _) => true, string.Empty);

    protected static List<T> GetInstancedComponentsWithName<T>(string name) where T : Component =>
        Filter(Searched.FindAllComponents<T>(), static (c, n) => string.Equals(c.Object.Name, n, StringComparison.Ordinal), name);

    protected static List<T> GetInstancedComponentsWithTag<T>(string tag) where T : Component =>
        Filter(Searched.FindAllComponents<T>(), static (c, t) => c.Object.CompareTag(t), tag);

    private static World Searched => Injector.PassWorld ?? World.Current;

    private static List<T> Filter<T>(List<T> all, Func<T, string, bool> keep, string arg) where T : Component
    {
        var result = new List<T>(all.Count);
        foreach (var c in all)
        {
            if (!keep(c, arg)) continue;
            // Whole-value comparisons: any other combination of flags, 9 for example, passes.
            int flags = (int)c.HideFlags;
            if (flags == NotEditableFlags || flags == HiddenAndNeverSavedFlags) continue;
            if (c.Object.Scene.IsEmpty) continue;
            result.Add(c);
        }
        return result;
    }
}
