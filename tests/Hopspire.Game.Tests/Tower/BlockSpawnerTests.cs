/*
 * Lays out seeded block grids and checks what the spawner leaves behind: routes that climb one row
 * per block from distinct bottom columns, a dead-end branch off each route, then filler obstacles
 * in places still empty. Settings go in through NewGrid's configure callback, before Spawn reads
 * them. Results are read through Block(x, y), StartPoints and the route store that Spawn fills.
 * Unless a test configures otherwise, the grid has 4 columns, 24 rows and 2 routes. Random
 * behaviour is run over many seeds, with exact limits for the rules and loose ranges for the
 * frequencies.
 */
using System.Numerics;
using Hopspire.Engine;
using Hopspire.Game;
using static Hopspire.Game.Tests.Tower.TowerFixture;

namespace Hopspire.Game.Tests.Tower;

public class BlockSpawnerTests
{
    // On 4 × 9 with flatness 0 the last three steps steer, enough to reach any aimed end column, so there the
    // distinct end columns show in the routes; on the default grid the aim has no effect on the route.
    [Theory]
    [InlineData(4, 24, 2, 3, 10, false)]
    [InlineData(4, 24, 4, 0, 10, false)]
    [InlineData(6, 12, 3, 6, 50, false)]
    [InlineData(8, 10, 2, 0, 100, false)]
    [InlineData(2, 9, 2, 3, -1, false)]
    [InlineData(4, 9, 3, 0, 10, true)]
    public void RoutesHoldTheirInvariantsOverManyLayouts(int cols, int rows, int routeCount, int flatness, int obstacleness, bool endsReachAim)
    {
        // Steps of the random part of the walk (rows - i > cols), by direction -1, 0, +1; route blocks below the
        // top row by kind.
        var steps = new int[3];
        // Counted along the routes, so a block that two routes share counts once for each of them.
        int onceBlocks = 0, staticBlocks = 0;
        for (int seed = 0; seed < 150; seed++)
        {
            var g = NewGrid(NewWorld(seed), configure: s =>
            {
                s.cols = cols;
                s.rows = rows;
                s.routes = routeCount;
                s.startFlatness = flatness;
                s.obstacleness = obstacleness;
                s.spawnNoiseness = new Vector2(0.3f, 0.2f);
            });
            g.Spawner.Spawn();

            var routes = g.Routes.GetAllRoutes();
            Assert.Equal(routeCount, routes.Length);
            Assert.Equal(routes.Select(r => r[0]), g.Spawner.StartPoints);
            // Start columns are always distinct, whereas end columns are only checked where
            // steering can bring each route to its aim.
            Assert.Equal(routeCount, routes.Select(r => r[0].X).Distinct().Count());
            if (endsReachAim) Assert.Equal(routeCount, routes.Select(r => r[^1].X).Distinct().Count());
            foreach (var route in routes)
            {
                Assert.Equal(rows, route.Length);
                for (int y = 0; y < rows; y++)
                {
                    var b = route[y];
                    // The grid holds this very block at the route's place: one block per row, and routes
                    // that share a place share its block.
                    Assert.Same(b, g.Spawner.Block(b.X, y));
                    Assert.False(b.IsObstacle);
                    Assert.NotEqual(ObstacleName, b.Object.Name);
                    if (y > 0) Assert.InRange(b.X - route[y - 1].X, -1, 1);
                    // Rows 1 to flatness go straight up from the start. After them the walk's step
                    // number is i = y - flatness - 1, and it is random while rows - i > cols. On 4
                    // × 24 with flatness 3, the last row has i = 19 and 24 - 19 = 5 > 4, so no
                    // step steers. On 4 × 9 with flatness 0, rows 1 to 5 are random and rows 6 to
                    // 8 steer; steered steps are left out of the tally.
                    if (y <= flatness) Assert.Equal(route[0].X, b.X);
                    else if (rows - (y - flatness - 1) > cols) steps[b.X - route[y - 1].X + 1]++;
                    // The top row is left out of both counts because it is laid by a different
                    // rule, checked after the loop; counting it would pull the share of once
                    // blocks down.
                    if (y < rows - 1 && b.Object.Name == OnceName) onceBlocks++;
                    else if (y < rows - 1) staticBlocks++;
                }
                // Passable(1) is static unless its draw is exactly 0.
                Assert.Equal(StaticName, route[^1].Object.Name);
            }
            Assert.Equal(0, g.World.Log.WarningCount + g.World.Log.ErrorCount);
        }
        // The walk steps both ways (a walk that cannot turn one way, or steers all the way, shows here) ...
        if (cols >= 4 && steps.Sum() > 0)
        {
            Assert.True(steps[0] > 0.15 * steps.Sum(), $"left steps {steps[0]} of {steps.Sum()}");
            Assert.True(steps[2] > 0.15 * steps.Sum(), $"right steps {steps[2]} of {steps.Sum()}");
            Assert.True(steps[1] > 0.15 * steps.Sum(), $"straight steps {steps[1]} of {steps.Sum()}");
        }
        // ... and below the top row about a third of a route's blocks break after one use.
        double onceShare = onceBlocks / (double)(onceBlocks + staticBlocks);
        Assert.InRange(onceShare, 0.25, 0.45);
    }

