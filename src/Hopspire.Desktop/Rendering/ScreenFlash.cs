using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// The camera-shutter flash after an F12 screenshot: a white veil over the picture that fades out in a quarter
/// of a second. It starts after the picture was read back, so it is never in the screenshot itself.
/// </summary>
internal sealed class ScreenFlash
{
    public const float Seconds = 0.25f;
    private const float StartOpacity = 0.7f;

    private float remaining;

    public void Start() => remaining = Seconds;

    /// <summary>The veil's opacity now, 0 to <see cref="StartOpacity"/>.</summary>
    public float Opacity => remaining > 0f ? StartOpacity * remaining / Seconds : 0f;

    public void Advance(float realSeconds)
    {
        if (realSeconds > 0f && float.IsFinite(realSeconds)) remaining = Math.Max(0f, remaining - realSeconds);
    }

    public void Draw(in Letterbox box)
    {
        float alpha = Opacity;
        if (alpha <= 0f || !box.IsVisible) return;
        Raylib.DrawRectangle((int)box.X, (int)box.Y, box.PixelWidth, box.PixelHeight, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * alpha)));
    }
}
