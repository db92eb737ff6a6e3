using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Owns the tower grid: <see cref="cols"/> × <see cref="rows"/> places, each holding one block or nothing. Once
/// per race <see cref="Spawn"/> lays out random routes from the bottom row to the top, hands them to the route
/// store, hangs a dead-end branch off each route and scatters filler obstacles over the remaining places.
/// Places left empty are holes. The grid is stretched over the level bounds of the tower built for the race.
/// </summary>
public class BlockSpawner : Component
{
    // Values the level scene sets are in the scene data; these are the defaults of a fresh component.
    public int cols = 4;
    public int rows = 24;

    /// <summary>Routes per race: at least 2 (player and bot) and at most <see cref="cols"/>.</summary>
    public int routes = 2;

    /// <summary>Rows above row 0 that keep a route's start column (0 to 6).</summary>
    public int startFlatness = 3;

    /// <summary>Lattice rows at the foot of the tower that hold no places.</summary>
    public int bottomRowsReduce = 2;

    /// <summary>Side margin between the level bounds and the outer columns (0 to 25).</summary>
    public float widthPadding = 2.0f;

    /// <summary>Filler obstacle chance: −1 places none, k in 0..99 gives (k + 1) %, 99 or more fills every place.</summary>
    public int obstacleness = 10;

    public bool debug;

    /// <summary>Largest random offset of a placed block along world x and world y.</summary>
    public Vector2 spawnNoiseness;

    public BlocksStorage? store;
    public LevelBuilder? levelBuilder;
    public AiRoutesStorage? routesStore;

    /// <summary>The grid, indexed [column, row]; an empty place holds none.</summary>
    public Block?[,]? blocks;

    /// <summary>Row-0 blocks of the route pass in route order (the whole bottom row after a debug layout).</summary>
    public List<Block> startPoints = new();

    // The level bounds read by the last Spawn and the lattice laid over them.
    private Bounds levelBounds;
    private float cellW;
    private float cellH;
    private float x0;
    private float y0;
    private float depth;

    public int Height => rows;

    private DangerTimers? timers;

    /// <summary>The countdown bars the grid's blocks borrow (see <see cref="BlockDanger"/>).</summary>
    internal DangerTimers Timers => timers ??= new DangerTimers(World, Object.Scene);

    /// <summary>Top of the level bounds of the last layout.</summary>
    public float TopY => levelBounds.Max.Y;

    public Block[] StartPoints => startPoints.ToArray();

    protected override void OnCreated() => store = World.Assets.Load<BlocksStorage>("BlocksStorage");

    public void Inject(LevelBuilder levelBuilder, AiRoutesStorage routes)
    {
        this.levelBuilder = levelBuilder;
        routesStore = routes;
    }

    /// <summary>The block at a place; none when the place is empty or outside the grid.</summary>
    public Block? Block(int blockPosX, int blockPosY)
    {
        if (blocks is null) return null;
        if (blockPosX < 0 || blockPosX >= blocks.GetLength(0) || blockPosY < 0 || blockPosY >= blocks.GetLength(1)) return null;
        return blocks[blockPosX, blockPosY];
    }

    /// <summary>
    /// The world position of a place without random offset. Rows and depth follow the lattice, but columns are
    /// spaced from minX itself with a single padding, so column 0 lies <see cref="widthPadding"/> left of the
    /// placed column and the last column matches it. Accepts places outside the grid. Uses the level bounds read
    /// by the last <see cref="Spawn"/>, so the win position always belongs to the grid the runners are on.
    /// </summary>
    public Vector3 VirtualBlock(int x, int y)
    {
        float minX = levelBounds.Min.X;
        float spacing = (levelBounds.Max.X - minX - widthPadding) / (cols - 1);
        return new Vector3(minX + x * spacing, y0 + cellH * y, depth);
    }

    public Vector3 GetWinPosition(int blockPosX) => VirtualBlock(blockPosX, rows - 1);

    public Vector3 GetNoise()
    {
        float nx = World.Random.Range(-spawnNoiseness.X, spawnNoiseness.X);
        float ny = World.Random.Range(-spawnNoiseness.Y, spawnNoiseness.Y);
        return new Vector3(nx, ny, 0f);
    }

    /// <summary>Destroys every block (at the end of the frame) and empties <see cref="startPoints"/>. The grid
    /// array and the route store are left as they are: the next Spawn replaces the one, the level controller
    /// clears the other.</summary>
    public void Clear()
    {
        // The countdown bars hanging on blocks are the grid's: taken back before the blocks go with their children.
        timers?.ReturnAll();
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.Destroy();
        startPoints.Clear();
    }

