using System.Globalization;
using Framework.PlayerData;
using Hopspire.Engine;

namespace Framework.UI;

/// <summary>
/// The win screen: names the next level, shows the level's reward and carries the gift meter. Every showing adds
/// to the meter. Next credits the reward unless the gift was opened during this showing (the gift replaces it);
/// skipping a ready gift throws it away and closes the window without paying anything.
/// </summary>
public class LevelCompleteWindow : Component
{
    public GiftView giftView = null!;
    public Button next = null!;
    public Label coinsWin = null!;
    public Label level = null!;

    /// <summary>Optional: shown across the reward while a ready gift replaces it; once the gift is opened the
    /// reward label shows what the gift paid instead.</summary>
    public SceneObject? rewardStrike;

    /// <summary>Optional: the window's face after a practice race. Once it is on, a showing names the race instead
    /// of the level, shows no reward and no gift, adds nothing to the gift meter, and its button pays nothing.</summary>
    public PracticeResult? practice;

    private CurrencyHolder currencyHolder = null!;
    private GiftHolder giftHolder = null!;
    private BaseProgressHolder progressHolder = null!;
    // A window that was never shown pays nothing.
    private Reward reward = new(0, 0);
    private bool isGiftOpened;
    // Set once this showing's reward is paid by a quit (see PayOnQuit).
    private bool paidOnQuit;
    // This showing ends a practice race: nothing is paid, by the button or by a quit.
    private bool paysNothing;

    /// <summary>Raised after the window has hidden itself.</summary>
    public event Action? WindowClosed;

    public void Inject(CurrencyHolder currencyHolder, GiftHolder giftHolder, BaseProgressHolder levelsProgressHolder)
    {
        this.currencyHolder = currencyHolder;
        this.giftHolder = giftHolder;
        progressHolder = levelsProgressHolder;
    }

    // The window starts hidden, so this runs at the end of its first Show; nothing Show does depends on it.
    protected override void OnCreated()
    {
        next.AddListener(OnNextButtonClicked);
        giftView.GiftDiscarded += GiftViewOnGiftDiscarded;
        giftView.GiftOpenStarted += GiftViewOnGiftOpenStarted;
        giftView.GiftOpenFinished += GiftViewOnGiftOpenFinished;
    }

    public void Show(Reward reward)
    {
        // The level controller advances the counter before showing the window: this names the coming level.
        level.Text = "Level " + progressHolder.CurrentGlobalLevelIndex.ToString(CultureInfo.InvariantCulture);
        isGiftOpened = false;
        paidOnQuit = false;
        this.reward = reward;
        paysNothing = practice is { IsOn: true };
        if (paysNothing)
        {
            ShowPractice();
            return;
        }
        coinsWin.Text = "+" + reward.Base.ToString(CultureInfo.InvariantCulture);
        giftHolder.IncrementProgress();
        giftView.Init(giftHolder);
        // With a gift ready the default buttons are hidden: the reward could only be given up with the gift, so
        // it is shown struck out rather than promised.
        rewardStrike?.SetActive(giftHolder.ReadyToOpen);
        Object.SetActive(true);
        World.Audio.Play("window-open");
    }

    // A practice race's result: its lines (written when the race was decided) and the button to race again; the gift
    // and everything it holds stay out of sight, and the meter is left as it was.
    private void ShowPractice()
    {
        giftView.Object.SetActive(false);
        giftView.defaultButtons.SetActive(true);
        rewardStrike?.SetActive(false);
        Object.SetActive(true);
        World.Audio.Play("window-open");
    }

    private void Hide()
    {
        Object.SetActive(false);
        WindowClosed?.Invoke();
    }

    private void OnNextButtonClicked()
    {
        if (!isGiftOpened && !paidOnQuit && !paysNothing) currencyHolder.AddCurrency(reward.Base);
        Hide();
    }

    /// <summary>
    /// The game is closing while the window is open (its window closed, the pause menu's Quit): pays now what the
    /// main button would, and leaves the window as it is. CONTINUE pays the level's reward unless the gift was opened
    /// (the gift has paid already). A ready gift is not opened for the player, nor thrown away: the level's reward is
    /// paid and the gift stays ready, offered again after the next win, as a CONTINUE beside a ready gift would leave
    /// it. Nothing is paid twice, and nothing by a window that is not open.
    /// </summary>
    public void PayOnQuit()
    {
        if (!Object.ActiveSelf || paidOnQuit || paysNothing) return;
        paidOnQuit = true;
        if (!isGiftOpened) currencyHolder.AddCurrency(reward.Base);
    }

    private void GiftViewOnGiftDiscarded()
    {
        giftView.Init(giftHolder);
        Hide();
    }

    private void GiftViewOnGiftOpenStarted()
    {
        isGiftOpened = true;
        giftView.OpenGift();
    }

    private void GiftViewOnGiftOpenFinished()
    {
        // The gift replaced the reward: the reward line now says what was paid.
        if (rewardStrike is null) return;
        rewardStrike.SetActive(false);
        coinsWin.Text = giftView.coinsWin.Text;
    }
}
