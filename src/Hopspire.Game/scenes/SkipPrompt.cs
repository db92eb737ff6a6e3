using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// "TAP TO CONTINUE" low on the screen while a result's wait may be skipped: it fades in once the first
/// <see cref="GameLevel.SkipAfter"/> seconds of the win's celebration or of the player's fall have passed (when a tap,
/// Enter, Space or the pad's A start to skip it) and breathes gently until the window opens. It only shows what the
/// controller allows; it takes no presses and changes nothing of the race.
/// </summary>
public class SkipPrompt : Component
{
    public GameLevel? level;
    public Label? label;

    /// <summary>Seconds the prompt takes to fade in.</summary>
    public float fadeIn = 0.35f;

    private Rgba color;
    private Rgba outline;
    private double waitingSince = double.NaN;
    private Looks? looks;

    protected override void OnCreated()
    {
        looks = Looks.Of(World);
        if (label is null) return;
        color = label.color;
        outline = label.outline;
        label.Object.SetActive(false);
    }

    /// <summary>Whether the prompt is on screen now.</summary>
    public bool Shown => label is not null && label.Object.ActiveSelf;

    protected override void OnUpdate()
    {
        if (level is null || label is null) return;
        double now = World.Clock.RealTime;
        if (!level.IsWaitingForResult || looks is { SkipPromptShown: false })
        {
            waitingSince = double.NaN;
            if (label.Object.ActiveSelf) label.Object.SetActive(false);
            return;
        }
        if (double.IsNaN(waitingSince)) waitingSince = now;
        float t = (float)(now - waitingSince - GameLevel.SkipAfter) / fadeIn;
        bool show = t >= 0f;
        if (label.Object.ActiveSelf != show) label.Object.SetActive(show);
        if (!show) return;
        float k = Math.Clamp(t, 0f, 1f) * (0.8f + 0.2f * MathF.Sin((float)now * 4f));
        label.color = new Rgba(color.R, color.G, color.B, (byte)(color.A * k));
        label.outline = new Rgba(outline.R, outline.G, outline.B, (byte)(outline.A * k));
    }
}
