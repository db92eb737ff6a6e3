using System.Numerics;
using Framework.PlayerData;
using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Coins fly from the win screen into the coin counter while it counts up: when the balance grows while the win
/// screen is open, a handful of coins leave the amount just paid (the reward, or the opened gift's prize) and arc
/// into the counter's coin, one after another. The coins are made with the scene and reused, so a race leaves
/// nothing behind; they sit on a canvas above the windows and take no presses.
/// </summary>
public class CoinFlight : Component
{
    public GameLevel? level;

    /// <summary>The flying coins, hidden while at rest (anchored at the canvas's bottom-left corner).</summary>
    public List<UiRect> coins = new();

    /// <summary>Where they land: the coin counter's coin.</summary>
    public UiRect? target;

    /// <summary>Seconds from leaving the panel to landing (the counter counts for one second).</summary>
    public float duration = 0.8f;

    /// <summary>Seconds between one coin's start and the next one's.</summary>
    public float stagger = 0.06f;

    public float coinSize = 64f;

    private CurrencyHolder? currency;
    private GiftHolder? gift;
    private Action<int>? onChange;
    private int lastBalance;
    private Vector2 from;
    private Vector2 to;
    private double startedAt = double.NegativeInfinity;

    /// <summary>Coins on their way now.</summary>
    public int InFlight { get; private set; }

    protected override void OnUpdate()
    {
        if (currency is null)
        {
            // The scene's player store and its holders live as long as the scene: subscribe once they exist.
            currency = level?.player?.GetHolder<CurrencyHolder>();
            gift = level?.player?.GetHolder<GiftHolder>();
            if (currency is null) return;
            lastBalance = currency.Currency;
            currency.CurrencyChange += onChange ??= OnCurrencyChange;
        }
        Animate();
    }

    protected override void OnDestroyed()
    {
        if (currency is not null && onChange is not null) currency.CurrencyChange -= onChange;
    }

    private void OnCurrencyChange(int balance)
    {
        bool grew = balance > lastBalance;
        lastBalance = balance;
        var window = level?.levelCompleteWindow;
        if (!grew || window is null || !window.Object.ActiveInHierarchy || target is null) return;
        // While the gift is being opened it is still ready: its prize label pays; otherwise the reward line.
        var source = gift is { ReadyToOpen: true } ? window.giftView.coinsWin : window.coinsWin;
        if (!World.Ui.TryGetReferenceRect(source.Object, out var a) || !World.Ui.TryGetReferenceRect(target.Object, out var b)) return;
        from = new Vector2(a.X + a.Width * 0.5f, a.Y + a.Height * 0.5f);
        to = new Vector2(b.X + b.Width * 0.5f, b.Y + b.Height * 0.5f);
        startedAt = World.Clock.RealTime;
        Animate();
    }

    private void Animate()
    {
        float since = (float)(World.Clock.RealTime - startedAt);
        int flying = 0;
        for (int i = 0; i < coins.Count; i++)
        {
            var coin = coins[i];
            float t = (since - i * stagger) / duration;
            bool show = t >= 0f && t < 1f;
            if (coin.Object.ActiveSelf != show) coin.Object.SetActive(show);
            if (!show) continue;
            flying++;
            // Each coin leaves from a spot of its own around the amount and arcs up and over into the counter,
            // speeding up as it goes.
            float spread = (i % 2 == 0 ? 1f : -1f) * (20f + 14f * (i % 4));
            var start = from + new Vector2(spread, 10f * (i % 3));
            var bend = new Vector2((start.X + to.X) * 0.5f - 160f - 20f * i, Math.Max(start.Y, to.Y) + 120f);
            float u = t * t;
            var p = (1f - u) * (1f - u) * start + 2f * (1f - u) * u * bend + u * u * to;
            float size = coinSize * (1f - 0.35f * u);
            coin.offsetMin = p - new Vector2(size * 0.5f);
            coin.offsetMax = p + new Vector2(size * 0.5f);
        }
        InFlight = flying;
    }
}
