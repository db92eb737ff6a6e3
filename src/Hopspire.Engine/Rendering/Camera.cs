namespace Hopspire.Engine;

/// <summary>A perspective camera looking along its object's forward axis (+z of its rotation).</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 50f;
    public float nearPlane = 0.1f;
    public float farPlane = 500f;
    public Rgba background = Rgba.Hex(0x8FD3FF);
}
