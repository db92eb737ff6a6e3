using System.Numerics;
using Hopspire.Engine;

namespace Framework.UI;

/// <summary>
/// Anchors its rectangle to the screen's safe area once, when created; later changes of the screen are not
/// followed. Offsets are left as they are.
/// </summary>
[NeedsComponent(typeof(UiRect))]
public class SafeAreaFitter : Component
{
    private UiRect root = null!;
    private (float X, float Y, float Width, float Height) safeArea;

    protected override void OnCreated()
    {
        root = GetComponent<UiRect>()!;
        var screen = World.Screen;
        safeArea = screen.SafeArea;
        float width = screen.Width, height = screen.Height;
        // A minimised window reports a zero-sized screen; dividing by it would give NaN anchors that hide the
        // rectangle for good. The anchors it already has are the better guess.
        if (width <= 0f || height <= 0f) return;
        root.anchorMin = new Vector2(safeArea.X / width, safeArea.Y / height);
        root.anchorMax = new Vector2((safeArea.X + safeArea.Width) / width, (safeArea.Y + safeArea.Height) / height);
    }
}