    // Every route gets one dead end, leaving it somewhere in rows 3 .. rows - 6 and running either way.
    [Fact]
    public void EachRouteGetsADeadEndBranchThatRunsEitherWay()
    {
        const int rows = 24;
        var branchRows = new HashSet<int>();
        int left = 0, right = 0;
        for (int seed = 0; seed < 200; seed++)
        {
            // Wide grid and no filler: every obstacle ends a branch, and most branches run three columns off.
            var g = NewGrid(NewWorld(seed), configure: s => { s.cols = 12; s.obstacleness = -1; });
            g.Spawner.Spawn();
            var routes = g.Routes.GetAllRoutes();
            var onRoute = routes.SelectMany(r => r).ToHashSet();
            var obstacles = new List<(int X, int Y)>();
            for (int x = 0; x < 12; x++)
                for (int y = 0; y < rows; y++)
                    if (g.Spawner.Block(x, y) is { IsObstacle: true }) obstacles.Add((x, y));
            // A branch whose end place already held a block has no obstacle; the others end in one each.
            Assert.InRange(obstacles.Count, 0, 2);
            // The obstacle is a branch's fourth place, three rows above the row l where it leaves
            // the route, so l = y - 3. With 24 rows, l runs from 3 to 18 and obstacles stand in
            // rows 6 to 21.
            foreach (var (x, y) in obstacles)
            {
                int l = y - 3;
                Assert.InRange(l, 3, rows - 6);
                branchRows.Add(l);
                foreach (var route in routes)
                {
                    // Works out which route the branch left and which way it ran. A route at
                    // column 5 in row 4 with an obstacle at (8, 7) gives d = 3, so the branch ran
                    // right and its first step should be at (6, 5). A distance other than 3 means
                    // another route's branch or one stopped by an edge. If that first step is
                    // missing or lies on a route, the match proves nothing and is not counted.
                    int d = x - route[l].X;
                    if (Math.Abs(d) != 3) continue;
                    int dir = Math.Sign(d);
                    var first = g.Spawner.Block(route[l].X + dir, l + 1);
                    if (first is null || onRoute.Contains(first)) continue;
                    if (dir < 0) left++; else right++;
                }
            }
        }
        // Both ends of the range must turn up over the 200 layouts, so a draw that leaves out its
        // lowest or highest row fails here.
        Assert.Contains(3, branchRows);
        Assert.Contains(rows - 6, branchRows);
        Assert.True(left > 50 && right > 50, $"branches left {left}, right {right}");
    }

