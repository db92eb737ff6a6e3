/*
 * Drives the game's host without a window through its command line and checks how races are
 * recorded as replay files, played back, raced against as challenges and refused when unplayable.
 * Most tests obtain a replay from Recorded, often change one property with a `with` expression,
 * write it out through ReplayFile.Write and pass the path to Run, then judge the exit code and the
 * two output streams. Others call ReplayStore or ReplayOverlay directly for storage and the
 * verdict's wording. Each test works in a TempFolder of its own, so no save or replay is shared
 * between them.
 */
using Hopspire.Engine;
using Hopspire.Game;
using Hopspire.Game.Pilots;

namespace Hopspire.Desktop.Tests;

/// <summary>
/// Seed 11 carries expectations of its own: the tests need its recorded race to be won, on level 1,
/// and not to be won by the same hops on a shifted grid. A change to the grid, the pilot or the
/// random source can break those assertions without any fault in the replay code.
/// </summary>
public class ReplayHostTests
{
    [Fact]
    public void HeadlessRacesWithASaveWriteReplaysThatPlayBackToTheSameEnd()
    {
        using var tmp = new TempFolder();
        // The replay folder sits beside the save, so this path puts the replays in save/replays.
        // Neither folder exists before the run.
        var prefs = tmp.File("save/prefs.json");
        var (code, _, stderr) = Run(["--headless", "--autoplay", "--races", "2", "--seed", "11", "--prefs", prefs]);
        // Assert.True with stderr as its message is used instead of Assert.Equal so that a failing
        // run shows what the host complained about.
        Assert.True(code == ExitCodes.Ok, stderr);
        var replays = Directory.GetFiles(tmp.File("save/replays"), "*.replay");
        Assert.Equal(2, replays.Length);
        // "c" is the key under which the save holds the coin balance; finding it here would mean
        // that save data had leaked into a file meant to be passed on.
        Assert.DoesNotContain("\"c\"", File.ReadAllText(replays[0]), StringComparison.Ordinal);

        foreach (var file in replays)
        {
            var (playCode, stdout, playErr) = Run(["--headless", "--replay", file]);
            Assert.True(playCode == ExitCodes.Ok, stdout + playErr);
            Assert.Contains("replay matches", stdout, StringComparison.Ordinal);
        }
        // Playback writes nothing: no new replay, and the save is as the races left it.
        Assert.Equal(2, Directory.GetFiles(tmp.File("save/replays"), "*.replay").Length);
    }

    [Fact]
    public void NoReplaysTurnsRecordingOff()
    {
        using var tmp = new TempFolder();
        var (code, _, stderr) = Run(["--headless", "--autoplay", "--races", "1", "--seed", "11", "--no-replays", "--prefs", tmp.File("prefs.json")]);
        Assert.True(code == ExitCodes.Ok, stderr);
        // Even an empty folder fails this: with recording off, the folder must not be created at
        // all.
        Assert.False(Directory.Exists(tmp.File("replays")));
    }

