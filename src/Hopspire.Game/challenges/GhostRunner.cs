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
    public static readonly Rgba Tint = new(225, 245, 255, 140);

    public GameLevel? level;

    /// <summary>The run it shows; none draws nothing. May change between races (a new best of the day).</summary>
    public GhostTrack? track;

    private MeshRenderer? body;
    private Label? tag;
    private double startedAt = -1;

    /// <summary>Makes the ghost in <paramref name="scene"/>, with the figure of the scene's player runner.</summary>
    public static GhostRunner Create(Scene scene, GameLevel level, GhostTrack? track)
    {
        var world = level.World;
        var obj = world.CreateObject("Ghost", scene);
        var body = obj.AddComponent<MeshRenderer>();
        body.color = Tint;
        body.Enabled = false;
        // A word over its head: a see-through runner among the blocks could pass for a glitch.
        var over = world.CreateObject("tag", obj.Transform);
        over.Transform.LocalPosition = new System.Numerics.Vector3(0f, 2f, 0f);
        var tag = over.AddComponent<Label>();
        tag.Text = "GHOST";
        tag.fontSize = 36f;
        tag.color = new Rgba(255, 255, 255, 235);
        tag.Enabled = false;
        var ghost = obj.AddComponent<GhostRunner>();
        ghost.body = body;
        ghost.tag = tag;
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
        // The spawner arrives through the scene's wiring, after the scene is built: the figure is taken here.
        if (body is not null && body.mesh is null && level?.spawner?.mainCharacterTemplate?.fallWith?.Object.GetComponent<MeshRenderer>()?.mesh is { } figure)
        {
            // The figure's shape in one pale colour: painted in the runner's own colours it would pass for the player.
            body.mesh = new MeshData(figure.Positions, figure.Normals, figure.Indices, "ghost");
        }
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
            if (tag is not null) tag.Enabled = false;
            return;
        }
        Transform.Position = position;
        Transform.Rotation = rotation;
        Transform.LocalScale = scale;
        body.Enabled = true;
        if (tag is not null) tag.Enabled = true;
    }
}
