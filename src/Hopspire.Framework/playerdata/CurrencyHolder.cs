using System.Text.Json.Nodes;

namespace Framework.PlayerData;

/// <summary>The coin balance. A negative amount may take it below zero; additions stop at the ends of int
/// (see <see cref="PlayerDataHolder.SaturatingAdd"/>) rather than wrapping.</summary>
public class CurrencyHolder : PlayerDataHolder
{
    /// <summary>Setting it saves nothing and raises nothing.</summary>
    public int Currency { get; set; }

    /// <summary>Raised with the new balance whenever coins are added.</summary>
    public event Action<int>? CurrencyChange;

    /// <summary>Saves before announcing, so a <see cref="CurrencyChange"/> handler already sees the saved balance.</summary>
    public void AddCurrency(int value)
    {
        Currency = SaturatingAdd(Currency, value);
        FireValueChangeEvent();
        CurrencyChange?.Invoke(Currency);
    }

    /// <summary>Announces the new balance without saving; the next saving change writes it.</summary>
    public void AddCurrencyNoSave(int value)
    {
        Currency = SaturatingAdd(Currency, value);
        CurrencyChange?.Invoke(Currency);
    }

    public override void SerializeInto(JsonObject document) => document.Add("c", Currency);

    public override void ApplyData(JsonNode? document) => Currency = JsonHelper.TryParse(document, "c", 0);
}
