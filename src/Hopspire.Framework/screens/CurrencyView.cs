using System.Globalization;
using Framework.PlayerData;
using Hopspire.Engine;

namespace Framework.UI;

/// <summary>
/// The coin counter: shows the balance at creation and, on every later change, pops and counts from the number on
/// screen to the new balance over one second of game time. Counts may overlap: an earlier one keeps writing until
/// it ends, and since every count lasts the same second the latest one ends last and the labels settle on the
/// latest balance. The view follows the holder from creation to destruction, hidden or not.
/// </summary>
public class CurrencyView : Component
{
    private const float CountSeconds = 1f;

    public Label amount = null!;

    /// <summary>A second label that always shows the same text as <see cref="amount"/> (a shadow, say).</summary>
    public Label a2 = null!;

    /// <summary>Played at every change of the balance.</summary>
    public PopAnimation tween = null!;

    private CurrencyHolder currencyHolder = null!;
    private float curValue;

    // The text is rebuilt only when the shown integer changes, so a count allocates only on the frames that
    // show a new number.
    private int shownValue;
    private string shownText = "0";
    private Action<float>? counterUpdate;

    /// <summary>The number on screen.</summary>
    public float CurValue => curValue;

    public void Inject(CurrencyHolder currencyHolder) => this.currencyHolder = currencyHolder;

    // Reads the injected holder: the view's object must first become active after the scene is wired.
    protected override void OnCreated()
    {
        tween.playOnStart = false;
        tween.discardWhenDone = false;
        currencyHolder.CurrencyChange += SetAmount;
        SetAmountStatic(currencyHolder.Currency);
    }

    protected override void OnDestroyed() => currencyHolder.CurrencyChange -= SetAmount;

    public void SetAmount(int value)
    {
        tween.Play();
        counterUpdate ??= CounterUpdate;
        // The float count cannot hold every integer past 2^24; the exact balance is written when it ends.
        World.Tweens.Float(curValue, value, CountSeconds, counterUpdate)
            .SetOwner(this)
            .OnComplete(() =>
            {
                SetAmountStatic(value);
                World.Audio.Play("coin-clink");
            });
    }

    public void SetAmountStatic(int value)
    {
        curValue = value;
        if (value != shownValue)
        {
            shownValue = value;
            shownText = value.ToString(CultureInfo.InvariantCulture);
        }
        amount.Text = shownText;
        a2.Text = shownText;
    }

    private void CounterUpdate(float value)
    {
        // A tick for every number the count shows; the cue's own rate limit keeps a big count from buzzing.
        if ((int)value != shownValue) World.Audio.Play("coin-tick");
        SetAmountStatic((int)value);
    }
}
