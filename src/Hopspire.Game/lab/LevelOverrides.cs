using System.Globalization;
using Hopspire.Engine;
using Hopspire.Game.Pilots;

namespace Hopspire.Game;

/// <summary>
/// Settings a designer may override for a run (<c>--set name=value</c>): grid, blocks and both runners' timings.
/// Unknown names and unreadable values are refused with a message that lists what is known.
/// </summary>
public sealed class LevelOverrides
{
    // Ranges keep a typo or a wild sweep from building a grid that cannot be laid out or a runner that never
    // moves; a value outside is refused with the range, before any race is played.
    private static readonly Dictionary<string, Setting> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        ["obstacleness"] = new("filler obstacle chance setting", -1, 100, (_, s, v) => Grid(s).obstacleness = (int)v),
        ["rows"] = new("grid rows", 9, 2000, (_, s, v) => Grid(s).rows = (int)v),
        ["cols"] = new("grid columns", 2, 16, (_, s, v) => Grid(s).cols = (int)v),
        ["startFlatness"] = new("straight rows at a route's start", 0, 6, (_, s, v) => Grid(s).startFlatness = (int)v),
        ["breakDelay"] = new("seconds before a crumbling block gives way", 0, 60, (w, _, v) =>
        {
            foreach (var b in w.Assets.Load<BlocksStorage>(LevelScene.BlocksAsset)!.OnceBlocks) b.breakDelay = v;
        }),
        ["playerDelay"] = new("player's wait before a hop's move", 0, 10, (_, s, v) => Spawner(s).mainCharacterTemplate!.delay = v),
        ["playerMoveSpeed"] = new("player's hop duration", 0, 10, (_, s, v) => Spawner(s).mainCharacterTemplate!.movespeed = v),
        ["botDelay"] = new("bot's wait before a hop's move", 0, 10, (_, s, v) => Spawner(s).botTemplates[0].delay = v),
        ["botMoveSpeed"] = new("bot's hop duration", 0, 10, (_, s, v) => Spawner(s).botTemplates[0].movespeed = v),
        ["botFirstHopDelay"] = new("bot's wait before its first move", 0, 10, (_, s, v) => Spawner(s).botTemplates[0].firstHopDelay = v),
        // The tower builder captures the scene's middle-part count once per program run, so this takes effect
        // in the first session of a run (the only one the host makes).
        ["levelHeight"] = new("middle tower parts on odd levels", 1, 50, (_, s, v) => Tower(s).levelHeight = (int)v),
    };

    // The pilot's own settings: they shape the simulated player, not the level.
    private static readonly Dictionary<string, PilotSetting> KnownPilot = new(StringComparer.OrdinalIgnoreCase)
    {
        ["reaction"] = new("human policy's mean reaction time, seconds", 0, 10, (p, v) => p.reaction = v),
        ["slips"] = new("human policy's chance of a wrong swipe", 0, 1, (p, v) => p.slips = v),
        ["hesitation"] = new("hesitant policy's seconds between swipes", 0, 30, (p, v) => p.hesitation = v),
    };

    private sealed record Setting(string Help, float Min, float Max, Action<World, Scene, float> Apply);

    private sealed record PilotSetting(string Help, float Min, float Max, Action<AutoPilot, float> Apply);

    private readonly List<(string Name, float Value)> values = new();

    public IReadOnlyList<(string Name, float Value)> Values => values;

    public static string KnownNames => string.Join(", ", Known.Keys.Concat(KnownPilot.Keys));

    /// <summary>Each known name with what it sets and its range, one per line.</summary>
    public static string Describe() => string.Join(Environment.NewLine,
        Known.Select(k => $"{k.Key}: {k.Value.Help} ({Range(k.Value.Min, k.Value.Max)})")
            .Concat(KnownPilot.Select(k => $"{k.Key}: {k.Value.Help} ({Range(k.Value.Min, k.Value.Max)})")));

    public static bool IsKnown(string name) => Known.ContainsKey(name) || KnownPilot.ContainsKey(name);

    /// <summary>The name as the table spells it (so "breakdelay" prints as "breakDelay"), or null.</summary>
    public static string? CanonicalName(string name) =>
        Known.Keys.Concat(KnownPilot.Keys).FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Parses "name=value"; returns an error message, or null when it was taken.</summary>
    public string? Add(string assignment)
    {
        int eq = assignment.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0) return $"'{assignment}' is not name=value";
        var name = assignment[..eq].Trim();
        var text = assignment[(eq + 1)..].Trim();
        if (!IsKnown(name)) return $"unknown setting '{name}' (known: {KnownNames})";
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            return $"'{text}' is not a number for {name}";
        return Add(name, v);
    }

    /// <summary>Takes a value for a known name; returns an error message, or null when it was taken. A later value
    /// for the same name replaces the earlier one.</summary>
    public string? Add(string name, float value)
    {
        var canonical = CanonicalName(name);
        if (canonical is null) return $"unknown setting '{name}' (known: {KnownNames})";
        var (min, max) = Known.TryGetValue(canonical, out var s) ? (s.Min, s.Max) : (KnownPilot[canonical].Min, KnownPilot[canonical].Max);
        if (!float.IsFinite(value) || value < min || value > max)
            return $"{canonical} must be from {Range(min, max)} (got {value.ToString(CultureInfo.InvariantCulture)})";
        values.RemoveAll(x => x.Name == canonical);
        values.Add((canonical, value));
        return null;
    }

    /// <summary>A copy with the same values, to which a sweep adds its own.</summary>
    public LevelOverrides Clone()
    {
        var copy = new LevelOverrides();
        copy.values.AddRange(values);
        return copy;
    }

    /// <summary>Applies every level override to a freshly built level scene.</summary>
    public void Apply(World world, Scene scene)
    {
        foreach (var (name, v) in values)
        {
            if (Known.TryGetValue(name, out var s)) s.Apply(world, scene, v);
        }
    }

    /// <summary>Applies every pilot override.</summary>
    public void Apply(AutoPilot pilot)
    {
        foreach (var (name, v) in values)
        {
            if (KnownPilot.TryGetValue(name, out var s)) s.Apply(pilot, v);
        }
    }

    private static string Range(float min, float max) =>
        $"{min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";

    private static BlockSpawner Grid(Scene s) => Find<BlockSpawner>(s, "Grid");
    private static CharacterSpawner Spawner(Scene s) => Find<CharacterSpawner>(s, "Runners");
    private static LevelBuilder Tower(Scene s) => Find<LevelBuilder>(s, "Tower");

    private static T Find<T>(Scene s, string name) where T : Component =>
        s.RootObjects.First(o => o.Name == name).GetComponent<T>()!;
}
