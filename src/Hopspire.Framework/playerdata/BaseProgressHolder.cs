using System.Text.Json.Nodes;

namespace Framework.PlayerData;

/// <summary>Level progress: the level number and the current level counter. Neither wraps: both stop at
/// int.MaxValue (see <see cref="PlayerDataHolder.SaturatingAdd"/>); only <see cref="GetCurrentLevel"/> maps the
/// counter into the level cycle.</summary>
public class BaseProgressHolder : PlayerDataHolder
{
    protected int currentLevel;
    private readonly int zeroLvlInd;
    private readonly int levelsCount;

    /// <param name="levelsCount">Length of the level cycle; must be at least 1 for <see cref="GetCurrentLevel"/>.</param>
    public BaseProgressHolder(int zeroLvlInd, int levelsCount)
    {
        this.zeroLvlInd = zeroLvlInd;
        this.levelsCount = levelsCount;
    }

    /// <summary>The level number, 1 for a new player. Setting it saves nothing.</summary>
    public int CurrentGlobalLevelIndex { get; set; }

    /// <summary>The counter within the level cycle; the remainder keeps the counter's sign, as C#'s % does.</summary>
    public int GetCurrentLevel() => currentLevel % levelsCount;

    public virtual void IncrementLevelProgress()
    {
        CurrentGlobalLevelIndex = SaturatingAdd(CurrentGlobalLevelIndex, 1);
        currentLevel = SaturatingAdd(currentLevel, 1);
        FireValueChangeEvent();
    }

    public override void SerializeInto(JsonObject document)
    {
        document.Add("cl", currentLevel);
        document.Add("gl", CurrentGlobalLevelIndex);
    }

    public override void ApplyData(JsonNode? document)
    {
        CurrentGlobalLevelIndex = JsonHelper.TryParseAtLeast(document, "gl", 1, min: 1);
        currentLevel = JsonHelper.TryParse(document, "cl", zeroLvlInd);
    }
}
