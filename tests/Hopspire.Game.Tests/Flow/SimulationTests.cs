/*
 * Checks that LevelOverrides takes only known settings with numeric values, and that accepted
 * values reach the loaded level. Add returns null on success or a message on refusal; Apply runs
 * through the fixture's configure hook.
 */
namespace Hopspire.Game.Tests.Flow;

public class SimulationTests
{
    [Theory]
    [InlineData("obstacleness=20", null)]
    [InlineData("speed=3", "unknown setting 'speed'")]
    [InlineData("rows=lots", "'lots' is not a number for rows")]
    [InlineData("rows", "'rows' is not name=value")]
    public void OverridesTakeKnownNumericSettingsOnly(string assignment, string? error)
    {
        var o = new LevelOverrides();
        var message = o.Add(assignment);
        // Only the start is compared, so a message may carry more detail.
        if (error is null) Assert.Null(message);
        else Assert.StartsWith(error, message);
    }

    [Fact]
    public void OverridesReachTheSceneAndTheTemplates()
    {
        var o = new LevelOverrides();
        Assert.Null(o.Add("obstacleness=55"));
        Assert.Null(o.Add("breakDelay=0.5"));
        Assert.Null(o.Add("botDelay=2"));
        var f = new LevelFixture(configure: s => o.Apply(s.RootObjects[0].World, s));
        // Each setting lands elsewhere: the block spawner, the first bot template, and every once
        // block in the shared asset.
        Assert.Equal(55, f.Level.blockSpawner!.obstacleness);
        Assert.Equal(2f, f.Level.spawner!.botTemplates[0].delay);
        Assert.All(f.World.Assets.Load<BlocksStorage>(LevelScene.BlocksAsset)!.OnceBlocks, b => Assert.Equal(0.5f, b.breakDelay));
    }
}
