/*
 * Samples the block catalogue many times to check how often each kind comes up, and that a draw
 * hands out the catalogue's own templates, which are compared by reference.
 */
using Hopspire.Engine;
using Hopspire.Game;
using static Hopspire.Game.Tests.Tower.TowerFixture;

namespace Hopspire.Game.Tests.Tower;

public class BlocksStorageTests
{
    [Theory]
    [InlineData(0f, 0.0, 0.0)]
    [InlineData(1f, 1.0, 0.0)]
    [InlineData(0.65f, 0.65, 0.02)]
    [InlineData(0.2f, 0.2, 0.02)]
    public void PassableIsStaticWithTheGivenChance(float chance, double expected, double tolerance)
    {
        var world = NewWorld(11);
        var store = Catalogue(world);
        const int draws = 10000;
        int statics = 0;
        for (int i = 0; i < draws; i++)
        {
            var t = store.Passable(chance);
            Assert.True(t == store.StaticBlocks[0] || t == store.OnceBlocks[0]);
            if (t == store.StaticBlocks[0]) statics++;
        }
        // Over 10000 draws at 0.65 the share has a standard deviation of about 0.005, so 0.02
        // leaves some four of them. Chances 0 and 1 get no slack and must hold on every draw.
        Assert.InRange(statics / (double)draws, expected - tolerance, expected + tolerance);

        int obstacles = 0;
        for (int i = 0; i < draws; i++)
        {
            var t = store.Impassable(chance);
            // A missed roll gives null here, where Passable would give a once block.
            Assert.True(t is null || t == store.ObstacleBlocks[0]);
            if (t is not null) obstacles++;
        }
        Assert.InRange(obstacles / (double)draws, expected - tolerance, expected + tolerance);
    }

    [Fact]
    public void EveryTemplateOfAKindCanBeDrawn()
    {
        var world = NewWorld(5);
        var store = Catalogue(world);
        store.StaticBlocks.Add(BlockTemplate(world, "static 2"));
        store.StaticBlocks.Add(BlockTemplate(world, "static 3"));

        var seen = new HashSet<Block>();
        // With equal odds among three templates, a given one stays unseen for 300 draws with a
        // chance of (2/3)^300, practically never.
        for (int i = 0; i < 300; i++) seen.Add(store.Static);

        Assert.Equal(store.StaticBlocks.ToHashSet(), seen);
        Assert.Same(store.OnceBlocks[0], store.Once);
        Assert.Same(store.ObstacleBlocks[0], store.Obstacle);
    }
}
