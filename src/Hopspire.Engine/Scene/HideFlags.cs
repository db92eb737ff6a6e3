namespace Hopspire.Engine;

/// <summary>
/// How an object is treated by tools and by saving. Only the integer value matters to the game's finders, which
/// compare the whole value (8 and 61 are skipped); any combination is allowed.
/// </summary>
[Flags]
public enum HideFlags
{
    None = 0,
    Hidden = 1,
    NoInspector = 2,
    NotSavedInEditor = 4,
    NotEditable = 8,
    NotSavedInBuild = 16,
    KeptLoaded = 32,
    NeverSaved = NotSavedInEditor | NotSavedInBuild | KeptLoaded,
    HiddenAndNeverSaved = Hidden | NeverSaved | NotEditable,
}
