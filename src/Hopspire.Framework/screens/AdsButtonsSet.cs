using Hopspire.Engine;

namespace Framework.UI;

/// <summary>
/// The watch/skip pair offered with a ready gift. The skip button appears <see cref="delayForSkip"/> seconds of
/// real time after the set is shown. Hiding the set does not cancel a pending reveal: it still activates the skip
/// button's object (unseen while the set is hidden), and the next hide deactivates it again.
/// </summary>
public class AdsButtonsSet : Component
{
    public Button watch = null!;
    public Button skip = null!;

    /// <summary>Seconds of real time before the skip button is revealed.</summary>
    public float delayForSkip = 1.2f;

    private Action? revealSkip;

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
        revealSkip ??= RevealSkip;
        // Owned by the set: a reveal outliving the set does nothing.
        World.Tweens.DelayedCall(delayForSkip, revealSkip, realTime: true).SetOwner(this);
    }

    private void RevealSkip() => skip.Object.SetActive(true);

    private void WatchOnClicked() => PlayerReaction?.Invoke(true);

    private void SkipOnClicked() => PlayerReaction?.Invoke(false);
}
