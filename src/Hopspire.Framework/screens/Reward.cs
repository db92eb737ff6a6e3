namespace Framework.UI;

/// <summary>What a won level pays.</summary>
public sealed record Reward
{
    public Reward(int @base, int ads)
    {
        Base = @base;
        Ads = ads;
    }

    /// <summary>Coins the next button credits when the gift was not opened during the showing.</summary>
    public int Base { get; }

    /// <summary>Carried along for screens that may offer a bonus; nothing reads it today.</summary>
    public int Ads { get; }
}
