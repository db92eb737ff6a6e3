namespace Hopspire.Engine;

/// <summary>Draws a mesh at its object's world matrix in one colour. The host draws every active one.</summary>
public sealed class MeshRenderer : Component
{
    public MeshData? mesh;
    public Rgba color = Rgba.White;

    /// <summary>The mesh's bounds in its own model space (no object transform applied).</summary>
    public Bounds MeshBounds => mesh?.Bounds ?? default;
}
