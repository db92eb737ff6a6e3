using System.Numerics;

namespace Hopspire.Engine;

/// <summary>
/// The engine: scenes, objects, the frame loop and every service the game's components run in.
///
/// One frame (<see cref="Step"/>), in this order:
///  1. Clock: real delta capped at <see cref="Clock.MaxDelta"/>; game delta = real delta × time scale.
///  2. Input: pointer and key events pushed by the host become UI clicks and drags (<see cref="UiSystem"/>).
///  3. Scene operations that finished loading or unloading complete (creation callbacks of a loaded scene, in
///     scene order, then its completion callback); then first-frame callbacks of components not started yet.
///  4. Per-frame update, only for components that declare one.
///  5. Routines whose wait (next frame, seconds of game or real time) is over resume.
///  6. Tweens and delayed calls advance: scaled ones by the game delta, real-time ones by the real delta.
///  7. Physics: dynamic bodies integrate, then trigger contacts are raised by diffing overlapping pairs.
///  8. Animation and particle effects advance.
///  9. (The host draws, after <see cref="Step"/> returns.)
/// 10. End of frame: routines waiting for the end of the frame resume; destroyed objects and components are torn
///     down (destroy callbacks, detach; their routines and tweens are already dead). When the frame ends, nothing
///     in the world refers to them any more: not the object list, the scene roots, the update and start lists,
///     routines, tweens, physics, animation, effects or the UI kit. A game that destroys what it no longer needs
///     runs for ever in the same memory, whether or not anything asks for <see cref="AllObjects"/>.
///
/// A paused world (<see cref="IsPaused"/>) runs step 2 only: the UI still takes clicks (a pause menu lives in
/// it), but no clock, callback, routine, tween, delayed call (real-time ones too), physics, animation or effect
/// advances, so the game resumes exactly where it stopped.
/// </summary>
public sealed class World
{
    public const string MainCameraTag = "MainCamera";

    [ThreadStatic] private static World? current;

    private readonly Dictionary<string, Action<Scene>> sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<Scene> scenes = new();
    private readonly List<SceneObject> objects = new();
    private List<Component> startQueue = new();
    private List<Component> startBatch = new();
    private readonly List<Component> updaters = new();
    private List<SceneObject> destroyQueue = new();
    private List<SceneObject> destroyBatch = new();
    private List<Component> componentDestroyQueue = new();
    private List<Component> componentDestroyBatch = new();
    private readonly List<(SceneOperation op, string name, Action<Scene>? done)> pendingLoads = new();
    private readonly List<(SceneOperation op, Scene scene, Action<SceneOperation>? done)> pendingUnloads = new();
    private int nextSceneHandle = 1;
    private Camera? mainCamera;
    private long treeVersion;
    private bool mainCameraStale = true;
    // Every camera component made on this world that is not torn down yet (usually one): what can change the
    // main camera's answer.
    private readonly List<Camera> liveCameras = new();

