namespace Hopspire.Engine;

/// <summary>Animation step of the frame: every enabled controller on an active object advances by the game delta.</summary>
public sealed class AnimationSystem
{
    private readonly World world;
    // Room for a race's runners and the blocks crumbling at once, so that a crumble's first play grows no list.
    private readonly List<AnimationController> controllers = new(64);

    internal AnimationSystem(World world) => this.world = world;

    /// <summary>Off: controllers keep their state (<see cref="AnimationController.CurrentState"/> follows every
    /// Play) but no pose advances. Poses move only the models under a runner's root, which no game code reads, so
    /// a headless run that wants only results, like the balance lab, turns them off.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Controllers that advance each frame.</summary>
    public int RunningCount => controllers.Count;

    internal void Register(AnimationController controller) => controllers.Add(controller);

    internal void Unregister(AnimationController controller) => controllers.Remove(controller);

    internal void Step(float deltaTime)
    {
        if (!Enabled) return;
        for (int i = 0; i < controllers.Count; i++)
        {
            var c = controllers[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                c.Advance(deltaTime);
            }
            catch (Exception ex)
            {
                world.ReportFailure(ex, c);
            }
            if (c.LeaveWhenSettled())
            {
                controllers[i] = controllers[^1];
                controllers.RemoveAt(controllers.Count - 1);
                i--;
            }
        }
    }
}
