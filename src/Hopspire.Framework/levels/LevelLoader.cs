using Hopspire.Engine;

namespace LevelLoader;

/// <summary>
/// Loads level scenes additively, one at a time: a request unloads the level loaded last (after its
/// <see cref="BaseLevel.Cleanup"/>), loads the scene the provider names, makes it the active scene, and hands
/// the first active level component of the requested type to the caller.
/// </summary>
public sealed class LevelLoader
{
    private readonly World world;
    private BaseLevel? currentLoadedLevel;
    private readonly INextLevelNameProvider nextLevelNameProvider;
    private bool loading;

    public LevelLoader(INextLevelNameProvider nextLevelNameProvider)
        : this(nextLevelNameProvider, World.Current)
    {
    }

    public LevelLoader(INextLevelNameProvider nextLevelNameProvider, World world)
    {
        this.nextLevelNameProvider = nextLevelNameProvider;
        this.world = world;
    }

    /// <summary>The level found by the last completed load, while it still exists.</summary>
    public BaseLevel? CurrentLoadedLevel => Exists(currentLoadedLevel) ? currentLoadedLevel : null;

    public bool IsLoading => loading;

    public void LoadNextLevel<T>(Action<T?>? onLevelLoaded = null) where T : BaseLevel
    {
        if (loading)
        {
            world.Log.Error("ALREADY LOADING LEVEL NOW!");
            return;
        }
        if (Exists(currentLoadedLevel)) UnloadCurrentLevel(_ => Load(onLevelLoaded));
        else Load(onLevelLoaded);
    }

    public void UnloadCurrentLevel(Action<SceneOperation?>? callback = null)
    {
        if (Exists(currentLoadedLevel))
        {
            var level = currentLoadedLevel!;
            level.Cleanup();
            world.UnloadSceneAsync(level.Object.Scene, op => callback?.Invoke(op));
        }
        else
        {
            callback?.Invoke(null);
        }
    }

    private void Load<T>(Action<T?>? onLevelLoaded) where T : BaseLevel
    {
        loading = true;
        var name = nextLevelNameProvider.GetNextLevelName();
        if (!world.HasScene(name))
        {
            // A name the engine cannot load would leave the loader stuck in its loading state for good:
            // refuse it with a clear error and stay ready for the next request.
            loading = false;
            world.Log.Error($"No level scene named '{name}'");
            return;
        }
        world.LoadSceneAsync(name, scene =>
        {
            loading = false;
            world.SetActiveScene(scene);
            var level = world.FindFirstActive<T>();
            currentLoadedLevel = level;
            onLevelLoaded?.Invoke(level);
        });
    }

    private static bool Exists(BaseLevel? level) =>
        level is not null && !level.IsDestroyed && SceneObject.Exists(level.Object);
}
