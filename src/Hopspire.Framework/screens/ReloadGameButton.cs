using Hopspire.Engine;

namespace Framework.UI;

/// <summary>Turns a press of the button on its own object into <see cref="Clicked"/>.</summary>
[NeedsComponent(typeof(Button))]
public class ReloadGameButton : UIView
{
    public event Action? Clicked;

    protected override void OnCreated() => GetComponent<Button>()!.AddListener(ButtonOnClicked);

    // Subscribers may belong to a scene that outlives this button; they must not be kept alive by it.
    protected override void OnDestroyed() => Clicked = null;

    private void ButtonOnClicked() => Clicked?.Invoke();
}
