namespace Hopspire.Desktop;

/// <summary>The host's exit codes: 0 done, 1 a run that failed at something it was asked to do (a screenshot that
/// could not be written, a scene that failed to load, a headless --races run that stalled or was stopped by
/// --frames before its races were finished), 2 a bad command line, 3 no display to open a window on, 4 another
/// Hopspire is already using the save folder, or its lock cannot be taken.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;
    public const int NoDisplay = 3;
    public const int SaveFolderInUse = 4;
}
