using System.Numerics;
using Hopspire.Engine;

namespace Framework.UI;

/// <summary>
/// The life of a ready gift on the win screen: while <see cref="ready"/> is set the present wobbles (a soft
/// squash from side to side), the halo behind it breathes and a light sweeps along the full meter. Otherwise
/// everything rests: unit scale, no halo, no sweep. Runs on real time, so a slowed game does not slow it, and it
/// allocates nothing per frame.
/// </summary>
public class ReadyGiftMotion : Component
{
    /// <summary>Set by the gift view: the gift is full and waits to be opened.</summary>
    public bool ready;

    /// <summary>The present; scaled about its centre (the UI kit lays it out with its local scale).</summary>
    public Transform? present;

    /// <summary>A soft glow behind the present.</summary>
    public Image? halo;

    /// <summary>A narrow light band on the meter's fill; its anchors move it from the left end to the right.</summary>
    public UiRect? shimmer;

    /// <summary>Wobbles per second.</summary>
    public float wobbleRate = 1.6f;

    public float wobbleStrength = 0.08f;

    /// <summary>Seconds for the light to cross the meter (then a short pause before the next sweep).</summary>
    public float sweepSeconds = 1.1f;

    private float haloAlpha = -1f;
    private float shimmerAlpha = -1f;
    private Image? shimmerImage;

    protected override void OnCreated() => shimmerImage = shimmer?.GetComponent<Image>();

    protected override void OnUpdate()
    {
        if (!ready)
        {
            Rest();
            return;
        }
        float t = (float)World.Clock.RealTime;
        float s = MathF.Sin(t * wobbleRate * MathF.Tau);
        if (present is not null)
            present.LocalScale = new Vector3(1f + wobbleStrength * s, 1f - wobbleStrength * 0.7f * s, 1f);
        if (halo is not null)
        {
            if (haloAlpha < 0f) haloAlpha = halo.color.A;
            halo.Object.SetActive(true);
            float k = 0.65f + 0.35f * MathF.Sin(t * wobbleRate * 0.5f * MathF.Tau);
            halo.color = halo.color with { A = (byte)(haloAlpha * k) };
        }
        if (shimmer is not null)
        {
            shimmer.Object.SetActive(true);
            // One sweep inside the track's ends, then a pause of half a sweep with the band clear (made clear
            // rather than hidden: switching objects on and off is not free every frame).
            float cycle = sweepSeconds * 1.5f;
            float u = (t % cycle) / sweepSeconds;
            if (shimmerImage is not null)
            {
                if (shimmerAlpha < 0f) shimmerAlpha = shimmerImage.color.A;
                shimmerImage.color = shimmerImage.color with { A = u < 1f ? (byte)shimmerAlpha : (byte)0 };
            }
            float x = 0.05f + 0.9f * Math.Min(u, 1f);
            shimmer.anchorMin = new Vector2(x, 0f);
            shimmer.anchorMax = new Vector2(x, 1f);
        }
    }

    private void Rest()
    {
        if (present is not null) present.LocalScale = Vector3.One;
        if (halo is not null) halo.Object.SetActive(false);
        if (shimmer is not null) shimmer.Object.SetActive(false);
    }
}

/// <summary>
/// The opened present's moment, each time it is shown: it pops from small to its size with an overshoot and its
/// lid springs up off the box. Real time; nothing allocated per frame.
/// </summary>
public class OpenedGiftPop : Component
{
    public Transform? present;

    /// <summary>The lid, lifted by <see cref="lidLift"/> reference units from where it is laid out.</summary>
    public UiRect? lid;

    public float lidLift = 46f;
    public float duration = 0.45f;

    private double shownAt;
    private Vector2 lidMin, lidMax;
    private bool captured;

    protected override void OnEnabled()
    {
        shownAt = World.Clock.RealTime;
        if (lid is not null && !captured)
        {
            captured = true;
            lidMin = lid.offsetMin;
            lidMax = lid.offsetMax;
        }
        Apply(0f);
    }

    protected override void OnUpdate() =>
        Apply(Math.Clamp((float)(World.Clock.RealTime - shownAt) / duration, 0f, 1f));

    private void Apply(float u)
    {
        // Ease out with an overshoot: past full size near the end, settling at exactly 1.
        const float c = 1.7f;
        float v = u - 1f;
        float back = 1f + (c + 1f) * v * v * v + c * v * v;
        if (present is not null)
        {
            float scale = 0.4f + 0.6f * back;
            present.LocalScale = new Vector3(scale, scale, 1f);
        }
        if (lid is not null)
        {
            var up = new Vector2(0f, lidLift * Math.Min(1f, back));
            lid.offsetMin = lidMin + up;
            lid.offsetMax = lidMax + up;
        }
    }
}
