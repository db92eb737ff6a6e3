using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>Shows "Level N" for the player's current level number, rebuilding the text only when it changes.</summary>
public class LevelLabel : Component
{
    public GameLevel? level;
    private Label? label;
    private Framework.PlayerData.BaseProgressHolder? holder;
    private int shown = int.MinValue;

    protected override void OnCreated() => label = GetComponent<Label>();

    protected override void OnUpdate()
    {
        // The scene's one player store and its holders live as long as the scene: look the holder up once.
        holder ??= level?.player?.GetHolder<Framework.PlayerData.BaseProgressHolder>();
        if (holder is null || label is null || holder.CurrentGlobalLevelIndex == shown) return;
        shown = holder.CurrentGlobalLevelIndex;
        label.Text = "Level " + shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
