using System.Text.Json.Nodes;

namespace Framework.PlayerData;

public abstract class PlayerDataHolder : IPlayerDataHolder
{
    public event Action? ValueChanged;

    public abstract void SerializeInto(JsonObject document);

    public abstract void ApplyData(JsonNode? document);

    protected void FireValueChangeEvent() => ValueChanged?.Invoke();

    /// <summary>
    /// <paramref name="value"/> + <paramref name="change"/>, held at the ends of int instead of wrapping: a counter
    /// at int.MaxValue (a long-lived or hand-edited save) stays there rather than turning into a large negative
    /// number of coins or levels. Only changes saturate; a stored value loads as it is, whatever it is.
    /// </summary>
    protected static int SaturatingAdd(int value, int change) => (int)Math.Clamp((long)value + change, int.MinValue, int.MaxValue);
}
