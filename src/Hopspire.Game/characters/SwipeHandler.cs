using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// The swipe area. Reports each drag so far as a fraction of the screen divided by <see cref="sensitivity"/>;
/// which way that means is the level controller's business. Taps arrive as clicks and are reported as
/// <see cref="Tapped"/> (they skip the wait after a result; during a race they do nothing).
/// </summary>
public class SwipeHandler : Component, IDragTarget, IClickTarget
{
    /// <summary>Divisor of the normalised drag: smaller values make the same finger movement count for more.</summary>
    public float sensitivity = 0.5f;

    /// <summary>Net pointer movement of the current drag in pixels, y toward the top of the screen.</summary>
    public float accumX;

    public float accumY;

    public event Action<float, float>? Dragging;

    public event Action? Released;

    public event Func<bool>? Tapped;

    public void OnDragBegin(PointerInfo e)
    {
        accumX = 0f;
        accumY = 0f;
    }

    public void OnDrag(PointerInfo e)
    {
        accumX += e.Delta.X;
        accumY += e.Delta.Y;
        float width = World.Screen.Width;
        float height = World.Screen.Height;
        Dragging?.Invoke(accumX / width / sensitivity, accumY / height / sensitivity);
    }

    public void OnDragEnd(PointerInfo e)
    {
        accumX = 0f;
        accumY = 0f;
        Released?.Invoke();
    }

    public void OnPointerClick(PointerInfo e) => Tapped?.Invoke();
}