    /// <summary>
    /// Calls Route directly, without Spawn, and gets one column number per row. Ten attempts for
    /// each pair of columns vary the two random steps.
    /// </summary>
    [Fact]
    public void TheLastStepsSteerTowardsTheEndColumnWhenFewRowsRemain()
    {
        // 10 rows, 8 columns, flatness 0: steps i = 0, 1 (rows 1, 2) are random; i = 2 .. 8 (rows 3 .. 9) steer.
        var g = NewGrid(NewWorld(7), configure: s => { s.rows = 10; s.cols = 8; s.startFlatness = 0; });
        for (int start = 0; start < 8; start++)
        {
            for (int end = 0; end < 8; end++)
            {
                for (int attempt = 0; attempt < 10; attempt++)
                {
                    var route = g.Spawner.Route(start, end);
                    Assert.Equal(10, route.Count);
                    Assert.Equal(start, route[0]);
                    for (int y = 1; y <= 2; y++) Assert.InRange(route[y] - route[y - 1], -1, 1);
                    // A steered step moves one column towards the end and stays put once there. At
                    // most 7 columns remain after row 2 and seven steps follow, so the end is
                    // always reached: from column 0 with end 7, rows 3 to 9 give 1 to 7.
                    for (int y = 3; y < 10; y++) Assert.Equal(Math.Sign(end - route[y - 1]), route[y] - route[y - 1]);
                }
            }
        }
    }

    /// <summary>
    /// The arrays give the branch's column in rows l to l + 3. A step that would leave the grid
    /// goes straight up instead: from column 1 running right it takes 2, then 3, then stays at 3.
    /// From column 0 running left it never moves sideways.
    /// </summary>
    [Theory]
    [InlineData(0, -1, new[] { 0, 0, 0, 0 })]
    [InlineData(3, 1, new[] { 3, 3, 3, 3 })]
    [InlineData(1, 1, new[] { 1, 2, 3, 3 })]
    [InlineData(2, -1, new[] { 2, 1, 0, 0 })]
    public void ABranchRunsDiagonallyUntilAnEdgeAndEndsInAnObstacle(int c0, int direction, int[] expectedColumns)
    {
        var g = NewGrid(NewWorld(), configure: s => s.obstacleness = -1);
        g.Spawner.Spawn();
        // Swapping in an empty grid after Spawn means that the four blocks counted below can only
        // come from this PlaceBranch call.
        g.Spawner.blocks = new Block?[4, 24];
        const int l = 5;

        g.Spawner.PlaceBranch(c0, l, direction);

        Assert.Equal(4, CountBlocks(g.Spawner));
        for (int i = 0; i < 4; i++)
        {
            var b = g.Spawner.Block(expectedColumns[i], l + i);
            Assert.NotNull(b);
            Assert.Equal(expectedColumns[i], b.X);
            Assert.Equal(i == 3, b.IsObstacle);
            Assert.Equal(i == 3, b.Object.Name == ObstacleName);
        }
    }

    [Fact]
    public void ABranchKeepsBlocksAlreadyInPlaceAndThenHasNoObstacle()
    {
        var g = NewGrid(NewWorld(), configure: s => s.obstacleness = -1);
        g.Spawner.Spawn();
        var blocks = new Block?[4, 24];
        var onRoute = g.Spawner.Block(g.Spawner.StartPoints[0].X, 0)!;
        var above = g.Spawner.StartPoints[1];
        // The branch from column 0 running left covers (0, 5) to (0, 8). Its first and last places
        // are taken beforehand by two blocks borrowed from the bottom row, which are distinct
        // because start columns are.
        blocks[0, 5] = onRoute;
        blocks[0, 8] = above;
        g.Spawner.blocks = blocks;

        g.Spawner.PlaceBranch(0, 5, -1);

        Assert.Same(onRoute, g.Spawner.Block(0, 5));
        Assert.Same(above, g.Spawner.Block(0, 8));
        Assert.False(g.Spawner.Block(0, 6)!.IsObstacle);
        Assert.False(g.Spawner.Block(0, 7)!.IsObstacle);
        // Two borrowed blocks and two new passable ones. The obstacle belongs in the last place
        // only, so when that is occupied none is put elsewhere.
        Assert.Equal(4, CountBlocks(g.Spawner));
    }

