using Hopspire.Engine;

namespace LevelLoader;

/// <summary>Base of every level's controller. The loader calls <see cref="Cleanup"/> just before it unloads the
/// level's scene.</summary>
public abstract class BaseLevel : Component
{
    public abstract void Cleanup();
}

/// <summary>Names the scene of the next level.</summary>
public interface INextLevelNameProvider
{
    string GetNextLevelName();
}
