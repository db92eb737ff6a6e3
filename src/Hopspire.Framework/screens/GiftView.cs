using System.Globalization;
using Framework.PlayerData;
using Hopspire.Engine;

namespace Framework.UI;

/// <summary>
/// The gift meter of the win screen and the opening of the gift. Three states while shown:
/// meter (progress below full: bar and percent, default buttons), ready (full: "READY TO OPEN", the watch/skip
/// pair instead of the default buttons) and opened (the prize instead of the meter, default buttons).
/// </summary>
public class GiftView : Component
{
    public Image filler = null!;
    public Label fillValue = null!;
    public Label coinsWin = null!;
    public AdsButtonsSet openButtons = null!;

    /// <summary>The window's ordinary buttons: active exactly when the open buttons are hidden.</summary>
    public SceneObject defaultButtons = null!;

    /// <summary>Shown once the gift is opened.</summary>
    public SceneObject giftContentRoot = null!;

    /// <summary>The closed gift with its meter.</summary>
    public SceneObject giftRoot = null!;

    /// <summary>The present's wobble and the meter's shine, on exactly while the gift is ready.</summary>
    public ReadyGiftMotion? readyMotion;

    private GiftHolder holder = null!;

    public event Action? GiftDiscarded;
    public event Action? GiftOpenStarted;
    public event Action? GiftOpenFinished;

    protected override void OnCreated() => openButtons.PlayerReaction += OpenButtonsOnPlayerReaction;

    protected override void OnDestroyed() => openButtons.PlayerReaction -= OpenButtonsOnPlayerReaction;

    public void Init(GiftHolder giftHolder)
    {
        giftRoot.SetActive(true);
        giftContentRoot.SetActive(false);
        holder = giftHolder;
        filler.Fill = giftHolder.Progress01;
        if (giftHolder.ReadyToOpen)
        {
            SetButtonsState(true);
            fillValue.Text = "READY TO OPEN";
        }
        else
        {
            SetButtonsState(false);
            fillValue.Text = giftHolder.Progress.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    /// <summary>Pays the gift at once and shows the prize; the window stays open.</summary>
    public void OpenGift()
    {
        SetButtonsState(false);
        coinsWin.Text = "+" + GiftHolder.GiftValue.ToString(CultureInfo.InvariantCulture);
        holder.Open();
        World.Audio.Play("gift-open");
        giftRoot.SetActive(false);
        giftContentRoot.SetActive(true);
        GiftOpenFinished?.Invoke();
    }

    private void SetButtonsState(bool readyToOpen)
    {
        openButtons.Show(readyToOpen);
        defaultButtons.SetActive(!readyToOpen);
        if (readyMotion is not null) readyMotion.ready = readyToOpen;
    }

    private void OpenButtonsOnPlayerReaction(bool showAd)
    {
        if (showAd)
        {
            GiftOpenStarted?.Invoke();
            return;
        }
        holder.Discard();
        GiftDiscarded?.Invoke();
    }
}
