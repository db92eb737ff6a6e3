namespace Hopspire.Desktop;

internal static class SaveFolder
{
    /// <summary>Two games on one save folder would each save over the other's wins: the second one stops (false,
    /// with the reason on <paramref name="stderr"/>). A headless run without --prefs writes nothing and takes no lock.</summary>
    public static bool TryTake(HostOptions parsed, TextWriter stderr, out SaveFolderLock? folderLock)
    {
        var folder = Path.GetDirectoryName(HostStorage.PrefsPath(parsed.PrefsPath)) ?? Environment.CurrentDirectory;
        if (SaveFolderLock.TryTake(folder, out folderLock) == SaveFolderLock.Outcome.HeldElsewhere)
        {
            stderr.WriteLine($"error: another Hopspire is already using the save folder {folder}");
            return false;
        }
        return true;
    }
}
