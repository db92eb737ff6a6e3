using System.Text;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Storage;

public sealed class SafeFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("hopspire-safefile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string[] Temps() => Directory.GetFiles(folder, "*.tmp");

    /// <summary>Written, replaced, or refused (a replay never replaces another): whichever, the name holds a whole
    /// file, and no temporary file is left.</summary>
    [Theory]
    [InlineData(false, true, "new")]
    [InlineData(true, true, "new")]
    [InlineData(false, false, "new")]
    [InlineData(true, false, "old")]
    public void TheNameHoldsTheOldFileOrTheNewOneAndNoTemporaryFileStays(bool existing, bool overwrite, string expected)
    {
        var path = Path.Combine(folder, "race.replay");
        if (existing) File.WriteAllText(path, "old");
        var write = () => SafeFile.Write(path, "new", overwrite);
        if (existing && !overwrite) Assert.ThrowsAny<IOException>(write);
        else write();
        Assert.Equal(expected, File.ReadAllText(path));
        Assert.Empty(Temps());
    }

    [Fact]
    public void UpToTheRenameTheBytesAreWholeInTheTemporaryFileAndTheOldFileIsUntouched()
    {
        var path = Path.Combine(folder, "prefs.json");
        File.WriteAllText(path, "old");
        var text = new string('x', 200_000) + " ünïcödé";
        string? seen = null;
        var stop = new IOException("No space left on device", 28);
        var thrown = Assert.Throws<IOException>(() => SafeFile.Write(path, text, beforeRename: () =>
        {
            Assert.Equal("old", File.ReadAllText(path));
            seen = File.ReadAllText(Assert.Single(Temps()), Encoding.UTF8);
            throw stop;
        }));
        Assert.Same(stop, thrown);
        Assert.Equal(text, seen);
        Assert.Equal(SafeFile.TempPathFor(path), Path.Combine(folder, $".prefs.json.{Environment.ProcessId}.tmp"));
        // The interrupted write took its temporary file with it.
        Assert.Empty(Temps());
        Assert.Equal("old", File.ReadAllText(path));
        // No byte-order mark: the files are read back by readers that do not all skip one.
        SafeFile.Write(path, "{}");
        Assert.Equal("{}"u8.ToArray(), File.ReadAllBytes(path));
    }
}
