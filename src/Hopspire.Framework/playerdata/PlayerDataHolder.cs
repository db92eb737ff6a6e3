using System.Text.Json.Nodes;

namespace Framework.PlayerData;

public abstract class PlayerDataHolder : IPlayerDataHolder
{
    public event Action? ValueChanged;

    public abstract void SerializeInto(JsonObject document);

    public abstract void ApplyData(JsonNode? document);

    protected void FireValueChangeEvent() => ValueChanged?.Invoke();
}