    /// <summary>Lays out the grid of the coming race over the current level bounds.</summary>
    public void Spawn()
    {
        if (!SettingsUsable(out string problem))
        {
            // Refused rather than laid out: too many routes would make the distinct-column draw loop forever,
            // too few rows leave no row for a branch, and fewer than two columns have no column spacing.
            blocks = null;
            World.Log.Error($"Block grid not laid out: {problem} (cols {cols}, rows {rows}, routes {routes})");
            return;
        }

        // Made once, at the first layout: two runners hopping on have had up to five blocks counting at once in
        // long autoplay runs, so a countdown in a race seldom has to make a bar (the set grows to the most used).
        if (World.Animation.Enabled) Timers.Prepare(6);
        ComputeLattice(levelBuilder!.Bounds);
        blocks = new Block?[cols, rows];
        if (debug)
        {
            LayOutDebugGrid();
            return;
        }

        var random = World.Random;
        var randomIns = DrawDistinctColumns(random);
        var randomOuts = DrawDistinctColumns(random);
        var columns = new List<int>[routes];
        for (int k = 0; k < routes; k++) columns[k] = Route(randomIns[k], randomOuts[k]);

        for (int k = 0; k < routes; k++)
        {
            var route = columns[k];
            for (int y = 0; y < rows; y++)
            {
                int x = route[y];
                if (blocks[x, y] is not null) continue;
                var placed = Place(store!.Passable(y == rows - 1 ? 1f : 0.65f, random), x, y, isObstacle: false);
                if (y == 0) startPoints.Add(placed);
            }
        }

        for (int k = 0; k < routes; k++)
        {
            var route = columns[k];
            var list = new List<Block>(rows);
            for (int y = 0; y < rows; y++)
            {
                if (blocks[route[y], y] is { } b) list.Add(b);
            }
            if (list.Count != rows) World.Log.Warning("Route length is unequal with game field height!");
            routesStore!.AddRoute(list);
        }

        for (int k = 0; k < routes; k++)
        {
            int l = random.Range(3, rows - 6 + 1);
            int direction = random.Range(0, 500) <= 250 ? 1 : -1;
            PlaceBranch(columns[k][l], l, direction);
        }

        for (int x = 0; x < cols; x++)
        {
            for (int y = 0; y < rows; y++)
            {
                if (blocks[x, y] is null && random.Range(0, 100) <= obstacleness)
                    Place(store!.DrawObstacle(random), x, y, isObstacle: true);
            }
        }
    }

    /// <summary>
    /// One route's columns, one per row: <see cref="startFlatness"/> + 1 rows in the start column, then a random
    /// walk that steers towards the end column only on the steps with rows − i ≤ cols.
    /// </summary>
    public List<int> Route(int? startPoint, int? endPoint)
    {
        var random = World.Random;
        int c = startPoint ?? random.Range(0, cols);
        int e = endPoint ?? random.Range(0, cols);
        var result = new List<int>(Math.Max(rows, startFlatness + 1));
        for (int i = 0; i <= startFlatness; i++) result.Add(c);
        for (int i = 0; i < rows - startFlatness - 1; i++)
        {
            // Compares rows - i, not the rows still to come, with cols: steering only reaches the last steps
            // when startFlatness + 2 <= cols, so on the default 24 x 4 grid every step is random.
            int step = rows - i > cols ? random.Range(-1, 2) : Math.Sign(e - c);
            c = Math.Clamp(c + step, 0, cols - 1);
            result.Add(c);
        }
        return result;
    }

    /// <summary>
    /// A dead end leaving the route at row <paramref name="l"/>: two passable places on the diagonal in
    /// <paramref name="direction"/> (running straight up along an edge) and an obstacle at the end. Places that
    /// already hold a block keep it, so a filled last place leaves the branch without its obstacle.
    /// </summary>
    internal void PlaceBranch(int c0, int l, int direction)
    {
        var random = World.Random;
        int c = c0;
        for (int i = 0; i < 4; i++)
        {
            if (i > 0) c = Math.Clamp(c + direction, 0, cols - 1);
            if (blocks![c, l + i] is not null) continue;
            if (i == 3) Place(store!.DrawObstacle(random), c, l + i, isObstacle: true);
            else Place(store!.Passable(0.65f, random), c, l + i, isObstacle: false);
        }
    }

    private bool SettingsUsable(out string problem)
    {
        problem = cols < 2 ? "needs at least 2 columns"
            : debug ? ""
            : routes < 2 ? "needs at least 2 routes"
            : routes > cols ? "needs no more routes than columns"
            : rows < 9 ? "needs at least 9 rows"
            : "";
        return problem.Length == 0;
    }

    private List<int> DrawDistinctColumns(GameRandom random)
    {
        var list = new List<int>(routes);
        while (list.Count < routes)
        {
            int c = random.Range(0, cols);
            if (!list.Contains(c)) list.Add(c);
        }
        return list;
    }

    private void ComputeLattice(Bounds bounds)
    {
        levelBounds = bounds;
        var min = bounds.Min;
        var max = bounds.Max;
        cellW = (max.X - min.X - 2f * widthPadding) / (cols - 1);
        cellH = (max.Y - min.Y) / (rows + bottomRowsReduce - 1);
        x0 = min.X + widthPadding;
        y0 = min.Y + cellH * bottomRowsReduce;
        // Twice the minimum z, not minZ itself: for a tower centred on z = 0 that is as far again in front of its face.
        depth = min.Z + min.Z;
    }

    private void LayOutDebugGrid()
    {
        for (int x = 0; x < cols; x++)
        {
            for (int y = 0; y < rows; y++)
            {
                var template = store!.DrawStatic(World.Random);
                var placed = World.Instantiate(template, LatticePosition(x, y), template.Transform.Rotation, Transform);
                placed.Init(x, false);
                blocks![x, y] = placed;
                if (y == 0) startPoints.Add(placed);
            }
        }
    }

    private Block Place(Block template, int x, int y, bool isObstacle)
    {
        var position = LatticePosition(x, y) + GetNoise();
        var placed = World.Instantiate(template, position, template.Transform.Rotation, Transform);
        placed.Init(x, isObstacle);
        blocks![x, y] = placed;
        return placed;
    }

    internal Vector3 LatticePosition(int x, int y) => new(x0 + cellW * x, y0 + cellH * y, depth);
}
