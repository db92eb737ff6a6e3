using System.Numerics;

namespace Hopspire.Host;

/// <summary>
/// The 9:16 picture fitted into a window: the largest centred rectangle of the design aspect, the rest black
/// bars. Windows of no size (minimised, 0 x 0 while a window manager maps it, absurd values from a driver) give
/// <see cref="IsVisible"/> false and a 1 x 1 picture, so nothing downstream divides by zero or sees NaN.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale)
{
    public const int DesignWidth = 540;
    public const int DesignHeight = 960;

    /// <summary>Below one pixel on either side there is nothing to draw or to point at.</summary>
    public bool IsVisible => Width >= 1f && Height >= 1f;

    /// <summary>The picture in whole pixels, as the world's screen size (at least 1 x 1).</summary>
    public int PixelWidth => Math.Max(1, (int)MathF.Round(Width));

    public int PixelHeight => Math.Max(1, (int)MathF.Round(Height));

    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        if (!float.IsFinite(windowWidth) || !float.IsFinite(windowHeight) || windowWidth <= 0f || windowHeight <= 0f)
            return new Letterbox(0f, 0f, 0f, 0f, 0f);
        float s = MathF.Min(windowWidth / DesignWidth, windowHeight / DesignHeight);
        float w = DesignWidth * s, h = DesignHeight * s;
        // Whole-pixel origin: the picture's edges, the scissor and the 3D viewport then agree to the pixel.
        return new Letterbox(MathF.Floor((windowWidth - w) * 0.5f), MathF.Floor((windowHeight - h) * 0.5f), w, h, s);
    }

    /// <summary>A window position to picture pixels (top-left origin, y down), as the UI kit takes them.</summary>
    public Vector2 ToPicture(Vector2 window) => window - new Vector2(X, Y);
}
