using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>One palette entry: the three part templates of a tower. Each carries a mesh on its root object,
/// authored with the part's height along the mesh's z axis.</summary>
public sealed record LevelBuilderInput
{
    public SceneObject? bottom;
    public SceneObject? middle;
    public SceneObject? top;

    public SceneObject? Bottom => bottom;
    public SceneObject? Middle => middle;
    public SceneObject? Top => top;
}

/// <summary>The palette of tower part sets, registered as the catalogue asset "LevelsStorage". Needs at least one entry.</summary>
public sealed class LevelsStorage
{
    public List<LevelBuilderInput> palette = new();

    /// <summary>The entry at <paramref name="idx"/> modulo the palette's length.</summary>
    public LevelBuilderInput GetLevelParts(int idx)
    {
        // Non-negative remainder: a level number below 1 (an edited save) must still pick an entry instead
        // of indexing the palette with a negative remainder and failing the race start.
        int n = palette.Count;
        int i = idx % n;
        if (i < 0) i += n;
        return palette[i];
    }
}
