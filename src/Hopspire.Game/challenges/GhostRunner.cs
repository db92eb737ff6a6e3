using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// A recorded runner drawn beside the live race: a see-through copy of the player's figure that takes, every
/// frame, the pose its <see cref="GhostTrack"/> had at the same race time. It is a mesh and nothing else: no
/// body, no trigger, no block counted, no random draw, no input, so the race it is drawn in goes exactly as it
/// would without it (a test holds races with and without a ghost to the same frames and grids).
/// </summary>
public sealed class GhostRunner : Component
{
    /// <summary>The ghost's tint: pale and see-through, so it never hides the player's own runner.</summary>
    public static readonly Rgba Tint = new(200, 235, 255, 110);

    public GameLevel? level;

    /// <summary>The run it shows; none draws nothing. May change between races (a new best of the day).</summary>
    public GhostTrack? track;

    private MeshRenderer? body;
    private double startedAt = -1;

    /// <summary>Makes the ghost in <paramref name="scene"/>, with the figure of the scene's player runner.</summary>
    public static GhostRunner Create(Scene scene, GameLevel level, GhostTrack? track)
    {
        var world = level.World;
        var obj = world.CreateObject("Ghost", scene);
        var body = obj.AddComponent<MeshRenderer>();
        var template = level.spawner?.mainCharacterTemplate;
        var figure = template?.fallWith?.Object.GetComponent<MeshRenderer>();
        body.mesh = figure?.mesh;
        body.color = Tint;
        body.Enabled = false;
        var ghost = obj.AddComponent<GhostRunner>();
        ghost.body = body;
        ghost.level = level;
        ghost.track = track;
        level.RaceStarted += ghost.OnRaceStarted;
        return ghost;
    }

    /// <summary>Race time of the live race (game time since it started); negative before the first race.</summary>
    public double RaceTime => startedAt < 0 ? -1 : World.Clock.Time - startedAt;

    /// <summary>Whether the ghost is drawn this frame.</summary>
    public bool Shown => body is { Enabled: true };

    protected override void OnDestroyed()
    {
        if (level is not null) level.RaceStarted -= OnRaceStarted;
    }

    private void OnRaceStarted()
    {
        startedAt = World.Clock.Time;
        Follow();
    }

    protected override void OnUpdate() => Follow();

    private void Follow()
    {
        if (body is null) return;
        if (track is null || startedAt < 0 || !track.TryPose(RaceTime, out var position, out var rotation, out var scale))
        {
            body.Enabled = false;
            return;
        }
        Transform.Position = position;
        Transform.Rotation = rotation;
        Transform.LocalScale = scale;
        body.Enabled = true;
    }
}
