namespace Hopspire.Engine;

/// <summary>Animation step of the frame: every enabled controller on an active object advances by the game delta.</summary>
public sealed class AnimationSystem
{
    private readonly World world;
    private readonly List<AnimationController> controllers = new();

    internal AnimationSystem(World world) => this.world = world;

    /// <summary>Controllers that advance each frame.</summary>
    public int RunningCount => controllers.Count;

    internal void Register(AnimationController controller) => controllers.Add(controller);

    internal void Unregister(AnimationController controller) => controllers.Remove(controller);

    internal void Step(float deltaTime)
    {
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