    [Fact]
    public void FillerObstaclesTakeEveryEmptyPlaceAt100AndNoneAtMinus1()
    {
        // The filler pass comes last, so the same seed lays out the same routes and branches either way.
        for (int seed = 0; seed < 40; seed++)
        {
            var none = NewGrid(NewWorld(seed), configure: s => s.obstacleness = -1);
            var full = NewGrid(NewWorld(seed), configure: s => s.obstacleness = 100);
            none.Spawner.Spawn();
            full.Spawner.Spawn();

            int offRoute = 0;
            for (int x = 0; x < 4; x++)
            {
                for (int y = 0; y < 24; y++)
                {
                    var a = none.Spawner.Block(x, y);
                    var b = full.Spawner.Block(x, y);
                    Assert.NotNull(b);
                    // A place empty in the first grid was reached by no route or branch, so in the
                    // second it must hold filler. Elsewhere the two grids are compared by name and
                    // kind, as their blocks live in different worlds.
                    if (a is null)
                    {
                        Assert.True(b.IsObstacle);
                        Assert.Equal(ObstacleName, b.Object.Name);
                    }
                    else
                    {
                        Assert.Equal(a.Object.Name, b.Object.Name);
                        Assert.Equal(a.IsObstacle, b.IsObstacle);
                        if (!none.Routes.GetAllRoutes().Any(r => r.Contains(a))) offRoute++;
                    }
                }
            }
            // Without filler only the branches leave the routes: two passable places and an obstacle each.
            Assert.InRange(offRoute, 0, 3 * 2);
        }
    }

    // A draw m from 0 to 99 fills an empty place when m <= obstacleness: 0 still gives about 1 in 100 and 99
    // already fills them all.
    [Theory]
    [InlineData(0, 0.004, 0.02)]
    [InlineData(10, 0.08, 0.14)]
    [InlineData(99, 1.0, 1.0)]
    public void FillerObstaclesTakeAnEmptyPlaceOneTimeInAHundredMoreThanTheSetting(int obstacleness, double least, double most)
    {
        // The unfilled grid of the same seed tells which places the filler pass had to decide on,
        // and the share is taken over those alone. At setting 10 the draws 0 to 10 fill a place,
        // 11 of 100, so about 0.11 is expected, inside 0.08 to 0.14.
        int empty = 0, filled = 0;
        for (int seed = 0; seed < 60; seed++)
        {
            var none = NewGrid(NewWorld(seed), configure: s => s.obstacleness = -1);
            var some = NewGrid(NewWorld(seed), configure: s => s.obstacleness = obstacleness);
            none.Spawner.Spawn();
            some.Spawner.Spawn();
            for (int x = 0; x < 4; x++)
            {
                for (int y = 0; y < 24; y++)
                {
                    if (none.Spawner.Block(x, y) is not null) continue;
                    empty++;
                    if (some.Spawner.Block(x, y) is { IsObstacle: true }) filled++;
                }
            }
        }
        Assert.InRange(filled / (double)empty, least, most);
    }

