namespace Hopspire.Engine;

/// <summary>
/// A scene: a named list of root objects. Scene handles start at 1; <see cref="Empty"/> (handle 0) is the scene
/// value of objects that belong to no scene, such as templates.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(int handle, string name, World? world = null)
    {
        Handle = handle;
        Name = name;
        World = world;
    }

    public static Scene Empty { get; } = new(0, string.Empty);

    /// <summary>The world the scene belongs to; none for <see cref="Empty"/>.</summary>
    public World? World { get; }

    public int Handle { get; }

    public string Name { get; }

    /// <summary>True once the scene's builder has run and until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public bool IsEmpty => Handle == 0;

    public IReadOnlyList<SceneObject> RootObjects => roots;

    public override string ToString() => IsEmpty ? "(no scene)" : $"{Name} #{Handle}";
}

/// <summary>The state of an asynchronous scene load or unload; completes on a later frame.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(Scene? scene) => Scene = scene;

    public Scene? Scene { get; internal set; }

    public bool IsDone { get; internal set; }
}
