using System.Diagnostics;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Storage;

/// <summary>Files anyone may point the game at: a pipe or a device in a file's place is refused without being read,
/// and no read goes past its cap, whatever length the file claims.</summary>
public sealed class InputFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("hopspire-input-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    internal static string MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    [Fact]
    public void PipesDevicesAndFoldersAreToldFromRegularFiles()
    {
        var regular = Path.Combine(folder, "regular");
        File.WriteAllText(regular, "x");
        Assert.Null(InputFile.NotRegular(regular));
        Assert.Null(InputFile.NotRegular(Path.Combine(folder, "missing")));
        Assert.Equal("a named pipe (FIFO)", InputFile.NotRegular(MakeFifo(Path.Combine(folder, "fifo"))));
        Assert.Equal("a character device", InputFile.NotRegular("/dev/zero"));
        Assert.Equal("a folder", InputFile.NotRegular(folder));
        // Opening one is refused before anything is read (a pipe would block here).
        var refused = Assert.Throws<InputFileException>(() => InputFile.OpenRead(Path.Combine(folder, "fifo"), 100));
        Assert.Contains("not a regular file", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AReadStopsAtItsCapCountedInBytesRead()
    {
        var path = Path.Combine(folder, "ten");
        File.WriteAllBytes(path, new byte[10]);
        Assert.Equal(10, InputFile.ReadAllBytes(path, 10).Length);
        var tooLong = Assert.Throws<InputFileException>(() => InputFile.ReadAllBytes(path, 9, "replay"));
        Assert.Contains("more than 9 bytes", tooLong.Message, StringComparison.Ordinal);
        // A file that grows after it was opened is still cut off at the cap.
        using var stream = InputFile.OpenRead(path, 12);
        File.AppendAllText(path, "more bytes than the cap");
        Assert.Throws<InputFileException>(() => stream.CopyTo(Stream.Null));
    }

    [Fact]
    public async Task APipeInTheSavesPlaceIsNotReadNotMovedAndNotSavedOver()
    {
        var path = MakeFifo(Path.Combine(folder, "prefs.json"));
        var log = new Log();
        // On a worker with a timeout: reading a pipe nobody writes into would block for good.
        var prefs = await Task.Run(() => new FilePreferences(path, log)).WaitAsync(TimeSpan.FromSeconds(60));
        var told = new List<string>();
        prefs.SaveFailed += told.Add;
        prefs.SetString("p", "progress");
        prefs.Save();

        Assert.Contains("named pipe", Assert.Single(told), StringComparison.Ordinal);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not a regular file", StringComparison.Ordinal));
        Assert.Equal("a named pipe (FIFO)", InputFile.NotRegular(path));
        Assert.Single(Directory.GetFileSystemEntries(folder));
    }
}
