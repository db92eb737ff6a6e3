using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// A tower that is the same in every race: the random source goes back to one state as each race starts, before
/// the race draws its grid (and before a replay notes the source, so a race's replay says where it really began).
/// The level number comes from the save the scene was loaded on; <see cref="LevelSave"/> makes one.
/// </summary>
public static class FixedTower
{
    /// <summary>Lays every race of <paramref name="level"/> out from <paramref name="random"/>. Attach it before
    /// anything else listens to the race start.</summary>
    public static void Attach(GameLevel level, RandomState random) =>
        level.RaceStarting += () => level.World.Random.Restore(random);

    /// <summary>A save of its own, in memory, for races apart from the level progression: the player's document
    /// (<paramref name="saved"/>, the text under "p"; null or unreadable starts fresh) with the level number
    /// replaced, so the HUD shows the player's coins while nothing won here reaches their save.</summary>
    public static MemoryPreferences LevelSave(string? saved, int levelNumber)
    {
        System.Text.Json.Nodes.JsonObject doc;
        try
        {
            doc = saved is null ? new() : System.Text.Json.Nodes.JsonNode.Parse(saved) as System.Text.Json.Nodes.JsonObject ?? new();
        }
        catch (System.Text.Json.JsonException)
        {
            doc = new();
        }
        doc["gl"] = levelNumber;
        var prefs = new MemoryPreferences();
        prefs.SetString(Framework.PlayerData.Player.Key, doc.ToJsonString());
        return prefs;
    }
}
