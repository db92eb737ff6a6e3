/*
 * Builds small worlds by hand to pin down how CharacterSpawner places and initialises runners and
 * how BotNick picks a label's text. The spawner test fills in the spawner's fields, calls Inject
 * and only then spawns, because spawning uses the parent, the templates and the grid. The nickname
 * tests check the table first and then a label drawn from it. A fixed seed makes the draws
 * repeatable, and each world belongs to one test.
 */
using System.Numerics;
using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Game.Tests.Characters;

public class SpawnerAndNickTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    [InlineData(10f, 20f, 30f, 0f, 2f)]
    [InlineData(-4f, 1f, 8f, 90f, 0.5f)]
    public void RunnersStartBelowTheirBlockAtFixedHeightsWithTheBlockPositionConvertedAsAVector(
        float px, float py, float pz, float yawDegrees, float scale)
    {
        // The three cases vary the parent's position, yaw and scale, so a spawn height that
        // followed any of them would miss the fixed 0.5 and 2.5.
        var world = new World(seed: 3);
        world.Assets.Register("BlocksStorage", new BlocksStorage());
        var scene = world.CreateScene("Race");
        var grid = world.CreateObject("Grid", scene).AddComponent<BlockSpawner>();
        var parent = world.CreateObject("Runners", scene).Transform;
        parent.Position = new Vector3(px, py, pz);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        parent.LocalScale = new Vector3(scale);

        var playerTemplate = world.CreateTemplate("Player").AddComponent<Character>();
        var botA = world.CreateTemplate("BotA");
        botA.AddComponent<BotAi>();
        var botB = world.CreateTemplate("BotB");
        botB.AddComponent<BotAi>();
        var spawner = world.CreateObject("Spawner", scene).AddComponent<CharacterSpawner>();
        spawner.charactersParent = parent;
        spawner.spawnOffsetY = 0.5f;
        spawner.npcSpawnOffsetY = 2.5f;
        spawner.mainCharacterTemplate = playerTemplate;
        spawner.botTemplates = [botA.GetComponent<Character>()!, botB.GetComponent<Character>()!];
        spawner.Inject(world.CreateObject("Routes", scene).AddComponent<AiRoutesStorage>(), grid);

        var start = Block(world, scene, 2, new Vector3(3f, 5f, 7f));
        var first = Block(world, scene, 1, new Vector3(-2f, 9f, 4f));
        var route = new Queue<Block>([first, Block(world, scene, 1, Vector3.One)]);
        var winFx = world.CreateObject("Banner", scene).AddComponent<WinFx>();

        var player = spawner.SpawnPlayableCharacter(start, winFx);
        var bot = spawner.SpawnNpc(route);

        // The expected point is the block's world position with the parent's rotation and scale
        // undone but its position not subtracted. In the second case the start block (3, 5, 7) at
        // scale 2 becomes (1.5, 2.5, 3.5), and the runner is expected at (1.5, 0.5, 2.5); the
        // parent's (10, 20, 30) plays no part.
        var toLocal = Quaternion.Inverse(parent.Rotation);
        Vector3 AsVector(Vector3 w) => Vector3.Transform(w, toLocal) / scale;
        var vp = AsVector(start.Transform.Position);
        var vb = AsVector(first.Transform.Position);
        RaceFixture.Near(new Vector3(vp.X, 0.5f, vp.Z - 1f), player.Transform.LocalPosition);
        RaceFixture.Near(new Vector3(vb.X, 2.5f, vb.Z - 1f), bot.Transform.LocalPosition);
        Assert.Same(parent, player.Transform.Parent);
        Assert.Same(parent, bot.Transform.Parent);

        // Row -1 lies below the tower's first row, so the first hop lands on row 0.
        Assert.Equal((2, -1), player.blockPos);
        Assert.False(player.isBot);
        Assert.Same(winFx, player.winFx);
        Assert.Same(grid, player.blockSpawner);
        Assert.Equal((1, -1), bot.blockPos);
        Assert.True(bot.isBot);
        Assert.Null(bot.winFx);
        // The spawned object carries its template's name, which tells which of the two templates
        // was used.
        Assert.Equal("BotA", bot.Object.Name);

        var ai = bot.GetComponent<BotAi>()!;
        Assert.Same(route, ai.myRoute);
        Assert.Same(bot, ai.chr);
        // Spawning hands the queue over without taking from it; the first block leaves it in Run.
        Assert.Equal(2, route.Count);
        ai.Run();
        Assert.Single(route);
        Assert.Equal(1, ai.x);
    }

    private static Block Block(World world, Scene scene, int column, Vector3 position)
    {
        var b = world.CreateObject("Block", scene).AddComponent<Block>();
        b.Transform.Position = position;
        b.Init(column, isObstacle: false);
        return b;
    }

    [Fact]
    public void NicknameTableHoldsItsEntriesInOrder()
    {
        var names = BotNick.Nicknames;
        Assert.Equal(1108, names.Count);
        // The difference of 59 is repeated words. They must stay, because names are drawn by index
        // and removing one would change what a seed draws.
        Assert.Equal(1049, names.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(("hoggy", "dandy", "ordsla"), (names[0], names[1], names[1107]));
        Assert.Equal("comforting", names[240]);
        foreach (var (word, times) in new[] { ("offe", 5), ("comforting", 5), ("poofy", 4), ("factory", 4) })
            Assert.Equal(times, names.Count(n => n == word));
        Assert.All(names, n => Assert.Matches("^[A-Za-z]{1,16}$", n));
    }

    [Fact]
    public void BotLabelShowsADrawnNicknameFromItsFirstFrameOn()
    {
        var world = new World(seed: 5);
        var scene = world.CreateScene("Race");
        var nick = world.CreateObject("Nick", scene).AddComponent<BotNick>();
        var label = nick.GetComponent<Label>();
        Assert.NotNull(label);
        Assert.Equal("", label.Text);

        world.Step(0.05f);
        string first = label.Text;
        // A fresh generator with the world's seed repeats the world's first draw, so this holds
        // only while nothing else draws before the label does.
        Assert.Equal(BotNick.Nicknames[new GameRandom(5).Range(0, 1108)], first);
        world.Step(0.05f);
        Assert.Equal(first, label.Text);
    }
}