    [Fact]
    public void AReplayThatEndsOtherwisePrintsBothEndsAndExits1()
    {
        using var tmp = new TempFolder();
        var replay = Recorded(11);
        // The same input on another grid: the file is sound, the race is not the recorded one.
        var other = replay with { Random = replay.Random with { Draws = replay.Random.Draws + 1 } };
        // Write is given the altered replay, so the file's check is made for the altered content
        // and matches. The run therefore gets past reading and fails only on comparing the two
        // ends, which is exit 1 and not the 2 of an unreadable file.
        File.WriteAllText(tmp.File("other.replay"), ReplayFile.Write(other));
        var (code, stdout, _) = Run(["--headless", "--replay", tmp.File("other.replay")]);
        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("recorded: won", stdout, StringComparison.Ordinal);
        Assert.Contains("played: ", stdout, StringComparison.Ordinal);
        Assert.Contains("replay differs: ", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void AReplayStoppedByFramesBeforeItsEndHasNoVerdictAndExits1()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("race.replay"), ReplayFile.Write(Recorded(11)));
        // The limit has to be shorter than the recorded race; if seed 11's race ever ended within
        // 100 frames, playback would reach a verdict and this test would fail.
        var (code, stdout, _) = Run(["--headless", "--replay", tmp.File("race.replay"), "--frames", "100"]);
        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("recorded: won", stdout, StringComparison.Ordinal);
        Assert.Contains("replay not finished", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("replay matches", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void TheWindowsVerdictSaysWhetherTheReplayEndedAsRecordedAndHow()
    {
        var replay = Recorded(11);
        // Playback runs here without the host, and Describe turns the finished player into the
        // text to show, so title, detail and flag can be checked with no window open.
        var same = ReplayOverlay.Describe(ReplayPlayback.Run(replay));
        Assert.Equal(("REPLAY OVER", true), (same.Title, same.Matches));
        Assert.StartsWith("Won in ", same.Detail, StringComparison.Ordinal);
        Assert.EndsWith(", as recorded", same.Detail, StringComparison.Ordinal);

        var other = ReplayOverlay.Describe(ReplayPlayback.Run(replay with { Random = replay.Random with { Draws = replay.Random.Draws + 1 } }));
        Assert.Equal(("REPLAY DIFFERS", false), (other.Title, other.Matches));
        // The recorded result comes first, before "vs". The line appears because the shifted grid
        // turns the recorded win into some other result.
        Assert.Contains("result: Won vs", other.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void AReplaySaysWhichBuildMadeItAndPlaysBackWithoutAWarning()
    {
        using var tmp = new TempFolder();
        // What --version prints when the game is started (here the test runner is the entry assembly).
        var version = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(typeof(Program).Assembly)!.InformationalVersion;
        var (code, _, stderr) = Run(["--headless", "--autoplay", "--races", "1", "--seed", "11", "--prefs", tmp.File("prefs.json")]);
        Assert.True(code == ExitCodes.Ok, stderr);
        // Single throws unless exactly one replay was written, so it also checks the count for the
        // one race.
        var file = Directory.GetFiles(tmp.File("replays"), "*.replay").Single();
        // The version with the commit, as --version prints it.
        Assert.Contains('+', version);
        // The line breaks on both sides make this match a whole line: a bare version without its
        // commit, or one with anything after it, does not pass.
        Assert.Contains("\ngame " + version + "\n", File.ReadAllText(file), StringComparison.Ordinal);
        var (playCode, stdout, playErr) = Run(["--headless", "--replay", file]);
        Assert.True(playCode == ExitCodes.Ok, stdout + playErr);
        Assert.DoesNotContain("warning", playErr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0.0.1")]
    [InlineData("1.0.0")] // how older builds named themselves: the version alone
    [InlineData("1.0.0+0000000000000000000000000000000000000000")] // the same version built from another commit
    public void AReplayOfAnotherBuildPlaysWithAWarning(string recordedBy)
    {
        using var tmp = new TempFolder();
        // Only the build's name changes; input, settings and random state stay as recorded. That
        // is why the race still matches and the exit code is Ok despite the warning.
        var old = Recorded(11) with { GameVersion = recordedBy };
        File.WriteAllText(tmp.File("old.replay"), ReplayFile.Write(old));
        var (code, stdout, stderr) = Run(["--headless", "--replay", tmp.File("old.replay")]);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("warning: ", stderr, StringComparison.Ordinal);
        Assert.Contains($"recorded by Hopspire {recordedBy};", stderr, StringComparison.Ordinal);
        Assert.Contains("replay matches", stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs a kind of damage with a part of the message expected on stderr. The first
    /// string must equal an arm of the switch in the test below: an unknown one falls to the
    /// default arm, which writes no file, and so becomes another "missing" case.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { "truncated", "ends early" },
        { "edited", "check does not match" },
        { "format 9", "format 9; this game reads formats 1 to 2" },
        { "not a replay", "not a Hopspire replay" },
        { "empty", "empty" },
        { "missing", "cannot read the replay" },
        { "endless draws", "draws of the random source" },
        { "setting out of range", "breakDelay must be from" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void AReplayThatCannotBePlayedIsNamedWithTheReasonAndExits2(string damage, string reason)
    {
        using var tmp = new TempFolder();
        var text = ReplayFile.Write(Recorded(11));
        var path = tmp.File("bad.replay");
        // The truncated, edited and format 9 cases change the text after its check was made. The
        // replacements need their exact search text in the file; if the format's wording changes,
        // Replace returns a sound file and the test fails because the replay plays. Format 9 must
        // be reported as a format, not as a failed check, so that a player with a newer file
        // learns the real reason.
        string? content = damage switch
        {
            "truncated" => text[..(text.Length / 2)],
            "edited" => text.Replace("level 1", "level 5", StringComparison.Ordinal),
            "format 9" => text.Replace("hopspire-replay 2", "hopspire-replay 9", StringComparison.Ordinal),
            "not a replay" => "{\"c\": 50}",
            "empty" => "",
            // Sound files (their check matches) asking for what no race holds.
            "endless draws" => ReplayFile.Write(Recorded(11) with { Random = new RandomState(11, long.MaxValue) }),
            "setting out of range" => ReplayFile.Write(Recorded(11) with { Settings = [("breakDelay", 1e30f)] }),
            _ => null,
        };
        // Null stands for the missing file: nothing is written and the path leads nowhere.
        if (content is not null) File.WriteAllText(path, content);
        // A challenge is read as a replay is, and refused in the same words.
        foreach (var option in new[] { "--replay", "--challenge" })
        {
            var (code, stdout, stderr) = Run(["--headless", option, path, "--prefs", tmp.File("save/prefs.json")]);
            Assert.Equal(ExitCodes.Usage, code);
            Assert.Contains(reason, stderr, StringComparison.Ordinal);
            Assert.Contains("bad.replay", stderr, StringComparison.Ordinal);
            Assert.Equal(string.Empty, stdout);
        }
        // The refusal has to come before the save is touched: two runs were given this path and
        // neither may create the file.
        Assert.False(File.Exists(tmp.File("save/prefs.json")));
    }

    [Fact]
    public void AChallengeRacesOnTheReplaysTowerApartFromTheSave()
    {
        using var tmp = new TempFolder();
        // The replay in memory carries the same version as the file, but only its Random is used
        // later, as the starting point expected of each new race.
        var replay = Recorded(11) with { GameVersion = "0.0.1" };
        File.WriteAllText(tmp.File("friend.replay"), ReplayFile.Write(replay));
        var prefs = tmp.File("save/prefs.json");
        Directory.CreateDirectory(tmp.File("save"));
        // The save is JSON whose "p" value is a string holding a second JSON document, hence the
        // doubled escapes here and the two parses when it is read back below.
        File.WriteAllText(prefs, "{\"p\": \"{\\\"c\\\": 70, \\\"gl\\\": 4}\"}");
        // Seed 99 differs from the replay's 11 on purpose: the races can only start from the
        // recorded random state if the challenge overrides the seed.
        var (code, stdout, stderr) = Run(["--headless", "--autoplay", "--races", "2", "--seed", "99", "--prefs", prefs, "--challenge", tmp.File("friend.replay")]);
        Assert.True(code == ExitCodes.Ok, stderr);
        // Another version's file plays with a warning.
        Assert.Contains("recorded by Hopspire 0.0.1", stderr, StringComparison.Ordinal);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // Level 1 as recorded (not the save's 4), each race compared with the ghost's.
        Assert.All(lines, l => Assert.Contains("\"level\":1,", l, StringComparison.Ordinal));
        Assert.All(lines, l => Assert.Contains("\"challenge\":\"CHALLENGE: ", l, StringComparison.Ordinal));
        // Coins shown from the save, and a win pays none of them (not even into the copy in memory): the balance stays
        // at 70, and the file still holds 70 coins and level 4.
        Assert.Contains("\"result\":\"won\"", lines[0], StringComparison.Ordinal);
        Assert.All(lines, l => Assert.Contains("\"coins\":70,", l, StringComparison.Ordinal));
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))!["p"]!.GetValue<string>();
        var doc = System.Text.Json.Nodes.JsonNode.Parse(saved)!;
        Assert.Equal((70, 4), (doc["c"]!.GetValue<int>(), doc["gl"]!.GetValue<int>()));
        // Each race's own replay starts where the challenge's did.
        var written = Directory.GetFiles(tmp.File("save/replays"), "*.replay").Select(f => ReplayFile.Read(File.ReadAllText(f))).ToList();
        Assert.Equal(2, written.Count);
        // Both races are held to the same state, so the second must start afresh from the
        // challenge's and not go on from where the first left the random source.
        Assert.All(written, r => Assert.Equal((replay.Random, 1), (r.Random, r.Level)));
    }

    [Theory]
    [InlineData("/dev/zero", "a character device")]
    [InlineData("/dev/urandom", "a character device")]
    [InlineData("fifo", "a named pipe (FIFO)")]
    public async Task SomethingThatIsNotARegularFileIsRefusedUnreadAndExits2(string what, string kind)
    {
        using var tmp = new TempFolder();
        // Attribute arguments must be constants, so "fifo" is only a marker, replaced here by a
        // pipe made in this test's folder; the device paths are used as they are.
        var path = what == "fifo" ? MakeFifo(tmp.File("pipe.replay")) : what;
        // On a worker with a timeout: a pipe nobody writes into blocks a reader for good, a device never ends.
        var (code, stdout, stderr) = await Task.Run(() => Run(["--headless", "--replay", path])).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains($"{path} cannot be played: it is {kind}, not a regular file", stderr, StringComparison.Ordinal);
        Assert.Equal(string.Empty, stdout);
    }

    /// <summary>
    /// Makes a named pipe with the system's mkfifo command, which must be on the PATH. A path that
    /// already exists gives a non-zero exit code and fails the calling test here.
    /// </summary>
    internal static string MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    [Fact]
    public void TheReplayFolderKeepsTheNewestTwenty()
    {
        using var tmp = new TempFolder();
        var log = new Log();
        var replay = Recorded(11);
        var t0 = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local);
        var paths = new List<string>();
        // Saves are one minute apart in the time passed in, not in real time. With 20 kept, 25 are
        // saved, stamped 03:04:05 to 03:28:05, and the first five must be gone. The time is part
        // of the file name, so ordinal order is also order of age.
        for (int i = 0; i < ReplayStore.Kept + 5; i++) paths.Add(ReplayStore.Save(tmp.Path, replay, log, t0.AddMinutes(i))!);
        var left = Directory.GetFiles(tmp.Path).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(paths.Skip(5), left);
        // Two races decided in one millisecond keep both replays.
        var twin = ReplayStore.Save(tmp.Path, replay, log, t0.AddMinutes(ReplayStore.Kept + 4));
        Assert.NotEqual(paths[^1], twin);
        Assert.True(File.Exists(twin));
    }

    [Fact]
    public void AReplayFolderThatCannotBeWrittenIsLoggedAndNothingElse()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("replays"), "a file where the folder should be");
        var log = new Log();
        // A file holds the folder's name, so the folder cannot be made. Save must answer null and
        // not throw, since a lost replay must not stop the game.
        Assert.Null(ReplayStore.Save(tmp.File("replays"), Recorded(11), log, DateTime.Now));
        Assert.Equal(1, log.WarningCount);
    }

    [Fact]
    public void AReplayWriteThatFailsLeavesNoTemporaryFileAndTheNextStartSweepsWhatKilledRunsLeft()
    {
        using var tmp = new TempFolder();
        var log = new Log();
        var now = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local);
        // A full disk, for real: the write's temporary file is a link to /dev/full, which takes no byte.
        var temp = tmp.File($".race-20260102-030405-000.replay.{Environment.ProcessId}.tmp");
        // The link works only if its name is exactly the one Save picks for this time and process:
        // a dot, the final name, the process id and .tmp. If that pattern changes, the write goes
        // to an ordinary file, succeeds, and the null check fails.
        File.CreateSymbolicLink(temp, "/dev/full");
        Assert.Null(ReplayStore.Save(tmp.Path, Recorded(11), log, now));
        // The link itself counts as an entry here, so it must have been removed too, and no
        // half-written replay may stand under the final name.
        Assert.Empty(Directory.GetFileSystemEntries(tmp.Path));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Replay not saved", StringComparison.Ordinal));

        // What killed runs left: a dead process's write goes at the next start, a young one of a live game stays.
        var replays = tmp.File("save/replays");
        Directory.CreateDirectory(replays);
        // The number before .tmp is the writer's process id. 2147483647 is above any id Linux
        // gives out, so its writer counts as dead, while id 1 in the next name is always running.
        var dead = Path.Combine(replays, ".race-20260102-030405-000.replay.2147483647.tmp");
        var live = Path.Combine(replays, ".race-20260102-030405-001.replay.1.tmp");
        var kept = Path.Combine(replays, "race-20260102-030405-002.replay");
        // All three are equally new, so what separates the dead file from the live one is the
        // process id and not age.
        foreach (var f in new[] { dead, live, kept }) File.WriteAllText(f, "");
        var (code, _, stderr) = Run(["--headless", "--frames", "5", "--prefs", tmp.File("save/prefs.json")]);
        Assert.True(code == ExitCodes.Ok, stderr);
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(kept));
    }

    /// <summary>
    /// Plays one race with the Steady pilot on an in-memory save, in steps of a thirtieth of a
    /// second, and returns its replay. The handler must be attached before RunRaces, and ??= keeps
    /// the first replay should more arrive. If none is recorded the result is null despite its
    /// type.
    /// </summary>
    private static Replay Recorded(int seed)
    {
        var session = new RaceSession(new MemoryPreferences(), seed, PilotPolicy.Steady);
        Replay? replay = null;
        session.RecordReplays().Recorded += r => replay ??= r;
        session.RunRaces(1, 1f / 30f);
        return replay!;
    }

    /// <summary>
    /// Runs the host inside the test process, unlike the window tests, which start a child process.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) Run(string[] args) => InProcessHost.Run(args);
}
