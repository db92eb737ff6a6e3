namespace Hopspire.Engine;

/// <summary>Input step of the frame: pointer events to UI targets. (Placeholder until the UI kit lands.)</summary>
public sealed class UiSystem
{
    private readonly World world;

    internal UiSystem(World world) => this.world = world;

    internal void ProcessInput() => _ = world;
}