    public World(IPreferences? preferences = null, int? seed = null)
    {
        Clock = new Clock();
        Log = new Log();
        Random = seed is { } s ? new GameRandom(s) : new GameRandom();
        Preferences = preferences ?? new MemoryPreferences();
        Assets = new AssetCatalogue(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Effects = new EffectsSystem(this);
        Ui = new UiSystem(this);
        Audio = new AudioService(Clock, Log);
        Screen = new ScreenInfo();
        ActiveScene = Scene.Empty;
        current = this;
    }

    /// <summary>The world of the calling thread: the last one made or made current on it.
    /// Plain game classes (the player store) use it for the preferences and the log.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is current on this thread.");

    public static World? CurrentOrNull => current;

    public void MakeCurrent() => current = this;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> moduleState = new();

    /// <summary>
    /// The state a module above the engine keeps for this world (the injector's bindings, the tower builder's
    /// first height), made on first use and living as long as the world: two worlds in one process never see each
    /// other's. Safe to read from worker threads.
    /// </summary>
    public T ModuleState<T>() where T : class, new() => (T)moduleState.GetOrAdd(typeof(T), static _ => new T());

    // Component classes found to have no update of their own in this world: the base update ran for one of their
    // instances (see Component.DeclaresUpdate). Read and written on the world's own thread only.
    private readonly HashSet<Type> noUpdate = new();

    internal void MarkNoUpdate(Type type) => noUpdate.Add(type);

    internal bool HasNoUpdate(Type type) => noUpdate.Contains(type);

    public Clock Clock { get; }
    public Log Log { get; }
    public GameRandom Random { get; }
    public IPreferences Preferences { get; set; }
    public AssetCatalogue Assets { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public EffectsSystem Effects { get; }
    public UiSystem Ui { get; }

    /// <summary>Sound cues and music; records what played when the host attached no output.</summary>
    public AudioService Audio { get; }
    public ScreenInfo Screen { get; }

    /// <summary>While true, <see cref="Step"/> only handles input (see the class comment). Pausing by time scale
    /// would not do: real-time delayed calls and waits ignore it.</summary>
    public bool IsPaused { get; set; }

    /// <summary>The scene new objects go to when no parent is given.</summary>
    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => scenes;

    /// <summary>Changes whenever the loaded scenes' trees may have changed in what a walk of them finds: a scene
    /// loaded or unloaded, an object made, moved, (de)activated or destroyed, a component added, enabled, disabled
    /// or destroyed. Code that walks the trees for something (the meshes to draw, a volume's body) keeps its
    /// result while this stays the same, so that a steady frame walks nothing.</summary>
    public long TreeVersion => treeVersion;

    internal void TreeChanged() => treeVersion++;

    /// <summary>Every live object: in loaded scenes and templates alike, in creation order.</summary>
    public IReadOnlyList<SceneObject> AllObjects => objects;

    // ----- scenes -----

    /// <summary>Registers the builder of a scene. The builder fills the scene with objects; their creation
    /// callbacks run when the builder has finished, in scene order.</summary>
    public void RegisterScene(string name, Action<Scene> builder) => sceneBuilders[name] = builder;

    public bool HasScene(string name) => sceneBuilders.ContainsKey(name);

    /// <summary>Loads a scene additively; it completes on a later frame, then <paramref name="completed"/> runs.</summary>
    public SceneOperation LoadSceneAsync(string name, Action<Scene>? completed = null)
    {
        var op = new SceneOperation(null);
        pendingLoads.Add((op, name, completed));
        return op;
    }

    /// <summary>Loads a scene additively at once (builder, then creation callbacks). Throws for an unknown name.</summary>
    public Scene LoadScene(string name)
    {
        if (!sceneBuilders.TryGetValue(name, out var builder))
            throw new InvalidOperationException($"Scene '{name}' is not registered.");
        var scene = new Scene(nextSceneHandle++, name, this);
        scenes.Add(scene);
        treeVersion++;
        if (ActiveScene.IsEmpty) ActiveScene = scene;
        var previousActive = ActiveScene;
        ActiveScene = scene; // objects made by the builder without a parent go to this scene
        try
        {
            builder(scene);
        }
        finally
        {
            ActiveScene = previousActive;
        }
        scene.IsLoaded = true;
        treeVersion++;
        foreach (var root in scene.roots.ToArray()) CreateSubtree(root);
        return scene;
    }

    /// <summary>An empty, loaded scene for building by hand; objects added to it are created at once.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(nextSceneHandle++, name, this) { IsLoaded = true };
        scenes.Add(scene);
        treeVersion++;
        if (ActiveScene.IsEmpty) ActiveScene = scene;
        return scene;
    }

    public SceneOperation UnloadSceneAsync(Scene scene, Action<SceneOperation>? completed = null)
    {
        var op = new SceneOperation(scene);
        pendingUnloads.Add((op, scene, completed));
        return op;
    }

    public Scene? FindScene(string name)
    {
        foreach (var s in scenes)
        {
            if (s.IsLoaded && s.Name == name) return s;
        }
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) return false;
        ActiveScene = scene;
        return true;
    }

    // ----- objects -----