    [Theory]
    [InlineData(25f, 1f)]
    [InlineData(50f, 2f)]
    public void TheLatticeAndVirtualBlocksFollowTheLevelBounds(float height, float cellH)
    {
        // The box spans x from -5 to 5, y from 0 to height and z from -1 to 1. A height of 25
        // gives rows 1 apart and 50 gives rows 2 apart, which puts the top row, at 25 · cellH,
        // exactly at the height. The debug layout has a block in every place, so the whole lattice
        // can be checked.
        var bounds = new Bounds(new Vector3(0f, height / 2f, 0f), new Vector3(10f, height, 2f));
        var g = NewGrid(NewWorld(), bounds, s => s.debug = true);
        g.Spawner.Spawn();

        // cellW = (10 − 2·2) / 3 = 2, x0 = −3, y0 = 2·cellH, z = 2·minZ = −2.
        for (int x = 0; x < 4; x++)
        {
            for (int y = 0; y < 24; y++)
            {
                var expected = new Vector3(-3f + 2f * x, cellH * (2 + y), -2f);
                AssertNear(expected, g.Spawner.Block(x, y)!.Transform.Position);
            }
        }
        // Virtual places share the rows' heights but have their own columns: they run from x = -5
        // to the last real column at x = 3, in steps of 8/3. They are computed, not looked up, so
        // indices outside the grid such as (-1, -1) simply continue the lattice.
        for (int y = 0; y < 24; y++) AssertNear(new Vector3(-5f, cellH * (2 + y), -2f), g.Spawner.VirtualBlock(0, y));
        AssertNear(g.Spawner.Block(3, 23)!.Transform.Position, g.Spawner.VirtualBlock(3, 23));
        AssertNear(new Vector3(-5f + 8f / 3f, height, -2f), g.Spawner.GetWinPosition(1));
        AssertNear(new Vector3(-5f - 8f / 3f, cellH * 1f, -2f), g.Spawner.VirtualBlock(-1, -1));
        Assert.Equal(height, g.Spawner.TopY, 4);
        Assert.Equal(24, g.Spawner.Height);
    }

    [Fact]
    public void PlacedBlocksStayWithinTheNoiseOfTheirLatticePlace()
    {
        // Filler at 100 occupies all 96 places, so every one gives an offset to measure.
        var g = NewGrid(NewWorld(3), configure: s => { s.spawnNoiseness = new Vector2(0.5f, 0.25f); s.obstacleness = 100; });
        g.Spawner.Spawn();

        var offsets = new List<Vector3>();
        for (int x = 0; x < 4; x++)
        {
            for (int y = 0; y < 24; y++)
            {
                var offset = g.Spawner.Block(x, y)!.Transform.Position - new Vector3(-3f + 2f * x, 2f + y, -2f);
                Assert.InRange(offset.X, -0.5f - 1e-4f, 0.5f + 1e-4f);
                Assert.InRange(offset.Y, -0.25f - 1e-4f, 0.25f + 1e-4f);
                Assert.Equal(0f, offset.Z, 4);
                offsets.Add(offset);
            }
        }
        // Over 90 different offsets among 96 blocks shows that each block draws its own noise
        // rather than sharing one shift.
        Assert.True(offsets.Distinct().Count() > 90);
        // Jittered both ways on both axes, not shifted to one side.
        Assert.True(offsets.Min(o => o.X) < -0.25f && offsets.Max(o => o.X) > 0.25f);
        Assert.True(offsets.Min(o => o.Y) < -0.12f && offsets.Max(o => o.Y) > 0.12f);
    }

    [Fact]
    public void TheDebugLayoutFillsTheGridWithStaticBlocksAndStoresNoRoutes()
    {
        // A short debug grid is allowed: it needs no branch rows and draws no columns.
        var g = NewGrid(NewWorld(), configure: s => { s.debug = true; s.rows = 5; s.spawnNoiseness = Vector2.One; });
        g.Spawner.Spawn();

        Assert.Equal(4 * 5, CountBlocks(g.Spawner));
        // The child count equals the grid count, so no extra block was created and then
        // overwritten in the array.
        Assert.Equal(4 * 5, g.Spawner.Transform.ChildCount);
        for (int x = 0; x < 4; x++)
        {
            for (int y = 0; y < 5; y++)
            {
                var b = g.Spawner.Block(x, y)!;
                Assert.Equal((StaticName, x, false), (b.Object.Name, b.X, b.IsObstacle));
            }
        }
        // With no routes to begin, the start points are the whole bottom row, from left to right.
        Assert.Equal(Enumerable.Range(0, 4).Select(x => g.Spawner.Block(x, 0)), g.Spawner.StartPoints);
        Assert.Empty(g.Routes.GetAllRoutesQ());
        Assert.Equal(0, g.World.Log.ErrorCount);
    }

