using System.Text;
using System.Text.Json.Nodes;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Storage;

public sealed class FilePreferencesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hopspire-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new();

    private string PrefsPath => Path.Combine(folder, "prefs.json");

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private FilePreferences WriteOld()
    {
        var prefs = new FilePreferences(PrefsPath, log);
        prefs.SetString("p", "old");
        prefs.SetString("other", "kept");
        prefs.Save();
        return prefs;
    }

    [Fact]
    public void RoundTripsEveryKindOfStringAndDeletions()
    {
        var path = Path.Combine(folder, "a", "b", "prefs.json");
        var prefs = new FilePreferences(path, log);
        var values = new Dictionary<string, string>
        {
            ["p"] = "{\n  \"c\": 350\n}",
            ["empty"] = "",
            ["quotes and slashes"] = "\"\\/\t",
            ["ünïcödé ✓ 🎲"] = "日本語 and \u0001",
        };
        foreach (var (k, v) in values) prefs.SetString(k, v);
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");

        prefs.Save();
        var back = new FilePreferences(path, log);

        foreach (var (k, v) in values) Assert.Equal(v, back.GetString(k, "absent"));
        Assert.False(back.HasKey("gone"));
        Assert.Equal(0, log.ErrorCount);
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void AMissingFileStartsEmptyWithoutError()
    {
        var prefs = new FilePreferences(PrefsPath, log);

        Assert.False(prefs.HasKey("p"));
        Assert.Equal("fallback", prefs.GetString("p", "fallback"));
        Assert.Empty(log.Entries);
        Assert.False(Directory.Exists(folder));
    }

    public static TheoryData<Exception> Interruptions => new()
    {
        new IOException("disk full"),
        new InvalidOperationException("process dies here"),
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void AWriteInterruptedBeforeTheRenameLeavesTheOldFileWhole(Exception interruption)
    {
        WriteOld();
        var before = File.ReadAllBytes(PrefsPath);
        var prefs = new FilePreferences(PrefsPath, log);
        prefs.SetString("p", "new");
        prefs.BeforeRename = () => throw interruption;

        try
        {
            prefs.Save();
        }
        catch (InvalidOperationException)
        {
            // Stands for the process ending mid-save; only the file matters here.
        }

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal("old", new FilePreferences(PrefsPath, log).GetString("p"));
        if (interruption is IOException)
        {
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("disk full"));
            Assert.Equal([PrefsPath], Directory.GetFiles(folder));
        }
    }

    [Fact]
    public void ATempFileLeftByAnEarlierCrashChangesNothing()
    {
        WriteOld();
        var stale = Path.Combine(folder, ".prefs.json." + Environment.ProcessId + ".tmp");
        File.WriteAllText(stale, "{\"p\": \"half-writ");

        var prefs = new FilePreferences(PrefsPath, log);
        Assert.Equal("old", prefs.GetString("p"));

        prefs.SetString("p", "new");
        prefs.Save();

        Assert.Equal("new", new FilePreferences(PrefsPath, log).GetString("p"));
        Assert.Equal("kept", new FilePreferences(PrefsPath, log).GetString("other"));
        Assert.Equal(0, log.ErrorCount);
    }

    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        var random = new byte[300];
        new Random(7).NextBytes(random);
        var good = "{\n  \"p\": \"{\\\"c\\\": 350}\",\n  \"other\": \"kept\"\n}\n";
        static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
        return new()
        {
            { "random bytes", random },
            { "truncated JSON", Utf8(good[..(good.Length / 2)]) },
            { "empty file", [] },
            { "an array", Utf8("[\"p\", \"old\"]") },
            { "a number value", Utf8("{\"p\": 350}") },
            { "an object value", Utf8("{\"p\": {\"c\": 350}}") },
            { "a null value", Utf8("{\"p\": null}") },
            { "duplicate keys", Utf8("{\"p\": \"a\", \"p\": \"b\"}") },
            { "invalid UTF-8 in a value", [.. Utf8("{\"p\": \""), 0xff, 0xfe, .. Utf8("\"}")] },
            { "an escaped lone surrogate", Utf8("{\"p\": \"\\ud800\"}") },
            { "an escaped lone surrogate in a key", Utf8("{\"\\udc00\": \"x\"}") },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AnUnreadableFileIsSetAsideLoggedAndTheStoreStartsEmpty(string what, byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(PrefsPath, bytes);

        var prefs = new FilePreferences(PrefsPath, log);

        Assert.False(prefs.HasKey("p"), what);
        Assert.Equal(1, log.ErrorCount);
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(aside, prefs.SetAsidePath);
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}T\d{6}\.\d{3}Z$", aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(aside, log.Entries[0].Message);

        prefs.SetString("p", "fresh");
        prefs.Save();

        Assert.Equal("fresh", JsonNode.Parse(File.ReadAllText(PrefsPath))!["p"]!.GetValue<string>());
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }
}
