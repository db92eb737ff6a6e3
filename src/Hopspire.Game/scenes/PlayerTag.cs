using System.Numerics;
using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// "YOU" over the player's runner until their first hop of the launch, as the start hint stays: a new player sees at once which
/// of the two runners is theirs (the bot has its name pill). It sits higher than the bot's pill, so the two never
/// meet, follows the runner on screen and takes no presses.
/// </summary>
public class PlayerTag : Component
{
    public GameLevel? level;

    /// <summary>The tag (its offsets are placed every frame, anchored at the canvas's bottom-left corner).</summary>
    public UiRect? tag;

    /// <summary>How far above the runner's feet the tag's centre sits, in world units.</summary>
    public float heightAbove = 2.3f;

    private Canvas? canvas;

    // Set at the player's first hop: like the hint, the tag is for the launch's first moments only.
    private bool done;

    /// <summary>Whether the tag is on screen now.</summary>
    public bool Shown => tag is not null && tag.Object.ActiveSelf;

    protected override void OnUpdate()
    {
        if (tag is null) return;
        var me = level?.mainChr;
        var camera = World.MainCamera;
        float w = World.Screen.Width, h = World.Screen.Height;
        canvas ??= tag.Object.GetComponentInParent<Canvas>();
        if (me is { firstHop: false }) done = true;
        bool show = !done && me is { firstHop: true, dead: false } && camera is not null && canvas is not null && w > 0f && h > 0f
            && camera.WorldToViewport(me.Transform.Position + new Vector3(0f, heightAbove, 0f), w / h, out var at)
            && Place(at);
        if (tag.Object.ActiveSelf != show) tag.Object.SetActive(show);
    }

    private bool Place(Vector2 at)
    {
        var size = tag!.offsetMax - tag.offsetMin;
        var centre = new Vector2(at.X * canvas!.referenceWidth, (1f - at.Y) * canvas.referenceHeight);
        tag.offsetMin = centre - size * 0.5f;
        tag.offsetMax = centre + size * 0.5f;
        return true;
    }
}
