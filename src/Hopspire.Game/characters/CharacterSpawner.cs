using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Makes the two runners of a race under <see cref="charactersParent"/>, on the ground below the bottom row: the
/// player's under a given start block, the bot's under the first block of its route.
/// </summary>
public class CharacterSpawner : Component
{
    /// <summary>Parent of every runner; runners are placed in its local frame.</summary>
    public Transform? charactersParent;

    /// <summary>Local height (−10 to 10) of the player's runner.</summary>
    public float spawnOffsetY = 1.94f;

    /// <summary>Local height (−10 to 10) of the bot's runner.</summary>
    public float npcSpawnOffsetY = 1.94f;

    public Character? mainCharacterTemplate;

    /// <summary>Bot templates, each carrying a <see cref="BotAi"/>; only <see cref="botIdx"/> is used.</summary>
    public List<Character> botTemplates = new();

    public int botIdx;

    /// <summary>Added (−10 to 10) to the local depth of both runners.</summary>
    public float spawnOffset = -1.0f;

    public AiRoutesStorage? routes;

    public BlockSpawner? blockSpawner;

    public void Inject(AiRoutesStorage routes, BlockSpawner blockSpawner)
    {
        this.routes = routes;
        this.blockSpawner = blockSpawner;
    }

    public Character SpawnPlayableCharacter(Block start, WinFx? winFx)
    {
        var runner = Spawn(mainCharacterTemplate!, start, spawnOffsetY);
        runner.Init(start.X, blockSpawner!, winFx, isBot: false);
        return runner;
    }

    /// <summary>The route's first block stays in the queue: the bot driver takes it on its first hop.</summary>
    public Character SpawnNpc(Queue<Block> route)
    {
        var first = route.Peek();
        var runner = Spawn(botTemplates[botIdx], first, npcSpawnOffsetY);
        runner.Init(first.X, blockSpawner!, null, isBot: true);
        runner.GetComponent<BotAi>()!.Init(route);
        return runner;
    }

    /// <summary>
    /// The block's world position converted as a vector (the parent's inverse rotation and scale, not its
    /// position) gives the column and depth; the height is fixed and the depth moved by <see cref="spawnOffset"/>.
    /// </summary>
    internal Vector3 StartPoint(Block block, float height)
    {
        var world = block.Transform.Position;
        var v = charactersParent is null ? world : charactersParent.InverseTransformVector(world);
        return new Vector3(v.X, height, v.Z + spawnOffset);
    }

    private Character Spawn(Character template, Block block, float height)
    {
        var runner = World.Instantiate(template, charactersParent, keepWorld: false);
        runner.Transform.LocalPosition = StartPoint(block, height);
        return runner;
    }
}
