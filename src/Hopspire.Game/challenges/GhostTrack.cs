using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Where a recorded runner was at every moment of its race: the replay is played once, headless, in a world of
/// its own, and after every frame the pose of the player's figure (position, turn and scale, the hop arcs and
/// squashes of its animation included) is noted against the race time. A ghost then only looks poses up, so it
/// can never touch the race it is drawn beside: it has no body, no block, no input and no random source.
///
/// Race time is game time since the race started, as the race recorder counts it, so a ghost and a live runner
/// that hop at the same moment of their races hop in the same frame whatever the frames' steps.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Seconds of the recorded world played on after its race was decided, so a ghost shows its win
    /// jump (or its fall) to the end instead of freezing the moment the race was decided.</summary>
    public const float Tail = 2.5f;

    private readonly List<double> times = new(2048);
    private readonly List<Vector3> positions = new(2048);
    private readonly List<Quaternion> rotations = new(2048);
    private readonly List<Vector3> scales = new(2048);

    private GhostTrack(Replay replay) => Replay = replay;

    public Replay Replay { get; }

    /// <summary>How the recorded race ended (as it played here; a replay of another game version may differ
    /// from its own result line).</summary>
    public RaceResult Result { get; private set; }

    public LossCause Cause { get; private set; }

    /// <summary>Race time at which the recorded race was decided (for a win: when the runner reached the top).</summary>
    public double DecidedAt { get; private set; }

    /// <summary>Poses noted, one a recorded frame.</summary>
    public int Count => times.Count;

    /// <summary>The last race time with a pose.</summary>
    public double Length => times.Count == 0 ? 0 : times[^1];

    /// <summary>
    /// Plays <paramref name="replay"/> in a world of its own and notes the player's figure frame by frame. The world
    /// that was current on this thread is current again afterwards (the recorded race's world has its own tower
    /// height and bindings, so the caller's are untouched). Throws
    /// <see cref="ReplayFileException"/> for a replay whose settings this game cannot take.
    /// </summary>
    public static GhostTrack Record(Replay replay)
    {
        var overrides = ReplayPlayer.OverridesFor(replay, out var problem)
            ?? throw new ReplayFileException("the replay has a setting this game cannot take: " + problem);
        var live = World.CurrentOrNull;
        var track = new GhostTrack(replay);
        try
        {
            var world = new World(ReplayPlayer.PreferencesFor(replay), replay.Random.Seed);
            // Particles are looks the ghost does not carry; animation poses are what it shows.
            world.Effects.Enabled = false;
            LevelScene.Register(world, scene => overrides.Apply(world, scene));
            world.SetActiveScene(world.LoadScene(LevelScene.Name));
            var level = world.FindAllComponents<GameLevel>()[0];
            var player = new ReplayPlayer(replay, world, level);
            double startedAt = -1;
            level.RaceStarted += () =>
            {
                if (startedAt < 0) startedAt = world.Clock.Time;
            };
            level.RaceDecided += result =>
            {
                if (track.Result != RaceResult.None) return;
                track.Result = result;
                track.Cause = level.Cause;
                track.DecidedAt = world.Clock.Time - startedAt;
            };
            while (player.Step())
            {
                if (startedAt >= 0) track.Note(level, world.Clock.Time - startedAt);
            }
            if (startedAt < 0) return track;
            double end = world.Clock.Time + Tail;
            while (world.Clock.Time < end - 1e-6)
            {
                world.Step(1f / 60f);
                track.Note(level, world.Clock.Time - startedAt);
            }
            if (track.Result == RaceResult.None) track.DecidedAt = track.Length;
            return track;
        }
        finally
        {
            live?.MakeCurrent();
        }
    }

    private void Note(GameLevel level, double time)
    {
        var chr = level.mainChr;
        if (chr is null || !SceneObject.Exists(chr.Object)) return;
        var figure = chr.fallWith ?? chr.Transform;
        if (!Matrix4x4.Decompose(figure.WorldMatrix, out var scale, out var rotation, out var position)) return;
        // Two frames at one race time (a paused frame steps no time): the later pose stands.
        if (times.Count > 0 && times[^1] >= time)
        {
            positions[^1] = position;
            rotations[^1] = rotation;
            scales[^1] = scale;
            return;
        }
        times.Add(time);
        positions.Add(position);
        rotations.Add(rotation);
        scales.Add(scale);
    }

    /// <summary>The figure's pose at race time <paramref name="time"/>: before the first pose the first, after the
    /// last the last, in between the two poses either side blended by time (frames of a live race rarely fall on
    /// the recorded ones).</summary>
    public bool TryPose(double time, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        int n = times.Count;
        if (n == 0)
        {
            position = scale = default;
            rotation = Quaternion.Identity;
            return false;
        }
        int hi = times.BinarySearch(time);
        if (hi >= 0)
        {
            Pose(hi, out position, out rotation, out scale);
            return true;
        }
        hi = ~hi;
        if (hi == 0 || hi == n)
        {
            Pose(hi == 0 ? 0 : n - 1, out position, out rotation, out scale);
            return true;
        }
        int lo = hi - 1;
        float k = (float)((time - times[lo]) / (times[hi] - times[lo]));
        position = Vector3.Lerp(positions[lo], positions[hi], k);
        rotation = Quaternion.Slerp(rotations[lo], rotations[hi], k);
        scale = Vector3.Lerp(scales[lo], scales[hi], k);
        return true;
    }

    private void Pose(int i, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = positions[i];
        rotation = rotations[i];
        scale = scales[i];
    }
}
