using Hopspire.Engine;

namespace Hopspire.Host;

/// <summary>
/// The UI size setting: every canvas is laid out on a reference screen smaller (or larger) by the size, so the
/// whole of it (HUD, windows, notices over them, the pause menu) is drawn that much bigger and still meets the
/// screen's edges where it is anchored to them (the pause menu no bigger than fits the picture). Applied to the
/// canvases there are, again after each scene load.
/// </summary>
public static class UiScaling
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static void Apply(World world, float scale)
    {
        if (!(scale > 0f) || !float.IsFinite(scale)) scale = 1f;
        foreach (var canvas in world.FindAllComponents<Canvas>())
        {
            float s = canvas.Object.Name == PauseMenu.CanvasName ? Math.Min(scale, PauseMenu.LargestScale) : scale;
            canvas.referenceWidth = ReferenceWidth / s;
            canvas.referenceHeight = ReferenceHeight / s;
        }
    }
}
