/*
 * Tests a block's breaking and its occupancy count. Most tests get a hand-made block from
 * PlacedBlock, call Break and advance the world with Run, reading how often Broken was raised.
 * Breaking is a delayed event: when the delay ends the block starts its animator, shows its effect
 * and raises Broken, but it is neither destroyed nor freed. The last test runs the same sequence
 * on the shipped templates.
 */
using Hopspire.Engine;
using Hopspire.Game;
using static Hopspire.Game.Tests.Tower.TowerFixture;

namespace Hopspire.Game.Tests.Tower;

public class BlockTests
{
    /// <summary>
    /// The animator is disabled and the effect hidden on the template before it is copied, so a
    /// test can see the break turn them on. The count comes back as a function because a plain
    /// number would be fixed at 0 on return.
    /// </summary>
    private static (World world, Block block, Func<int> broken) PlacedBlock(bool canBreak, float delay, bool withAnimator = false, bool withFx = false)
    {
        var world = NewWorld();
        var template = BlockTemplate(world, OnceName, canBreak, delay);
        if (withAnimator) template.Object.AddComponent<AnimationController>().Enabled = false;
        if (withFx)
        {
            var fx = world.CreateObject("fx", template.Transform);
            fx.SetActive(false);
            template.fx = fx;
        }
        var grid = world.CreateObject("Grid");
        var block = world.Instantiate(template, grid.Transform);
        int count = 0;
        block.Broken += () => count++;
        return (world, block, () => count);
    }

    private static void Run(World world, double seconds)
    {
        // Rounding keeps a quotient that falls just under a whole number from losing a frame,
        // which would upset the checks made exactly when a delay ends.
        for (int i = (int)Math.Round(seconds / Frame); i > 0; i--) world.Step(Frame);
    }

    [Fact]
    public void ABlockThatCannotBreakIgnoresBreak()
    {
        var (world, block, broken) = PlacedBlock(canBreak: false, delay: 0.5f);
        block.Break();
        // Nothing is even scheduled, so the refusal comes at the call and not at the end of the
        // delay.
        Assert.Equal(0, world.Tweens.ActiveCount);
        Run(world, 1);
        Assert.Equal(0, broken());
    }

    [Fact]
    public void EveryBreakRaisesBrokenAfterItsOwnFullDelayInRealTime()
    {
        var (world, block, broken) = PlacedBlock(canBreak: true, delay: 1f);
        // A stopped game clock must not hold up the break. The breaks at 0 and 0.5 s end at 1.0
        // and 1.5 s: none has ended at 0.9, one at 1.0, still one at 1.4, two at 1.5. A second
        // break neither restarts nor replaces the first.
        world.Clock.TimeScale = 0f;

        block.Break();
        Run(world, 0.5);
        block.Break();
        Run(world, 0.4);
        Assert.Equal(0, broken());
        Run(world, 0.1);
        Assert.Equal(1, broken());
        Run(world, 0.4);
        Assert.Equal(1, broken());
        Run(world, 0.1);
        Assert.Equal(2, broken());

        // A broken block stays breakable.
        block.Break();
        Run(world, 1);
        Assert.Equal(3, broken());
    }

    /// <summary>
    /// Animator and effect are each optional, so all four combinations must reach Broken without
    /// failing on a missing one.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void TheBreakStartsTheAnimatorShowsTheEffectAndRaisesBroken(bool withAnimator, bool withFx)
    {
        var (world, block, broken) = PlacedBlock(canBreak: true, delay: 0.5f, withAnimator, withFx);
        block.In();

        block.Break();
        Run(world, 0.4);
        Assert.Equal(0, broken());
        Run(world, 0.1);

        Assert.Equal(1, broken());
        var animator = block.GetComponent<AnimationController>();
        if (withAnimator)
        {
            Assert.True(animator!.Enabled);
            Assert.Equal(AnimationController.StateId(animator.defaultState), animator.CurrentState);
        }
        if (withFx) Assert.True(block.fx!.ActiveSelf);
        // The count from In is still 1, so whoever stands on the block must call Out themselves
        // even after it breaks.
        Assert.Equal(1, block.refCounter);
        Assert.False(block.Object.IsDestroyRequested);
    }

    [Fact]
    public void ABreakThatEndsAfterTheGridWasClearedDoesNothing()
    {
        var (world, block, broken) = PlacedBlock(canBreak: true, delay: 1f, withAnimator: true, withFx: true);
        block.Break();
        Run(world, 0.5);
        var animator = block.GetComponent<AnimationController>()!;

        // Destroying the grid takes the block with it halfway through the delay. The run then goes
        // on past the 1 s mark, where the pending break must find nothing to do.
        block.Transform.Parent!.Object.Destroy();
        Run(world, 1);

        Assert.Equal(0, broken());
        Assert.False(animator.Enabled);
        Assert.False(block.fx!.ActiveSelf);
        Assert.Equal(0, world.Log.ErrorCount);
    }

    [Fact]
    public void OccupancyCountsInsAndOuts()
    {
        var block = new Block();
        Assert.True(block.IsFree);
        block.In();
        block.In();
        Assert.False(block.IsFree);
        block.Out();
        // Occupancy is a count and not a flag: after two Ins, one Out leaves the block taken.
        Assert.False(block.IsFree);
        block.Out();
        Assert.True(block.IsFree);
        block.Init(3, true);
        Assert.Equal((3, true), (block.X, block.IsObstacle));
    }

    // The tests above use hand-made blocks; this one holds the shipped catalogue to what they assume: crumbling
    // stones break after their delay, shake and sink with a puff of dust, and nothing else ever breaks.
    [Fact]
    public void TheShippedCatalogueBreaksOnlyItsCrumblingStones()
    {
        var f = new Flow.LevelFixture();
        var store = f.World.Assets.Load<BlocksStorage>(LevelScene.BlocksAsset)!;
        var parent = f.World.CreateObject("Probe", f.Scene).Transform;
        Assert.NotEmpty(store.StaticBlocks);
        Assert.NotEmpty(store.OnceBlocks);
        Assert.NotEmpty(store.ObstacleBlocks);
        foreach (var (templates, breaks) in new[] { (store.StaticBlocks, false), (store.OnceBlocks, true), (store.ObstacleBlocks, false) })
        {
            foreach (var template in templates)
            {
                var block = f.World.Instantiate(template, parent);
                int broken = 0;
                block.Broken += () => broken++;
                f.Step();
                // Only crumbling stones must have a "body" child. For a template without one, both
                // height readings fall back to 0 and the comparison below holds trivially.
                var body = block.Transform.Children.FirstOrDefault(c => c.Object.Name == "body");
                var restingHeight = body?.Position.Y ?? 0f;
                if (breaks) Assert.False(block.fx!.ActiveSelf);

                block.Break();
                f.StepSeconds(Tuning.OnceBreakDelay - 0.1);
                Assert.Equal(0, broken);
                Assert.Equal(restingHeight, body?.Position.Y ?? 0f, 4); // still whole until the break
                // The first wait stopped 0.1 s short of the delay, so this one ends 1.1 s after
                // the break, leaving time for the sinking and shrinking measured below.
                f.StepSeconds(1.2);

                Assert.Equal(breaks ? 1 : 0, broken);
                if (!breaks) continue;
                Assert.True(block.fx!.ActiveSelf);
                Assert.NotNull(body);
                Assert.True(body!.Position.Y < restingHeight - 0.2f, $"the stone sank to {body.Position.Y} from {restingHeight}");
                Assert.True(body.LocalScale.X < 0.6f, $"the stone shrank to {body.LocalScale.X}");
            }
        }
    }
}
