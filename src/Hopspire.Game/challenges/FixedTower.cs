using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// A tower that is the same in every race: as each race starts, before it draws its grid, the random source goes
/// back to one state and the level number (even levels are taller) to one level, and a replay recorder attached
/// after this notes both as the race's own. The scene should play on a save of its own (<see cref="LevelSave"/>):
/// a win there advances the level in memory only, and the next race puts it back.
/// </summary>
public static class FixedTower
{
    /// <summary>Lays every race of <paramref name="level"/> out from <paramref name="random"/> on level
    /// <paramref name="levelNumber"/>. Attach it before anything else listens to the race start.</summary>
    public static void Attach(GameLevel level, RandomState random, int levelNumber)
    {
        Framework.PlayerData.BaseProgressHolder? watched = null;
        level.RaceStarting += () =>
        {
            if (level.player?.GetHolder<Framework.PlayerData.BaseProgressHolder>() is { } progress)
            {
                progress.CurrentGlobalLevelIndex = levelNumber;
                if (watched is null)
                {
                    // A win advances the level as the win window opens, and the window names the coming level: here
                    // the coming race is on the same tower, so the level goes straight back.
                    watched = progress;
                    progress.ValueChanged += () => progress.CurrentGlobalLevelIndex = levelNumber;
                }
            }
            level.World.Random.Restore(random);
        };
    }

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