    [Fact]
    public void ClearDestroysTheBlocksAndForgetsTheStartPoints()
    {
        var g = NewGrid(NewWorld());
        g.Spawner.Spawn();
        var old = g.Spawner.StartPoints[0];

        g.Spawner.Clear();
        g.World.Step(Frame);

        Assert.True(old.Object.IsDestroyed);
        Assert.Equal(0, g.Spawner.Transform.ChildCount);
        Assert.Empty(g.Spawner.StartPoints);
        // Clear on the spawner leaves the route store alone, so its two routes outlive their
        // blocks. The store has to be cleared separately, as is done before the second Spawn,
        // which must again give exactly two.
        Assert.Equal(2, g.Routes.GetAllRoutesQ().Length);

        g.Routes.Clear();
        g.Spawner.Spawn();
        Assert.Equal(2, g.Spawner.StartPoints.Length);
        Assert.Equal(2, g.Routes.GetAllRoutesQ().Length);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(4, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 24)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void PlacesOutsideTheGridHoldNoBlock(int x, int y)
    {
        var g = NewGrid(NewWorld(), configure: s => s.obstacleness = 100);
        // Asking before any layout exists must also give null rather than throw.
        Assert.Null(g.Spawner.Block(x, y));
        g.Spawner.Spawn();
        Assert.Null(g.Spawner.Block(x, y));
        // The nearest place inside does hold a block, so the null comes from the bounds and not
        // from an empty place. The extreme pair clamps to (0, 23).
        Assert.NotNull(g.Spawner.Block(Math.Clamp(x, 0, 3), Math.Clamp(y, 0, 23)));
    }

    [Fact]
    public void AnEmptyPlaceInsideTheGridHoldsNoBlock()
    {
        var g = NewGrid(NewWorld(), configure: s => s.obstacleness = -1);
        g.Spawner.Spawn();
        // Two routes take at most 48 places and two branches add at most 3 each, so 54 of the 96
        // is the ceiling without filler.
        Assert.True(CountBlocks(g.Spawner) < 4 * 24);
        Assert.Equal(CountBlocks(g.Spawner), g.Spawner.Transform.ChildCount);
    }

    /// <summary>
    /// The cases are more routes than columns, too few rows for a branch, a single route, and one
    /// column, which even the debug layout refuses. Branches leave from rows 3 to rows - 6: with 8
    /// rows that range is 3 to 2, hence empty, and 9 is the fewest that works.
    /// </summary>
    [Theory]
    [InlineData(4, 24, 5, false)]
    [InlineData(4, 8, 2, false)]
    [InlineData(4, 24, 1, false)]
    [InlineData(1, 24, 1, false)]
    [InlineData(1, 24, 2, true)]
    public void UnusableSettingsAreRefusedWithOneError(int cols, int rows, int routeCount, bool debug)
    {
        var g = NewGrid(NewWorld(), configure: s => { s.cols = cols; s.rows = rows; s.routes = routeCount; s.debug = debug; });

        g.Spawner.Spawn();

        Assert.Equal(1, g.World.Log.ErrorCount);
        Assert.Contains(g.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Block grid not laid out", StringComparison.Ordinal));
        // A refusal happens before anything is built: no children, start points or stored routes
        // are left half made.
        Assert.Equal(0, g.Spawner.Transform.ChildCount);
        Assert.Empty(g.Spawner.StartPoints);
        Assert.Empty(g.Routes.GetAllRoutesQ());
        Assert.Null(g.Spawner.Block(0, 0));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
