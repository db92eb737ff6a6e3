using Hopspire.Engine;

namespace Framework.UI;

/// <summary>Base of the screens kit's views: showing a view activates its own object.</summary>
public class UIView : Component
{
    public virtual void Show(bool show) => Object.SetActive(show);
}

/// <summary>A loading screen: a view with no behaviour beyond showing and hiding.</summary>
public class Loadscreen : UIView
{
}
