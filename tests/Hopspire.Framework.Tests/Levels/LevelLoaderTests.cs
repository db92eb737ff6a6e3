/*
 * Drives the level loader against a World whose scenes are registered by name and which moves only
 * when a test calls Step. MakeWorld registers the scenes, NamedProvider hands out their names in
 * turn, and TestLevel notes its cleanup in a static journal. A typical test requests a load, steps
 * the world until the pending work is done, then checks the callback, the current level and the
 * log. The journal is shared by the tests, so one that reads it must clear it first.
 */
using Hopspire.Engine;
using LevelLoader;
using Loader = LevelLoader.LevelLoader;

namespace Hopspire.Framework.Tests.Levels;

public sealed class TestLevel : BaseLevel
{
    /// <summary>
    /// Static because the levels are created inside scene registration, where a test holds no
    /// reference to them.
    /// </summary>
    public static List<string> Journal { get; } = new();

    public override void Cleanup() => Journal.Add("cleanup " + Object.Scene.Name);
}

public sealed class NamedProvider(params string[] names) : INextLevelNameProvider
{
    private int next;

    /// <summary>
    /// Hands out the names in order, then repeats the last: "L1", "L2" gives L1, L2, L2. At least
    /// one name is needed, since an empty array makes the index -1.
    /// </summary>
    public string GetNextLevelName() => names[Math.Min(next++, names.Length - 1)];
}

public class LevelLoaderTests
{
    private static World MakeWorld()
    {
        var world = new World();
        foreach (var name in new[] { "L1", "L2", "Empty" })
        {
            world.RegisterScene(name, scene =>
            {
                // "Empty" is a valid scene without a level, so loading it succeeds but finds no
                // TestLevel.
                if (name != "Empty") world.CreateObject("level " + name, scene).AddComponent<TestLevel>();
            });
        }
        return world;
    }

    [Fact]
    public void FirstRequestLoadsWithoutUnloadingAndMakesTheSceneActive()
    {
        var world = MakeWorld();
        var loader = new Loader(new NamedProvider("L1"), world);
        TestLevel? got = null;
        int calls = 0;

        loader.LoadNextLevel<TestLevel>(l => { got = l; calls++; });
        // Still loading before the first Step, so the load does not complete inside the request.
        Assert.True(loader.IsLoading);
        world.Step(0.1f);

        Assert.Equal(1, calls);
        Assert.NotNull(got);
        Assert.Equal("L1", world.ActiveScene.Name);
        Assert.Same(world.ActiveScene, got!.Object.Scene);
        Assert.False(loader.IsLoading);
    }

    [Fact]
    public void SecondRequestCleansUpAndUnloadsTheFirstLevelThenLoads()
    {
        var world = MakeWorld();
        TestLevel.Journal.Clear();
        var loader = new Loader(new NamedProvider("L1", "L2"), world);
        loader.LoadNextLevel<TestLevel>();
        world.Step(0.1f);
        var first = loader.CurrentLoadedLevel;

        TestLevel? second = null;
        loader.LoadNextLevel<TestLevel>(l => second = l);
        // Checked before any Step: the old level's cleanup runs within the request itself, ahead
        // of its unload.
        Assert.Equal(new[] { "cleanup L1" }, TestLevel.Journal);
        // The old scene has to unload before the new one loads, so the test allows more steps than
        // a first load gets.
        for (int i = 0; i < 3; i++) world.Step(0.1f);

        Assert.NotNull(second);
        Assert.Equal("L2", second!.Object.Scene.Name);
        Assert.Null(world.FindScene("L1"));
        Assert.True(first!.IsDestroyed);
        Assert.Same(second, loader.CurrentLoadedLevel);
    }

    [Fact]
    public void ARequestDuringALoadIsRefusedOnceAndTheFirstStillCompletes()
    {
        var world = MakeWorld();
        var loader = new Loader(new NamedProvider("L1", "L2"), world);
        int firstCalls = 0, secondCalls = 0;
        loader.LoadNextLevel<TestLevel>(_ => firstCalls++);
        // This request is dropped rather than queued, so its callback count stays at zero even
        // after the step.
        loader.LoadNextLevel<TestLevel>(_ => secondCalls++);
        world.Step(0.1f);

        Assert.Equal(1, firstCalls);
        Assert.Equal(0, secondCalls);
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "ALREADY LOADING LEVEL NOW!");
    }

    [Fact]
    public void UnloadWithoutALevelCallsBackAtOnceWithNoHandle()
    {
        var world = MakeWorld();
        var loader = new Loader(new NamedProvider("L1"), world);
        // Starts as true so that the final false can only come from the callback.
        bool called = false, gotHandle = true;
        loader.UnloadCurrentLevel(op => { called = true; gotHandle = op is not null; });
        Assert.True(called);
        Assert.False(gotHandle);
    }

    [Fact]
    public void LoadWithoutCallbackStillRemembersTheLevelAndASceneWithoutOneGivesNone()
    {
        var world = MakeWorld();
        var loader = new Loader(new NamedProvider("L1", "Empty"), world);
        loader.LoadNextLevel<TestLevel>();
        world.Step(0.1f);
        Assert.NotNull(loader.CurrentLoadedLevel);

        // A null result looks the same as no callback at all, so the flag tells them apart.
        bool called = false;
        TestLevel? got = null;
        loader.LoadNextLevel<TestLevel>(l => { called = true; got = l; });
        for (int i = 0; i < 3; i++) world.Step(0.1f);
        Assert.True(called);
        Assert.Null(got);
        Assert.Null(loader.CurrentLoadedLevel);
    }

    [Fact]
    public void AnUnknownSceneNameIsRefusedAndTheLoaderStaysUsable()
    {
        var world = MakeWorld();
        // The refused request still uses up "Nowhere", which is why the second one gets "L1".
        var loader = new Loader(new NamedProvider("Nowhere", "L1"), world);
        loader.LoadNextLevel<TestLevel>();
        Assert.False(loader.IsLoading);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Nowhere"));
        loader.LoadNextLevel<TestLevel>();
        world.Step(0.1f);
        Assert.NotNull(loader.CurrentLoadedLevel);
    }
}