    /// <summary>Makes an object in the active scene (or under <paramref name="parent"/>, in its scene).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent?.Object.Scene ?? ActiveScene;
        var obj = new SceneObject(this, name, scene);
        objects.Add(obj);
        treeVersion++;
        if (parent is not null) parent.InsertChild(obj.Transform);
        else if (!scene.IsEmpty) scene.roots.Add(obj);
        return obj;
    }

    /// <summary>Makes an object in the given scene, as a root.</summary>
    public SceneObject CreateObject(string name, Scene scene) => CreateObject(name, scene, 2);

    /// <summary>Makes an object in the given scene, as a root, with room for this many components.</summary>
    internal SceneObject CreateObject(string name, Scene scene, int componentCapacity)
    {
        var obj = new SceneObject(this, name, scene, componentCapacity);
        objects.Add(obj);
        treeVersion++;
        if (!scene.IsEmpty) scene.roots.Add(obj);
        return obj;
    }

    /// <summary>Makes a template root: an object that belongs to no scene and gets no callbacks.</summary>
    public SceneObject CreateTemplate(string name) => CreateObject(name, Scene.Empty);

    /// <summary>Copies a template (or any object) under <paramref name="parent"/>: with <paramref name="keepWorld"/>
    /// false the template's local placement is used in the parent's frame; with true its world placement is kept.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorld = false)
    {
        var copy = TemplateCopier.Copy(this, original, parent, keepWorld);
        CreateSubtree(copy);
        return copy;
    }

    /// <summary>Copies an object and places the copy at a world position and rotation, under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(this, original, parent, keepWorld: false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        CreateSubtree(copy);
        return copy;
    }

    /// <summary>Copies the object of a component and returns the matching component of the copy.</summary>
    public T Instantiate<T>(T original, Transform? parent = null, bool keepWorld = false) where T : Component =>
        (T)TemplateCopier.MatchingComponent(original, Instantiate(original.Object, parent, keepWorld));

    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        (T)TemplateCopier.MatchingComponent(original, Instantiate(original.Object, position, rotation, parent));

    /// <summary>Destroys an object and its subtree at the end of the frame. From now on its routines, tweens and
    /// delayed calls are silent.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyRequested) return;
        treeVersion++;
        MarkDestroyRequested(obj);
        destroyQueue.Add(obj);
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyRequested) return;
        c.IsDestroyRequested = true;
        treeVersion++;
        if (c is Camera camera) CameraChanged(camera);
        componentDestroyQueue.Add(c);
    }

    /// <summary>Every component of type T (subclasses included) on live objects: active and inactive, in loaded
    /// scenes and on templates that belong to no scene. Callers filter what they do not want.</summary>
    public List<T> FindAllComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.IsDestroyRequested) continue;
            foreach (var c in o.ComponentList)
            {
                if (!c.IsDestroyRequested && c is T t) list.Add(t);
            }
        }
        return list;
    }

    /// <summary>The first component of type T on an active object of a loaded scene, scenes in load order.</summary>
    public T? FindFirstActive<T>() where T : class
    {
        foreach (var scene in scenes)
        {
            if (!scene.IsLoaded) continue;
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive: false);
                if (found is not null) return found;
            }
        }
        return null;
    }

    /// <summary>The first enabled camera component on an active object tagged as main: scenes in load order,
    /// each scene's roots in order, depth first. Renderers and screen-space UI ask every frame, so the answer is
    /// kept and worked out again only after something that could change it: a camera created, enabled, disabled,
    /// activated, deactivated or destroyed (directly or with an ancestor), a camera's object tagged anew, or a
    /// camera's object or one of its ancestors moved in the tree or to another scene.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (mainCameraStale)
            {
                MainCameraSearches++;
                mainCamera = FindMainCameraInScenes();
                mainCameraStale = false;
            }
            return mainCamera;
        }
    }

    /// <summary>How often <see cref="MainCamera"/> has searched the scenes (tests hold that a steady frame does not).</summary>
    internal int MainCameraSearches { get; private set; }

    /// <summary>What <see cref="MainCamera"/> would be if it searched the scenes now (tests check the kept answer
    /// against it).</summary>
    internal Camera? FindMainCameraInScenes()
    {
        foreach (var scene in scenes)
        {
            if (!scene.IsLoaded) continue;
            foreach (var root in scene.roots)
            {
                var found = FindMainCamera(root);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static Camera? FindMainCamera(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyRequested) return null;
        if (obj.CompareTag(MainCameraTag))
        {
            foreach (var c in obj.ComponentList)
            {
                if (c is Camera cam && cam.Enabled && !cam.IsDestroyRequested) return cam;
            }
        }
        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindMainCamera(child.Object);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>A camera's state changed in a way that may change <see cref="MainCamera"/>.</summary>
    internal void CameraChanged(Camera camera)
    {
        mainCameraStale = true;
        if (camera.IsDestroyed) liveCameras.Remove(camera);
        else if (!liveCameras.Contains(camera)) liveCameras.Add(camera);
    }

    /// <summary>An object moved in the tree, to another scene, was (de)activated or tagged anew: the kept main camera stands
    /// only if no camera we know of sits on that object or below it (a short walk up from each camera).</summary>
    internal void ObjectChanged(SceneObject obj)
    {
        if (mainCameraStale) return;
        for (int i = 0; i < liveCameras.Count; i++)
        {
            for (var t = liveCameras[i].Object.Transform; t is not null; t = t.Parent)
            {
                if (ReferenceEquals(t.Object, obj))
                {
                    mainCameraStale = true;
                    return;
                }
            }
        }
    }

    // ----- the frame -----

    /// <summary>Runs one frame with the given real delta (seconds). See the class comment for the order.</summary>
    public void Step(float realDelta)
    {
        MakeCurrent();
        if (IsPaused)
        {
            Ui.ProcessInput();
            return;
        }
        Clock.Advance(realDelta);                     // 1
        Ui.ProcessInput();                            // 2
        CompleteSceneOperations();                    // 3
        RunFirstFrames();
        RunUpdates();                                 // 4
        Routines.ResumeFrameWaits();                  // 5
        Tweens.Update(Clock.DeltaTime, Clock.RealDeltaTime); // 6
        Physics.Step(Clock.DeltaTime);                // 7
        Animation.Step(Clock.DeltaTime);              // 8
        Effects.Step(Clock.DeltaTime);
        Routines.ResumeEndOfFrame();                  // 10
        TearDownDestroyed();
    }

    /// <summary>Logs a failure raised in an engine callback: its message as an error, the stack as info.</summary>
    public void ReportFailure(Exception ex, object? where = null)
    {
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        Log.Error(ex.Message);
        Log.Info($"  ({ex.GetType().Name}{(where is null ? "" : " in " + where)}) {ex.StackTrace}");
    }

    private void CompleteSceneOperations()
    {
        if (pendingUnloads.Count > 0)
        {
            var unloads = pendingUnloads.ToArray();
            pendingUnloads.Clear();
            foreach (var (op, scene, done) in unloads)
            {
                if (scene.IsLoaded)
                {
                    foreach (var root in scene.roots.ToArray()) Destroy(root);
                    TearDownDestroyed();
                    scene.IsLoaded = false;
                    scenes.Remove(scene);
                    treeVersion++;
                    if (ActiveScene == scene) ActiveScene = scenes.Count > 0 ? scenes[0] : Scene.Empty;
                }
                op.IsDone = true;
                Invoke(() => done?.Invoke(op));
            }
        }
        if (pendingLoads.Count > 0)
        {
            var loads = pendingLoads.ToArray();
            pendingLoads.Clear();
            foreach (var (op, name, done) in loads)
            {
                Scene scene;
                try
                {
                    scene = LoadScene(name);
                }
                catch (Exception ex)
                {
                    ReportFailure(ex, "scene load");
                    op.IsDone = true;
                    continue;
                }
                op.Scene = scene;
                op.IsDone = true;
                Invoke(() => done?.Invoke(scene));
            }
        }
    }

    private void RunFirstFrames()
    {
        if (startQueue.Count == 0) return;
        // Swap buffers: callbacks may queue more starts, which wait for the next frame.
        (startQueue, startBatch) = (startBatch, startQueue);
        var batch = startBatch;
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            c.InStartList = false;
            if (c.IsDestroyRequested || c.Started) continue;
            if (!c.IsActiveAndEnabled)
            {
                // Not ready yet: it starts in the first frame it is enabled and active.
                continue;
            }
            c.Started = true;
            Invoke(c, static x => x.OnFirstFrame());
            if (c.DeclaresUpdate && !c.InUpdateList)
            {
                c.InUpdateList = true;
                updaters.Add(c);
            }
        }
        batch.Clear();
    }

    private void RunUpdates()
    {
        int count = updaters.Count;
        bool anyDead = false;
        for (int i = 0; i < count; i++)
        {
            var c = updaters[i];
            if (c.IsDestroyRequested) { anyDead = true; continue; }
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                c.OnUpdate();
            }
            catch (Exception ex)
            {
                ReportFailure(ex, c);
            }
            // A class without an update of its own ran the base one once: it leaves the list.
            if (c.UpdateMissing) anyDead = true;
        }
        if (anyDead)
        {
            updaters.RemoveAll(static c =>
            {
                if (!c.IsDestroyRequested && !c.UpdateMissing) return false;
                c.InUpdateList = false;
                return true;
            });
        }
    }

    private void TearDownDestroyed()
    {
        if (componentDestroyQueue.Count == 0 && destroyQueue.Count == 0) return;
        treeVersion++;
        while (componentDestroyQueue.Count > 0)
        {
            (componentDestroyQueue, componentDestroyBatch) = (componentDestroyBatch, componentDestroyQueue);
            foreach (var c in componentDestroyBatch)
            {
                TearDownComponent(c);
                c.Object.RemoveComponentNow(c);
            }
            componentDestroyBatch.Clear();
        }
        while (destroyQueue.Count > 0)
        {
            // Destroy callbacks may destroy more objects: they are torn down in the next round of this loop.
            (destroyQueue, destroyBatch) = (destroyBatch, destroyQueue);
            foreach (var obj in destroyBatch)
            {
                if (obj.IsDestroyed) continue;
                TearDownSubtree(obj);
                var parent = obj.Transform.Parent;
                if (parent is not null) parent.DetachChild(obj.Transform);
                else obj.Scene.roots.Remove(obj);
            }
            destroyBatch.Clear();
        }
        ForgetTornDown();
    }

    /// <summary>Drops every reference the world and its services still hold to what was just torn down. Runs only
    /// in frames that tore something down; a steady frame pays nothing and allocates nothing.</summary>
    private void ForgetTornDown()
    {
        objects.RemoveAll(static o => o.IsDestroyed);
        updaters.RemoveAll(static c =>
        {
            if (!c.IsDestroyed) return false;
            c.InUpdateList = false;
            return true;
        });
        // Made and destroyed before their first frame: they would only leave the start list next frame.
        startQueue.RemoveAll(static c =>
        {
            if (!c.IsDestroyed) return false;
            c.InStartList = false;
            return true;
        });
        Routines.ForgetDestroyedOwners();
        Tweens.ForgetDestroyedTargets();
        Ui.ForgetDestroyed();
    }

    private void TearDownSubtree(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++) TearDownComponent(components[i]);
        obj.ClearComponentsNow();
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) TearDownSubtree(children[i].Object);
        obj.IsDestroyed = true;
    }

    private void TearDownComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyRequested = true;
        if (c.Created)
        {
            if (c.EnabledNotified)
            {
                c.EnabledNotified = false;
                Invoke(c, static x => x.OnDisabled());
            }
            Invoke(c, static x => x.OnDestroyed());
        }
        c.IsDestroyed = true;
        if (c is Camera camera) CameraChanged(camera);
        Physics.Forget(c);
    }

    private void MarkDestroyRequested(SceneObject obj)
    {
        obj.IsDestroyRequested = true;
        foreach (var c in obj.ComponentList)
        {
            c.IsDestroyRequested = true;
            if (c is Camera camera) CameraChanged(camera);
        }
        foreach (var child in obj.Transform.ChildList) MarkDestroyRequested(child.Object);
    }

    // ----- lifecycle plumbing -----

    internal void OnComponentAdded(Component c)
    {
        var obj = c.Object;
        if (obj.IsDestroyRequested) c.IsDestroyRequested = true;
        treeVersion++;
        if (c is Camera camera) CameraChanged(camera);
        if (obj.Scene.IsLoaded && obj.ActiveInHierarchy) CreateComponent(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        treeVersion++;
        if (c is Camera camera) CameraChanged(camera);
        if (!c.Created || c.IsDestroyRequested) return;
        SyncEnabled(c);
    }

    internal void OnActiveChanged(SceneObject obj, bool nowActive)
    {
        treeVersion++;
        ObjectChanged(obj);
        if (!obj.Scene.IsLoaded) return;
        if (nowActive) CreateSubtree(obj);
        else DisableSubtree(obj);
    }

    internal void OnParentChanged(SceneObject obj)
    {
        treeVersion++;
        ObjectChanged(obj);
        var parent = obj.Transform.Parent;
        if (parent is null)
        {
            if (!obj.Scene.IsEmpty && !obj.Scene.roots.Contains(obj)) obj.Scene.roots.Add(obj);
        }
        else
        {
            obj.Scene.roots.Remove(obj);
            if (obj.Scene != parent.Object.Scene) SetSceneRecursive(obj, parent.Object.Scene);
        }
    }

    internal void MoveToScene(SceneObject obj, Scene scene)
    {
        treeVersion++;
        ObjectChanged(obj);
        obj.Scene.roots.Remove(obj);
        SetSceneRecursive(obj, scene);
        if (obj.Transform.Parent is null && !scene.IsEmpty) scene.roots.Add(obj);
    }

    private static void SetSceneRecursive(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Transform.ChildList) SetSceneRecursive(child.Object, scene);
    }

    /// <summary>Creation callbacks for the active part of a subtree, depth first, components in attach order.</summary>
    internal void CreateSubtree(SceneObject obj)
    {
        if (!obj.Scene.IsLoaded || !obj.ActiveInHierarchy || obj.IsDestroyRequested) return;
        // Index loops: callbacks may add components or children, which then get their callbacks here too.
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Created) CreateComponent(c);
            else SyncEnabled(c);
        }
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (child.ActiveSelf) CreateSubtree(child);
        }
    }

    private void DisableSubtree(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i].Created) SyncEnabled(components[i]);
        }
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) DisableSubtree(children[i].Object);
    }

    private void CreateComponent(Component c)
    {
        if (c.Created || c.IsDestroyRequested) return;
        c.Created = true;
        Invoke(c, static x => x.OnCreated());
        SyncEnabled(c);
    }

    private void SyncEnabled(Component c)
    {
        bool live = c.IsActiveAndEnabled;
        if (live && !c.EnabledNotified)
        {
            c.EnabledNotified = true;
            Invoke(c, static x => x.OnEnabled());
            if (!c.Started && !c.InStartList)
            {
                c.InStartList = true;
                startQueue.Add(c);
            }
        }
        else if (!live && c.EnabledNotified)
        {
            c.EnabledNotified = false;
            Invoke(c, static x => x.OnDisabled());
        }
    }

    private void Invoke(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception ex)
        {
            ReportFailure(ex, c);
        }
    }

    private void Invoke(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            ReportFailure(ex);
        }
    }
}

/// <summary>The screen in pixels and its safe area (the whole screen on desktop). The host keeps it current.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;

    /// <summary>The safe area in pixels (x, y, width, height), origin at the bottom left; null means the whole screen.</summary>
    public (float X, float Y, float Width, float Height)? SafeAreaOverride { get; set; }

    public (float X, float Y, float Width, float Height) SafeArea => SafeAreaOverride ?? (0f, 0f, Width, Height);
}
