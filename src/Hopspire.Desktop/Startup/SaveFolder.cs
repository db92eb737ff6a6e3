namespace Hopspire.Desktop;

internal static class SaveFolder
{
    /// <summary>Two games on one save folder would each save over the other's wins: the second one stops (false,
    /// with the reason on <paramref name="stderr"/>), and so does a game that cannot lock a folder it could save to.
    /// A folder nothing can be written to goes on unlocked, with a warning. A headless run without --prefs writes
    /// nothing and takes no lock.</summary>
    public static bool TryTake(HostOptions parsed, TextWriter stderr, out SaveFolderLock? folderLock)
    {
        var folder = Path.GetDirectoryName(HostStorage.PrefsPath(parsed.PrefsPath)) ?? Environment.CurrentDirectory;
        switch (SaveFolderLock.TryTake(folder, out folderLock, out var problem))
        {
            case SaveFolderLock.Outcome.HeldElsewhere:
                stderr.WriteLine($"error: another Hopspire is already using the save folder {folder}");
                return false;
            case SaveFolderLock.Outcome.Unlockable:
                stderr.WriteLine($"error: cannot lock the save folder {folder} ({problem}), so another Hopspire could save over this one's progress; remove or repair {Path.Combine(folder, SaveFolderLock.FileName)}");
                return false;
            case SaveFolderLock.Outcome.Unavailable:
                stderr.WriteLine($"warning: the save folder {folder} cannot be locked ({problem}); nothing can be saved there either");
                return true;
            default:
                return true;
        }
    }
}
