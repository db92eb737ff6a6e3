/*
 * Turns linear tween progress into eased progress and names the ways a looping tween repeats.
 * TweenRunner calls Evaluate with the progress inside one cycle, already mirrored on backward Yoyo
 * cycles, and blends start and end values by the result. Nothing here holds state.
 */
namespace Hopspire.Engine;

public enum Ease
{
    /// <summary>The library's default: quadratic ease-out.</summary>
    Default,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBounce,
    OutBounce,
    InOutBounce,
    OutBack,
}

public static class Eases
{
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Eased progress for a linear progress t in [0, 1]; every ease maps 0 to 0 and 1 to 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // These guards pin both ends exactly, free of rounding in the sine, bounce and back
        // formulas, and clamp progress outside the range.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.Default:
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.OutBounce: return BounceOut(t);
            // Each half runs a bounce at double speed and half height: t = 0.25 gives (1 -
            // BounceOut(0.5)) / 2 = 0.1171875.
            case Ease.InOutBounce: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                // Rises above 1 before settling, about 1.088 at t = 0.5, so callers can't take 1
                // as the upper bound.
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            // Undefined enum values fall back to the OutQuad curve.
            default: return t * (2f - t);
        }
    }

    /// <summary>
    /// Four parabolas meet at height 1, since n1 equals d1 squared; changing one constant alone
    /// breaks the joins.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}

/// <summary>
/// The kind also decides where a finite tween ends: Yoyo with 2 loops ends at progress 0, with 3 at
/// 1.
/// </summary>
public enum LoopKind
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,
    /// <summary>Cycles alternate forward and backward.</summary>
    Yoyo,
}
