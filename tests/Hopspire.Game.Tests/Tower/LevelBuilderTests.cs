/*
 * Builds towers out of box-mesh templates in a world without a scene file and checks which parts
 * are picked, how they stack, what bounds result and which win effect the builder holds. The
 * helpers run in a fixed order: Entry makes a palette entry, NewBuilder registers the palette with
 * the world and adds a LevelBuilder, then a test calls Build, with the level as an argument or
 * taken from an injected player. Since the middle count is captured per world, the world a builder
 * lives in is part of its input. A last class checks which particle emitters WinFx.Play starts.
 */
using System.Numerics;
using Framework.PlayerData;
using Hopspire.Engine;
using Hopspire.Game;
using static Hopspire.Game.Tests.Tower.TowerFixture;

namespace Hopspire.Game.Tests.Tower;

public sealed class LevelBuilderTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so a middle count captured by one case
    /// cannot leak into the next.
    /// </summary>
    private readonly World world = NewWorld();

    private SceneObject Part(string name, Vector3 size) => Part(world, name, size);

    /// <summary>
    /// The box's Z is the part's height in the tower: the builder stacks parts by mesh depth, so a
    /// size of (6, 1, 3) adds 3 to the height.
    /// </summary>
    private static SceneObject Part(World world, string name, Vector3 size)
    {
        var part = world.CreateTemplate(name);
        part.AddComponent<MeshRenderer>().mesh = MeshData.Box(size);
        return part;
    }

    private LevelBuilderInput Entry(string name, float bottom = 2f, float middle = 3f, float top = 1f) => Entry(world, name, bottom, middle, top);

    /// <summary>
    /// The three widths differ (8, 6, 4) so that a bounds width shows which part it came from: 5
    /// after a padding of 1 can only be the middle's 6.
    /// </summary>
    private static LevelBuilderInput Entry(World world, string name, float bottom = 2f, float middle = 3f, float top = 1f) => new()
    {
        bottom = Part(world, name + " bottom", new Vector3(8f, 1f, bottom)),
        middle = Part(world, name + " middle", new Vector3(6f, 1f, middle)),
        top = Part(world, name + " top", new Vector3(4f, 1f, top)),
    };

    private LevelBuilder NewBuilder(int levelHeight, params LevelBuilderInput[] palette) => NewBuilder(world, levelHeight, palette);

    /// <summary>
    /// The palette belongs to the world, not to the builder, so a second LevelBuilder added to the
    /// same world builds from the same entries.
    /// </summary>
    private static LevelBuilder NewBuilder(World world, int levelHeight, params LevelBuilderInput[] palette)
    {
        var storage = new LevelsStorage();
        storage.palette.AddRange(palette);
        world.Assets.Register("LevelsStorage", storage);
        var builder = world.CreateObject("Tower").AddComponent<LevelBuilder>();
        builder.levelHeight = levelHeight;
        return builder;
    }

    /// <summary>
    /// Gives the parameterless Build its level number. The holder is added to the player before the
    /// level is set.
    /// </summary>
    private static Player PlayerAtLevel(World world, int level)
    {
        var progress = new BaseProgressHolder(0, 10);
        var player = new Player(world.Preferences, world.Log);
        player.AddHolders(progress);
        progress.CurrentGlobalLevelIndex = level;
        return player;
    }

    /// <summary>
    /// With three entries the index wraps downwards too, where C#'s % alone would give a negative:
    /// -4 % 3 is -1, which becomes 2. int.MinValue % 3 is -2, which becomes 1; it also rules out
    /// Math.Abs, which throws on that value.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(-1, 2)]
    [InlineData(-3, 0)]
    [InlineData(-4, 2)]
    [InlineData(int.MinValue, 1)]
    public void PaletteEntriesCycleAndEveryIndexPicksOne(int idx, int expected)
    {
        var storage = new LevelsStorage();
        var entries = new[] { new LevelBuilderInput(), new LevelBuilderInput(), new LevelBuilderInput() };
        storage.palette.AddRange(entries);
        Assert.Same(entries[expected], storage.GetLevelParts(idx));
    }

    /// <summary>
    /// Level n takes entry n - 1, wrapped: level 4 gives 3 and so entry 0, level 0 gives -1 and so
    /// entry 2. Zero counts as even, so it doubles its 5 middles to 10.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0)]
    [InlineData(2, 10, 1)]
    [InlineData(3, 5, 2)]
    [InlineData(4, 10, 0)]
    [InlineData(5, 5, 1)]
    [InlineData(0, 10, 2)]
    [InlineData(-1, 5, 1)]
    public void TheLevelNumberPicksThePartsAndEvenLevelsDoubleTheMiddles(int level, int middles, int entry)
    {
        var palette = new[] { Entry("a"), Entry("b"), Entry("c") };
        var builder = NewBuilder(5, palette);
        builder.Inject(PlayerAtLevel(world, level));

        builder.Build();

        // Build writes the count it used back into levelHeight, so the field is no longer the
        // configured number afterwards.
        Assert.Equal(middles, builder.levelHeight);
        var names = builder.Transform.Children.Select(c => c.Object.Name).ToList();
        // One bottom and one top come on top of the middles. The copies are recognised by their
        // template's name, and child order is stacking order.
        Assert.Equal(middles + 2, names.Count);
        Assert.Equal(middles, names.Count(n => n == palette[entry].Middle!.Name));
        Assert.Equal(palette[entry].Bottom!.Name, names[0]);
        Assert.Equal(palette[entry].Top!.Name, names[^1]);
    }

    [Fact]
    public void TheFirstBuildInAWorldFixesTheMiddleCountForItsLaterScenes()
    {
        // Level 2 is even, so levelHeight ends at 10 while the count captured for the world stays
        // 5. Capturing the doubled value would make later levels grow with each build.
        var first = NewBuilder(5, Entry("a"));
        first.Build(2);
        Assert.Equal(10, first.levelHeight);

        // A reloaded scene's builder comes with another count; the captured one still rules.
        var reloaded = world.CreateObject("Tower 2").AddComponent<LevelBuilder>();
        // Ignored because this world has its count already: level 3 is odd and gives 5, where a
        // fresh capture would give 7.
        reloaded.levelHeight = 7;
        reloaded.Build(3);

        Assert.Equal(5, reloaded.levelHeight);
        Assert.Equal(5, reloaded.OriginalHeight);

        // Another world (another run) captures its own.
        var elsewhere = NewWorld();
        var other = NewBuilder(elsewhere, 7, Entry(elsewhere, "a"));
        // -1 means that no build has captured a count in this world yet.
        Assert.Equal(-1, other.OriginalHeight);
        other.Build(2);
        Assert.Equal(14, other.levelHeight);
        // The capture of 7 in the other world must not reach back into this one, as a static field
        // would.
        Assert.Equal(5, reloaded.OriginalHeight);
    }

    [Fact]
    public void PartsStackByTheirMeshDepthAndTheBoundsSpanTheStackLessThePadding()
    {
        var entry = Entry("a", bottom: 2f, middle: 3f, top: 1f);
        // Scaled parts still stack by their mesh's own depth, not by their size in the world.
        entry.middle!.Transform.LocalScale = new Vector3(1f, 1f, 4f);
        var builder = NewBuilder(2, entry);
        builder.blocksPadding = new Vector2(1f, 1f);
        var banner = world.CreateTemplate("banner");
        banner.AddComponent<WinFx>();
        builder.winnerBanner = banner;

        builder.Build(1);

        // Each part starts where the previous one's mesh ends: bottom 0, middles 2 and 5, top 8,
        // and the banner at 9, the full height. Using the scaled size, the first middle alone
        // would take up 12 instead of 3.
        var heights = builder.Transform.Children.Select(c => c.LocalPosition.Y).ToArray();
        Assert.Equal(new[] { 0f, 2f, 5f, 8f, 9f }, heights);
        Assert.All(builder.Transform.Children, c => Assert.Equal(0f, c.LocalPosition.X));
        Assert.Equal(new Vector3(1f, 1f, 4f), builder.Transform.GetChild(1).LocalScale);
        // The padding is a total, split over both ends: a stack of 9 less 1 runs from 0.5 to 8.5.
        Assert.Equal(0.5f, builder.Bounds.Min.Y, 5);
        Assert.Equal(8.5f, builder.Bounds.Max.Y, 5);
        Assert.Equal(new Vector3(0f, 4.5f, 0f), builder.Bounds.Center);
        // Width is the middle's 6 less the padding of 1, height 9 less 1, and depth the middle
        // mesh's own 3, untouched by its scale of 4.
        Assert.Equal(new Vector3(5f, 8f, 3f), builder.Bounds.Size);
        Assert.Same(builder.Transform.GetChild(4).Object.GetComponent<WinFx>(), builder.WinFx);
    }

    [Fact]
    public void TheBoundsAreCentredOnTheMiddleMeshWhereverItsModelPutsIt()
    {
        var entry = Entry("a", bottom: 2f, middle: 3f, top: 1f);
        // A middle model off its origin: x from -2 to 4, z (its height) from 0 to 3.
        var offCentre = new MeshData([new Vector3(-2f, -1f, 0f), new Vector3(4f, 1f, 3f)], [Vector3.UnitY, Vector3.UnitY], []);
        // Replaces the box, which is centred on its origin and so could not show whether the
        // mesh's centre is used.
        entry.middle!.GetComponent<MeshRenderer>()!.mesh = offCentre;
        var builder = NewBuilder(2, entry);
        builder.blocksPadding = new Vector2(1f, 1f);

        builder.Build(1);

        // X is the middle of -2 and 4, Z the middle of 0 and 3. Y still comes from the stack of 9,
        // not from the mesh.
        Assert.Equal(new Vector3(1f, 4.5f, 1.5f), builder.Bounds.Center);
        Assert.Equal(new Vector3(5f, 8f, 3f), builder.Bounds.Size);
    }

    [Fact]
    public void ClearThenBuildLeavesOneTowerAndABuildWithoutBannerKeepsTheOldEffect()
    {
        var builder = NewBuilder(1, Entry("a"));
        var banner = world.CreateTemplate("banner");
        banner.AddComponent<WinFx>();
        builder.winnerBanner = banner;
        builder.Build(1);
        var firstFx = builder.WinFx;
        var firstBounds = builder.Bounds;

        builder.Clear();
        // Clearing removes the parts but leaves the last bounds readable until the next build.
        Assert.Equal(firstBounds, builder.Bounds);
        builder.Build(1);
        world.Step(Frame);

        // Bottom, one middle, top and banner make 4, so nothing of the first tower is left among
        // the children after the step.
        Assert.Equal(4, builder.Transform.ChildCount);
        Assert.NotSame(firstFx, builder.WinFx);
        Assert.False(builder.WinFx!.Object.IsDestroyed);

        var secondFx = builder.WinFx;
        builder.winnerBanner = null;
        builder.Clear();
        builder.Build(1);
        world.Step(Frame);
        Assert.Equal(3, builder.Transform.ChildCount);
        // With no banner to take an effect from, WinFx still refers to the one of the cleared
        // tower, so a non-null WinFx does not prove that the current tower has a banner.
        Assert.Same(secondFx, builder.WinFx);
    }

    [Fact]
    public void TheGridIsLaidOverTheBuiltTower()
    {
        // Bottom 2 + 10 middles of 2 + top 2 = 24 high; the 6 wide middles less a padding of 2 leave x from -2 to 2.
        var builder = NewBuilder(10, Entry("a", bottom: 2f, middle: 2f, top: 2f));
        builder.blocksPadding = new Vector2(2f, 0f);
        // The tower must stand before the grid spawns over it. Level 1 is odd, so the 10 middles
        // are not doubled.
        builder.Build(1);
        var g = NewGrid(world, configure: s => { s.Inject(builder, s.routesStore!); s.obstacleness = 100; s.widthPadding = 1f; });

        g.Spawner.Spawn();

        // cellH = 24 / 25, rows start two steps up, the top row at the top of the tower.
        var top = g.Spawner.Block(3, 23)!.Transform.Position;
        var bottom = g.Spawner.Block(0, 0)!.Transform.Position;
        Assert.Equal(24f, top.Y, 4);
        Assert.Equal(1f, top.X, 4);
        Assert.Equal(2f * 24f / 25f, bottom.Y, 4);
        Assert.Equal(-1f, bottom.X, 4);
        Assert.Equal(-2f, bottom.Z, 4);
    }
}

public class WinFxTests
{
    [Fact]
    public void PlayStartsTheActiveEffectsOnly()
    {
        // Four emitters cover the cases: on the effect root itself, on an active child, on an
        // inactive child, and on a child of the banner that lies outside the effect root.
        var world = NewWorld();
        var banner = world.CreateObject("banner").AddComponent<WinFx>();
        var fxRoot = world.CreateObject("fx", banner.Transform);
        banner.winFxObject = fxRoot;
        var onRoot = fxRoot.AddComponent<ParticleEmitter>();
        var active = world.CreateObject("confetti", fxRoot.Transform).AddComponent<ParticleEmitter>();
        var hidden = world.CreateObject("hidden", fxRoot.Transform);
        hidden.SetActive(false);
        var inactive = hidden.AddComponent<ParticleEmitter>();
        var outside = world.CreateObject("other", banner.Transform).AddComponent<ParticleEmitter>();

        banner.Play();

        Assert.Equal((true, true, false, false), (onRoot.IsAlive, active.IsAlive, inactive.IsAlive, outside.IsAlive));
    }
}
