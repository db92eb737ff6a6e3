using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>Shows "Level N" for the player's current level number, rebuilding the text only when it changes. In a
/// race apart from the levels it names that race instead (<see cref="title"/>).</summary>
public class LevelLabel : Component
{
    public GameLevel? level;

    /// <summary>What the label says instead of the level, in a practice race ("Daily tower"); null shows the level.</summary>
    public string? title;

    private Label? label;
    private Framework.PlayerData.BaseProgressHolder? holder;
    private int shown = int.MinValue;

    protected override void OnCreated() => label = GetComponent<Label>();

    protected override void OnUpdate()
    {
        if (title is not null)
        {
            if (label is not null && !ReferenceEquals(label.Text, title)) label.Text = title;
            return;
        }
        // The scene's one player store and its holders live as long as the scene: look the holder up once.
        holder ??= level?.player?.GetHolder<Framework.PlayerData.BaseProgressHolder>();
        if (holder is null || label is null || holder.CurrentGlobalLevelIndex == shown) return;
        shown = holder.CurrentGlobalLevelIndex;
        label.Text = "Level " + shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
