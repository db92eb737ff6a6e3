/*
 * Exercises FilePreferences against real files: round trips, interrupted and failing saves,
 * leftover temporary files and unreadable content. A save writes a temporary file beside the
 * target and then renames it, and the BeforeRename hook lets a test fail it between those two
 * steps. Loading and clearing leftovers happen in the constructor, so tests build a second store
 * on the same path to see what really reached the disk. xUnit creates a new instance of the class
 * for each test case, which gives every case its own folder and an empty log to count errors in.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Storage;

public sealed class FilePreferencesTests : IDisposable
{
    /// <summary>
    /// Only a name at first: nothing creates the folder here, so a test that writes files directly
    /// must create it or save through a store beforehand.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hopspire-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new();

    private string PrefsPath => Path.Combine(folder, "prefs.json");

    public void Dispose()
    {
        // Some tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Leaves a valid file with two keys on disk, creating the folder along the way, for tests that
    /// need an earlier save to protect.
    /// </summary>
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
        // Neither "a" nor "b" exists yet, so the save has to create the whole chain of folders.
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

        // The fallback "absent" differs from all stored values, so a lost key cannot pass for a
        // stored one.
        foreach (var (k, v) in values) Assert.Equal(v, back.GetString(k, "absent"));
        Assert.False(back.HasKey("gone"));
        Assert.Equal(0, log.ErrorCount);
        // The target must be the only file left, which also shows that the temporary file is gone
        // after a successful save.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void AMissingFileStartsEmptyWithoutError()
    {
        var prefs = new FilePreferences(PrefsPath, log);

        Assert.False(prefs.HasKey("p"));
        Assert.Equal("fallback", prefs.GetString("p", "fallback"));
        Assert.Empty(log.Entries);
        // Opening a store must not touch the disk; the folder appears only with a save.
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// The two cases take different paths: Save handles the IOException itself, while the
    /// InvalidOperationException escapes from it. The test catches only the second, so an
    /// IOException that got out would fail it.
    /// </summary>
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

        // Comparing bytes rather than values also catches a rewrite that happens to hold the same
        // data.
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal("old", new FilePreferences(PrefsPath, log).GetString("p"));
        // Logging and removal of the temporary file are expected only where Save handles the
        // failure. A process that dies gets to do neither, so nothing is checked for that case.
        if (interruption is IOException)
        {
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("disk full"));
            Assert.Equal([PrefsPath], Directory.GetFiles(folder));
        }
    }

    [Fact]
    public void StaleTempFilesOfTheStoreGoAtStartWhileALiveSavesAndOtherFilesStay()
    {
        WriteOld();
        // Supplies a process id that stays in use throughout the test, while the next line
        // supplies one whose process has already ended.
        using var live = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        using var dead = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        dead.WaitForExit();
        try
        {
            string Temp(string name)
            {
                var file = Path.Combine(folder, name);
                File.WriteAllText(file, "{\"p\": \"half-writ");
                return file;
            }
            // A leftover is named .prefs.json.<pid>.tmp. The current process's own id counts as
            // stale too, although that process is running.
            var gone = new[] { Temp($".prefs.json.{dead.Id}.tmp"), Temp($".prefs.json.{Environment.ProcessId}.tmp") };
            // Each name misses the pattern in one place: an extra ending, another store's name, a
            // letter before the id, and no leading dot.
            var kept = new[]
            {
                Temp($".prefs.json.{dead.Id}.tmp.keep"),
                Temp($".settings.json.{dead.Id}.tmp"),
                Temp($".prefs.json.x{dead.Id}.tmp"),
                Temp($"prefs.json.{dead.Id}.tmp"),
            };
            // A young file of a running process may be its save in flight: it is left alone.
            var inFlight = Temp($".prefs.json.{live.Id}.tmp");

            // The constructor does the clearing, and the existing preferences must still load
            // normally beside the leftovers.
            var prefs = new FilePreferences(PrefsPath, log);
            Assert.Equal("old", prefs.GetString("p"));
            Assert.All(gone, f => Assert.False(File.Exists(f), f));
            Assert.All(kept, f => Assert.True(File.Exists(f), f));
            Assert.True(File.Exists(inFlight));

            // Aged past a minute, the same name is a leftover whatever process holds the pid now.
            File.SetLastWriteTimeUtc(inFlight, DateTime.UtcNow.AddMinutes(-2));
            prefs = new FilePreferences(PrefsPath, log);
            // The sleeping process is still running, so only the file's age can account for its
            // removal.
            Assert.False(File.Exists(inFlight));
            Assert.Equal(0, log.ErrorCount);
        }
        finally
        {
            // Disposing a Process does not end it, so the sleeper would otherwise outlive the
            // test.
            live.Kill();
        }
    }

    /// <summary>
    /// Contents that must be rejected as a whole: bytes that are not JSON, JSON whose root is not
    /// an object, repeated keys, and text that cannot be decoded. In several cases "p" itself could
    /// be read, yet the store must not salvage it.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        var random = new byte[300];
        // The fixed seed yields the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        var good = "{\n  \"p\": \"{\\\"c\\\": 350}\",\n  \"other\": \"kept\"\n}\n";
        static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
        return new()
        {
            { "random bytes", random },
            { "truncated JSON", Utf8(good[..(good.Length / 2)]) },
            { "empty file", [] },
            { "an array", Utf8("[\"p\", \"old\"]") },
            { "an array after a byte-order mark", [0xEF, 0xBB, 0xBF, .. Utf8("[\"p\"]")] },
            { "a string", Utf8("\"p\"") },
            { "duplicate keys", Utf8("{\"p\": \"a\", \"p\": \"b\"}") },
            { "duplicate keys holding other values", Utf8("{\"p\": \"a\", \"v\": 1, \"v\": 2}") },
            { "invalid UTF-8 outside strings", [.. Utf8("{\"p\": \"a\", \"v\": ["), 0xc3, .. Utf8("]}")] },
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

        // The label is passed only as the failure message, to tell which content was accepted.
        Assert.False(prefs.HasKey("p"), what);
        Assert.Equal(1, log.ErrorCount);
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(aside, prefs.SetAsidePath);
        // The name carries a UTC-style stamp down to the millisecond: eight digits, T, six digits,
        // a dot, three digits and Z.
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}T\d{6}\.\d{3}Z$", aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(aside, log.Entries[0].Message);

        prefs.SetString("p", "fresh");
        prefs.Save();

        Assert.Equal("fresh", JsonNode.Parse(File.ReadAllText(PrefsPath))!["p"]!.GetValue<string>());
        // Saving afresh must create a new file at the normal path and leave the set-aside content
        // untouched, since it may be the user's only copy.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void AByteOrderMarkReadsAndMembersThatAreNotStringsAreWrittenBackUnchanged()
    {
        Directory.CreateDirectory(folder);
        // Raw JSON texts that a parse and rewrite could alter: 0.50 might lose its zero,
        // 3000000000 exceeds a 32-bit int, and the nested lone surrogate cannot be turned into a
        // string. The same escape in a top-level string makes the file unreadable, but here it
        // must be carried through.
        var foreign = new Dictionary<string, string>
        {
            ["volume"] = "0.50",
            ["big"] = "3000000000",
            ["nothing"] = "null",
            ["on"] = "true",
            ["window"] = "{\"x\": 12, \"list\": [1, \"\\ud800\", {}]}",
        };
        // Joined by hand because a serializer would normalise the very spellings under test.
        var text = "{\"p\": \"{\\\"c\\\": 350}\", " + string.Join(", ", foreign.Select(m => $"\"{m.Key}\": {m.Value}")) + "}";
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)]);

        var prefs = new FilePreferences(PrefsPath, log);

        Assert.Equal("{\"c\": 350}", prefs.GetString("p"));
        Assert.Equal(0, log.ErrorCount);
        Assert.Null(prefs.SetAsidePath);
        // A member that is not a string reads as its JSON text, so nothing in it is hidden from a caller.
        Assert.True(prefs.HasKey("window"));
        Assert.Equal(foreign["window"], prefs.GetString("window"));

        prefs.SetString("p", "new");
        // Setting a key that held a number replaces it with a JSON string, so "volume" is left out
        // of the unchanged members below.
        prefs.SetString("volume", "loud");
        prefs.Save();

        using var saved = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        // GetRawText keeps the exact spelling, including quotes, which is why the expected strings
        // below contain escaped quotes.
        var members = saved.RootElement.EnumerateObject().ToDictionary(m => m.Name, m => m.Value.GetRawText());
        Assert.Equal("\"new\"", members["p"]);
        Assert.Equal("\"loud\"", members["volume"]);
        foreach (var key in foreign.Keys.Where(k => k != "volume")) Assert.Equal(foreign[key], members[key]);
        Assert.Equal(foreign["window"], new FilePreferences(PrefsPath, log).GetString("window"));
        Assert.Equal(0, log.ErrorCount);
    }

    /// <summary>A way for saves to fail, and the way to mend it.</summary>
    public sealed record Breakage(string Name, Func<string, string> Arrange, Action<string, FilePreferences> Mend, string Reason)
    {
        /// <summary>
        /// The test runner shows this text for each case; a record's default would print the
        /// delegates as well.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Arrange receives the test folder and returns the path to save to, Mend removes the obstacle,
    /// and Reason is the wording expected in the log, the event and SaveProblem.
    /// </summary>
    public static TheoryData<Breakage> Breakages()
    {
        var data = new TheoryData<Breakage>
        {
            new("the save folder's parent is a file",
                root =>
                {
                    Directory.CreateDirectory(root);
                    File.WriteAllText(Path.Combine(root, "blocker"), "x");
                    return Path.Combine(root, "blocker", "save", "prefs.json");
                },
                (root, _) => File.Delete(Path.Combine(root, "blocker")),
                "blocker is a file, not a folder"),
            new("the save folder is a file",
                root =>
                {
                    Directory.CreateDirectory(root);
                    File.WriteAllText(Path.Combine(root, "blocker"), "x");
                    return Path.Combine(root, "blocker", "prefs.json");
                },
                (root, _) => File.Delete(Path.Combine(root, "blocker")),
                "blocker is a file, not a folder"),
            new("the disk is full",
                root => Path.Combine(Directory.CreateDirectory(root).FullName, "prefs.json"),
                (_, prefs) => prefs.BeforeRename = null,
                "the disk is full"),
        };
        // Permissions bind everyone but the superuser, who writes into read-only folders regardless.
        if (!Environment.IsPrivilegedProcess)
        {
            data.Add(new("the save folder's parent is read-only",
                root =>
                {
                    Directory.CreateDirectory(Path.Combine(root, "ro"));
                    // Read and execute still allow entering the folder, but without write the
                    // missing "save" folder cannot be created in it.
                    File.SetUnixFileMode(Path.Combine(root, "ro"), UnixFileMode.UserRead | UnixFileMode.UserExecute);
                    return Path.Combine(root, "ro", "save", "prefs.json");
                },
                (root, _) => File.SetUnixFileMode(Path.Combine(root, "ro"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute),
                "no permission to write to"));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void AFailingSaveNeverThrowsIsLoggedOncePerCauseAndTheNextSaveAfterTheMendWritesEverything(Breakage breakage)
    {
        var path = breakage.Arrange(folder);
        var prefs = new FilePreferences(path, log);
        // Arrange runs before the store exists and so cannot set its hook; this case is completed
        // here, found by its name.
        if (breakage.Name == "the disk is full")
        {
            // The expected reason is "the disk is full", which is not in this message, so the
            // store has to recognise the error and word it itself.
            prefs.BeforeRename = () => throw new IOException("No space left on device", 28);
            // What an earlier killed save left goes too: on a full disk that space is wanted.
            using var dead = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
            dead.WaitForExit();
            // Written after the store was constructed, so the clearing at start cannot have
            // removed it; a save has to.
            File.WriteAllText(Path.Combine(folder, $".prefs.json.{dead.Id}.tmp"), "left over");
        }
        var told = new List<string>();
        prefs.SaveFailed += told.Add;

        for (var i = 1; i <= 3; i++)
        {
            prefs.SetString("p", "progress " + i);
            prefs.Save();
        }

        // Three failures with one cause give one error and one event, while FailedSaves goes on
        // counting to 3.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, error.Message);
        Assert.Contains(breakage.Reason, error.Message);
        Assert.Contains(breakage.Reason, Assert.Single(told));
        Assert.Equal(3, prefs.FailedSaves);
        Assert.Contains(breakage.Reason, prefs.SaveProblem);
        // A failed save must not lose or roll back the values held in memory.
        Assert.Equal("progress 3", prefs.GetString("p"));
        if (Directory.Exists(folder)) Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));

        // Dispose logs the number of failed saves as a warning. The store is used again below, so
        // it must keep its values and still accept Save afterwards.
        prefs.Dispose();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("3 saves of preferences to " + path, StringComparison.Ordinal));

        breakage.Mend(folder, prefs);
        // Nothing is set between the mend and this call, so the store must remember that its
        // values have not reached the disk.
        prefs.Save();

        Assert.Equal("progress 3", new FilePreferences(path, log).GetString("p"));
        Assert.Null(prefs.SaveProblem);
        Assert.Equal(0, prefs.FailedSaves);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("again, after 3 failed saves", StringComparison.Ordinal));
        // Recovery is reported in the log only; SaveFailed is not raised for it.
        Assert.Single(told);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void ANewCauseIsLoggedAndToldAgainAndAfterARecoveryTheOldOneIsToo()
    {
        var prefs = new FilePreferences(PrefsPath, log);
        var told = new List<string>();
        prefs.SaveFailed += told.Add;
        // Saves once with the given failure, or successfully when passed null. No value is set, so
        // Save must reach the hook even with nothing changed.
        void SaveThrowing(Exception? ex)
        {
            prefs.BeforeRename = ex is null ? null : () => throw ex;
            prefs.Save();
        }

        SaveThrowing(new IOException("No space left on device", 28));
        SaveThrowing(new UnauthorizedAccessException("denied"));
        SaveThrowing(new IOException("No space left on device", 28));
        SaveThrowing(null);
        SaveThrowing(new IOException("No space left on device", 28));

        // Five saves give three reports. The first two have new causes, the third repeats one
        // already told, the fourth succeeds and so clears what was told, and the fifth is
        // therefore reported again.
        Assert.Equal(["the disk is full", "no permission to write to " + folder, "the disk is full"], told);
        Assert.Equal(3, log.ErrorCount);
    }

    [Fact]
    public void AFileThatCouldNotBeReadIsNeverSavedOverAndThatIsToldOnce()
    {
        // A folder where the file should be cannot be read as a file, nor moved aside by a save.
        Directory.CreateDirectory(PrefsPath);
        // Gives the folder content whose survival shows that the saves neither replaced nor moved
        // it.
        File.WriteAllText(Path.Combine(PrefsPath, "inside"), "x");
        var prefs = new FilePreferences(PrefsPath, log);
        var told = new List<string>();
        prefs.SaveFailed += told.Add;

        prefs.SetString("p", "new");
        prefs.Save();
        prefs.Save();

        Assert.Single(told);
        // Both saves count as failed, though only the first is told.
        Assert.Equal(2, prefs.FailedSaves);
        Assert.True(File.Exists(Path.Combine(PrefsPath, "inside")));
    }
}
