using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>Starts the publisher's SDK once, when the game's first scene comes up.</summary>
public class GameManager : Component
{
    protected override void OnCreated()
    {
        VantorelSdk.AddReadyListener(World, OnVantorelReady);
        VantorelSdk.Initialize(World);
    }

    private void OnVantorelReady()
    {
    }
}
