using Hopspire.Engine;

namespace Framework.UI;

/// <summary>A tap anywhere on the view hides it, then raises <see cref="Clicked"/>.</summary>
public class TapToShoot : UIView, IClickTarget
{
    public event Action? Clicked;

    public void OnPointerClick(PointerInfo e)
    {
        Show(false);
        Clicked?.Invoke();
    }
}
