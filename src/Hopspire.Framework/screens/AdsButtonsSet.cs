using Hopspire.Engine;

namespace Framework.UI;

/// <summary>
/// The watch/skip pair offered with a ready gift. The skip button appears <see cref="delayForSkip"/> seconds of
/// real time after the set is shown. Hiding the set does not cancel a pending reveal: it still activates the skip
/// button's object (unseen while the set is hidden), and the next hide deactivates it again. Showing the set hides
/// the skip button and drops a reveal still pending from an earlier showing, so the button always comes
/// <see cref="delayForSkip"/> after the latest showing: a gift opened quickly would otherwise leave the skip
/// button revealed behind the hidden set, and the next ready gift would offer it at once.
/// </summary>
public class AdsButtonsSet : Component
{
    public Button watch = null!;
    public Button skip = null!;

    /// <summary>Seconds of real time before the skip button is revealed.</summary>
    public float delayForSkip = 1.2f;

    private Action? revealSkip;

    /// <summary>The pending reveal of the latest showing; not active once it fired or was dropped.</summary>
    private Tween reveal;

    /// <summary>True for watch, false for skip.</summary>
    public event Action<bool>? PlayerReaction;

    protected override void OnCreated()
    {
        skip.Object.SetActive(false);
        watch.AddListener(WatchOnClicked);
        skip.AddListener(SkipOnClicked);
    }

    protected override void OnDestroyed()
    {
        watch.RemoveAllListeners();
        skip.RemoveAllListeners();
    }

    public void Show(bool show)
    {
        Object.SetActive(show);
        watch.Object.SetActive(show);
        if (!show)
        {
            skip.Object.SetActive(false);
            return;
        }
        if (reveal.IsActive) reveal.Kill(complete: false);
        skip.Object.SetActive(false);
        revealSkip ??= RevealSkip;
        // Owned by the set: a reveal outliving the set does nothing.
        reveal = World.Tweens.DelayedCall(delayForSkip, revealSkip, realTime: true).SetOwner(this);
    }

    private void RevealSkip() => skip.Object.SetActive(true);

    private void WatchOnClicked() => PlayerReaction?.Invoke(true);

    private void SkipOnClicked() => PlayerReaction?.Invoke(false);
}
