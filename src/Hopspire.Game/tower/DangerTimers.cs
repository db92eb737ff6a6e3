using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// The countdown bars of one grid's blocks, kept from race to race: a block that is set off borrows a bar (hung on
/// the block's front as if it had been made there) and gives it back when it breaks, and the grid takes back every
/// bar still lent before it clears its blocks. Without it each block made its own bar at its first countdown, in
/// the middle of a race. The first layout of the grid makes a few (see BlockSpawner.Spawn).
/// </summary>
internal sealed class DangerTimers
{
    /// <summary>One bar: its root (the dark track) and the fill that shows the time left.</summary>
    internal sealed class Bar
    {
        public required SceneObject Root;
        public required MeshRenderer Track;
        public required Transform Fill;
        public required MeshRenderer FillRenderer;
        public BlockDanger? Owner;
    }

    private readonly World world;
    private readonly Scene scene;
    private readonly List<Bar> free = new(4);
    private readonly List<Bar> lent = new(4);
    private SceneObject? shelf;

    public DangerTimers(World world, Scene scene)
    {
        this.world = world;
        this.scene = scene;
    }

    /// <summary>Bars made so far (free and lent).</summary>
    public int Count => free.Count + lent.Count;

    /// <summary>Makes bars until there are <paramref name="count"/>.</summary>
    public void Prepare(int count)
    {
        free.RemoveAll(static bar => bar.Root.IsDestroyRequested);
        while (Count < count) free.Add(Make());
    }

    /// <summary>A bar hung under <paramref name="block"/> at <paramref name="center"/>, inactive (the caller shows it).</summary>
    public Bar Lend(BlockDanger owner, Transform block, System.Numerics.Vector3 center, MeshData track, MeshData fill)
    {
        Bar? bar = null;
        while (bar is null && free.Count > 0)
        {
            bar = free[^1];
            free.RemoveAt(free.Count - 1);
            // Gone with its scene: dropped.
            if (bar.Root.IsDestroyRequested) bar = null;
        }
        bar ??= Make();
        bar.Owner = owner;
        lent.Add(bar);
        bar.Root.Transform.SetParent(block, keepWorld: false);
        bar.Root.Transform.LocalPosition = center;
        bar.Track.mesh = track;
        bar.Track.color = Rgba.White;
        bar.FillRenderer.mesh = fill;
        return bar;
    }

    /// <summary>Takes a bar back onto the shelf (hidden).</summary>
    public void Return(Bar bar)
    {
        if (!lent.Remove(bar)) return;
        bar.Owner?.ForgetTimer(bar);
        bar.Owner = null;
        if (bar.Root.IsDestroyRequested) return;
        bar.Root.SetActive(false);
        bar.Root.Transform.SetParent(Shelf().Transform, keepWorld: false);
        free.Add(bar);
    }

    /// <summary>Takes back every lent bar: the grid calls it before it destroys its blocks with their children.</summary>
    public void ReturnAll()
    {
        for (int i = lent.Count - 1; i >= 0; i--) Return(lent[i]);
    }

    private SceneObject Shelf()
    {
        if (shelf is null || shelf.IsDestroyRequested)
        {
            shelf = world.CreateObject("danger timers", scene);
            shelf.SetActive(false);
        }
        return shelf;
    }

    private Bar Make()
    {
        var root = world.CreateObject("timer", Shelf().Transform);
        root.SetActive(false);
        var track = root.AddComponent<MeshRenderer>();
        var fillObject = world.CreateObject("fill", root.Transform);
        var fillRenderer = fillObject.AddComponent<MeshRenderer>();
        return new Bar { Root = root, Track = track, Fill = fillObject.Transform, FillRenderer = fillRenderer };
    }
}
