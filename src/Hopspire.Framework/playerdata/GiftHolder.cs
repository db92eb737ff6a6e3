using System.Text.Json.Nodes;

namespace Framework.PlayerData;

/// <summary>The gift meter: fills by a fixed step per won level, is ready at <see cref="MaxProgress"/> and is not
/// capped there (only int.MaxValue stops it, see <see cref="PlayerDataHolder.SaturatingAdd"/>); opening pays <see cref="GiftValue"/> coins into the currency holder.</summary>
public class GiftHolder : PlayerDataHolder
{
    private readonly CurrencyHolder holder;
    private const int ProgressIncrement = 15;
    private const int MaxProgress = 100;
    public const int GiftValue = 300;

    public GiftHolder(CurrencyHolder currencyHolder)
    {
        holder = currencyHolder;
    }

    /// <summary>Setting it saves nothing and raises nothing.</summary>
    public int Progress { get; set; }

    /// <summary>The meter as a fraction of full; above 1 once it overshoots.</summary>
    public float Progress01 => Progress / (float)MaxProgress;

    public bool ReadyToOpen => Progress >= MaxProgress;

    public void IncrementProgress()
    {
        Progress = SaturatingAdd(Progress, ProgressIncrement);
        FireValueChangeEvent();
    }

    /// <summary>Pays the gift (the currency holder saves with the progress still unreset), then resets the meter
    /// and saves again. Does not check <see cref="ReadyToOpen"/>: the caller offers it only when ready.</summary>
    public void Open()
    {
        holder.AddCurrency(GiftValue);
        Progress = 0;
        FireValueChangeEvent();
    }

    /// <summary>Resets the meter without paying; any overshoot is lost.</summary>
    public void Discard()
    {
        Progress = 0;
        FireValueChangeEvent();
    }

    public override void SerializeInto(JsonObject document) => document.Add("gp", Progress);

    public override void ApplyData(JsonNode? document) => Progress = JsonHelper.TryParseAtLeast(document, "gp", 0, min: 0);
}
