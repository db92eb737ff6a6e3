using System.Numerics;
using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Game.Tests.Characters;

/// <summary>
/// A hand-made tower grid with a main camera that follows, stepped at a fixed 0.05 s, the lattice on which every
/// timing of the runners falls. The layout is given top row first: 'o' a block that stays, 'b' a block that
/// breaks <see cref="BreakDelay"/> s after a runner's move onto it has started, '#' an obstacle, '.' a hole.
/// </summary>
internal sealed class RaceFixture
{
    public const float Dt = 0.05f;
    public const float BreakDelay = 0.5f;
    public const float CellW = 2f;
    public const float CellH = 1.5f;
    public const float CameraHeight = 5f;

    public World World { get; } = new(seed: 11);
    public Scene Scene { get; }
    public BlockSpawner Grid { get; }
    public CamController? Cam { get; }
    public List<string> Events { get; } = new();

    private double t0;

    public RaceFixture(bool camera, params string[] layoutTopFirst)
    {
        World.Assets.Register("BlocksStorage", new BlocksStorage());
        Scene = World.CreateScene("Race");
        if (camera)
        {
            var camObj = World.CreateObject("Camera", Scene);
            camObj.Tag = World.MainCameraTag;
            camObj.AddComponent<Camera>();
            Cam = camObj.AddComponent<CamController>();
            camObj.Transform.Position = new Vector3(0f, CameraHeight, -10f);
        }

        var gridObj = World.CreateObject("Grid", Scene);
        Grid = gridObj.AddComponent<BlockSpawner>();
        int rows = layoutTopFirst.Length;
        int cols = layoutTopFirst[0].Length;
        Grid.cols = cols;
        Grid.rows = rows;
        Grid.blocks = new Block?[cols, rows];
        for (int y = 0; y < rows; y++)
        {
            string line = layoutTopFirst[rows - 1 - y];
            for (int x = 0; x < cols; x++)
            {
                char kind = line[x];
                if (kind == '.') continue;
                var b = World.CreateObject($"Block {x},{y}", gridObj.Transform).AddComponent<Block>();
                b.Transform.Position = BlockPosition(x, y);
                b.Init(x, isObstacle: kind == '#');
                b.CanBreak = kind == 'b';
                b.breakDelay = BreakDelay;
                Grid.blocks[x, y] = b;
            }
        }
        // The camera takes its origin on its first frame.
        World.Step(Dt);
        MarkZero();
    }

    public RaceFixture(params string[] layoutTopFirst) : this(true, layoutTopFirst)
    {
    }

    public static Vector3 BlockPosition(int x, int y) => new(x * CellW, y * CellH, 3f);

    public static Vector3 StandingPoint(int x, int y) => BlockPosition(x, y) + new Vector3(0f, 0f, 0.47f);

    public Block Block(int x, int y) => Grid.Block(x, y)!;

    /// <summary>Frame length of <see cref="Run"/> and <see cref="RunTo"/>.</summary>
    public float Step { get; set; } = Dt;

    /// <summary>Seconds since <see cref="MarkZero"/>, rounded off the float noise of summed steps.</summary>
    public double Now => Math.Round(World.Clock.Time - t0, 4);

    public void MarkZero() => t0 = World.Clock.Time;

    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds / Step);
        for (int i = 0; i < frames; i++) World.Step(Step);
    }

    /// <summary>Steps until <see cref="Now"/> reaches <paramref name="time"/>.</summary>
    public void RunTo(double time)
    {
        while (Now < time - Step / 2) World.Step(Step);
    }

    /// <summary>A runner with the parts the movement touches: a body on its root and one on a limb, the limb the
    /// camera follows and a part hidden on a fall or a win. Events are recorded with their times. (No trigger
    /// volume: runners crossing paths in a timing test must not knock the bot out.)</summary>
    public Character Runner(string name, int column, bool isBot, WinFx? winFx = null)
    {
        var obj = World.CreateObject(name, Scene);
        obj.Transform.Position = new Vector3(column * CellW, -CellH, 3.47f);
        obj.AddComponent<PhysicsBody>();
        var limb = World.CreateObject("Limb", obj.Transform);
        // Passing through things while alive, as a limb that only a fall should let collide.
        limb.AddComponent<PhysicsBody>().detectCollisions = false;
        var hat = World.CreateObject("Hat", obj.Transform);
        var chr = obj.AddComponent<Character>();
        if (isBot) obj.AddComponent<BotAi>();
        chr.fallWith = limb.Transform;
        chr.disableOnWin = hat;
        chr.Init(column, Grid, winFx, isBot);
        chr.Moved += () => Record(name, "Moved");
        chr.Jumped += () => Record(name, "Jumped");
        chr.Dead += () => Record(name, "Dead");
        chr.Won += () => Record(name, "Won");
        return chr;
    }

    public void Record(string who, string what) => Events.Add($"{who} {what} {Now:0.00}");

    public static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    public int WarningCount(string text)
    {
        int n = 0;
        foreach (var e in World.Log.Entries)
        {
            if (e.Level == LogLevel.Warning && e.Message == text) n++;
        }
        return n;
    }
}
