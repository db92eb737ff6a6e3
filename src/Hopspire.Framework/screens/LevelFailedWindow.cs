using System.Globalization;
using Framework.PlayerData;
using Hopspire.Engine;

namespace Framework.UI;

/// <summary>The failure screen: names the level just lost and closes on its button.</summary>
public class LevelFailedWindow : UIView
{
    public Button closeButton = null!;
    public Label level = null!;

    /// <summary>Optional: the window's face after a practice race (the race's name and how it went, instead of the
    /// level).</summary>
    public PracticeResult? practice;
    private BaseProgressHolder progressHolder = null!;

    /// <summary>Raised after the window has hidden itself, once per press of its button.</summary>
    public event Action? WindowClosed;

    public void Inject(BaseProgressHolder progressHolder) => this.progressHolder = progressHolder;

    // The window starts hidden, so this runs at the end of its first Show.
    protected override void OnCreated() => closeButton.AddListener(CloseButtonOnClicked);

    public override void Show(bool show)
    {
        base.Show(show);
        if (!show) return;
        World.Audio.Play("window-open");
        // A loss does not advance the counter: this is the level just lost.
        level.Text = "Level " + progressHolder.CurrentGlobalLevelIndex.ToString(CultureInfo.InvariantCulture);
    }

    private void CloseButtonOnClicked()
    {
        Show(false);
        WindowClosed?.Invoke();
    }
}
