/*
 * Tests the daily tower both directly, through DailyTower, DailyRuns and Challenges on fixed
 * dates, and through the host's command line with --daily and --stats. The direct tests take their
 * replays from Won, which plays a real race on a given day's tower, and then offer, alter, damage
 * or drop them. Each test that writes files has its own TempFolder, where best runs lie in daily/
 * and the records beside the preferences.
 */
using Hopspire.Engine;
using Hopspire.Game;
using Hopspire.Game.Pilots;

namespace Hopspire.Desktop.Tests;

/// <summary>The daily tower: one tower a UTC day for everyone, apart from the save, its best run kept beside it and
/// raced as the ghost; a damaged best is set aside; a dropped file is read like --challenge.</summary>
public class DailyTowerTests
{
    [Fact]
    public void TheTowerComesFromTheUtcDateAlone()
    {
        var day = new DateOnly(2027, 1, 2);
        Assert.Equal(DailyTower.RandomFor(day), DailyTower.RandomFor(new DateOnly(2027, 1, 2)));
        // The state is a seed and a count of draws; zero draws means that the day's tower starts
        // at the beginning of its sequence.
        Assert.Equal(0, DailyTower.RandomFor(day).Draws);
        // Sixty days in a row, across two ends of a month, must give sixty different seeds.
        var seeds = Enumerable.Range(0, 60).Select(i => DailyTower.RandomFor(day.AddDays(i)).Seed).ToHashSet();
        Assert.Equal(60, seeds.Count);
        Assert.All(Enumerable.Range(0, 30), i => Assert.InRange(DailyTower.LevelFor(day.AddDays(i)), 1, 10));
        // 23:30 in New York is already the next day in UTC; a local time is taken as what it is.
        var lateInNewYork = new DateTimeOffset(2027, 1, 2, 23, 30, 0, TimeSpan.FromHours(-5));
        // 23:30 at five hours behind UTC is 04:30 on January 3.
        Assert.Equal(new DateOnly(2027, 1, 3), DailyTower.Today(lateInNewYork.UtcDateTime));
    }

    [Fact]
    public void TheBestRunOfTheDayIsKeptRacedAsTheGhostAndTheSaveIsUntouched()
    {
        using var tmp = new TempFolder();
        var prefs = tmp.File("prefs.json");
        // The value of "p" is itself JSON held in a string, hence the double escaping here and the
        // two parses at the end of the test.
        File.WriteAllText(prefs, "{\"p\": \"{\\\"c\\\": 70, \\\"gl\\\": 4}\"}");
        // The command line names no day, so the expected values are built from the current UTC
        // date.
        var day = DailyTower.Today(DateTime.UtcNow);

        var (code, stdout, stderr) = Run(["--headless", "--autoplay", "--races", "1", "--prefs", prefs, "--daily"]);
        Assert.True(code == ExitCodes.Ok, stderr);
        Assert.Contains($"\"level\":{DailyTower.LevelFor(day)},", stdout, StringComparison.Ordinal);
        // Nobody to race on the first try of the day.
        Assert.Contains("\"challenge\":\"DAILY TOWER: you reached the top in", stdout, StringComparison.Ordinal);
        var best = DailyRuns.FileFor(tmp.Path, day);
        var first = ReplayFile.Read(File.ReadAllText(best));
        // The stored replay carries the day's random state and level, which ties it to this tower
        // and not to one of the save's levels.
        Assert.Equal((DailyTower.RandomFor(day), DailyTower.LevelFor(day), RaceResult.Won), (first.Random, first.Level, first.Outcome.Result));

        // The next try races it; a slower or equal run leaves the best as it is.
        (code, stdout, stderr) = Run(["--headless", "--autoplay", "--races", "1", "--prefs", prefs, "--daily"]);
        Assert.True(code == ExitCodes.Ok, stderr);
        Assert.Contains("your best", stdout, StringComparison.Ordinal);
        // The file is compared with the first replay written out again, so this also needs reading
        // and writing to give back the same text.
        Assert.Equal(ReplayFile.Write(first), File.ReadAllText(best));

        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))!["p"]!.GetValue<string>();
        var doc = System.Text.Json.Nodes.JsonNode.Parse(saved)!;
        // The values put in at the start are still there after two daily races, one of them
        // certainly won.
        Assert.Equal((70, 4), (doc["c"]!.GetValue<int>(), doc["gl"]!.GetValue<int>()));
    }

    [Fact]
    public void OnlyAFasterWinBecomesTheBestAndOnlyTodaysFileIsKept()
    {
        using var tmp = new TempFolder();
        var log = new Log();
        var day = new DateOnly(2027, 1, 2);
        Directory.CreateDirectory(tmp.File("daily"));
        // The content does not matter: the file has to go because its name carries another day.
        File.WriteAllText(tmp.File("daily/best-2027-01-01.replay"), "yesterday");
        var daily = DailyTower.For(day, null);
        var win = Won(day);
        // With no best on disk the first win is taken, and it becomes the ghost of this challenge
        // at once.
        Assert.True(DailyRuns.Offer(daily, tmp.Path, win, log));
        Assert.NotNull(daily.Ghost);
        Assert.Equal(["best-2027-01-02.replay"], Directory.GetFiles(tmp.File("daily")).Select(Path.GetFileName));
        // An equal time does not replace the best; only a shorter one does.
        Assert.False(DailyRuns.Offer(daily, tmp.Path, win, log));
        // One second would beat the win on time alone, so this refusal rests on the result.
        var lost = win with { Outcome = win.Outcome with { Result = RaceResult.Lost, Seconds = 1 } };
        Assert.False(DailyRuns.Offer(daily, tmp.Path, lost, log));
        // Only the outcome's seconds change, while the rest of the replay stays as played, so
        // Offer is seen to compare the recorded time.
        var faster = win with { Outcome = win.Outcome with { Seconds = win.Outcome.Seconds - 1 } };
        Assert.True(DailyRuns.Offer(daily, tmp.Path, faster, log));
        // Read back from disk, so it shows that the faster run was stored and not only kept in
        // memory.
        Assert.Equal(faster.Outcome.Seconds, DailyRuns.LoadBest(tmp.Path, day, log)!.Outcome.Seconds);
        Assert.Empty(Directory.GetFiles(tmp.File("daily"), "*.tmp"));
    }

    /// <summary>A best run that cannot be put in place (here a folder stands where the file goes) leaves no
    /// temporary file in daily/, and the try still counts as raced.</summary>
    [Fact]
    public void ABestRunThatCannotBeWrittenLeavesNoTemporaryFile()
    {
        using var tmp = new TempFolder();
        var log = new Log();
        var day = new DateOnly(2027, 1, 2);
        // This also creates daily/ itself, so the write gets as far as the final path before the
        // folder there stops it.
        Directory.CreateDirectory(DailyRuns.FileFor(tmp.Path, day));
        var daily = DailyTower.For(day, null);
        // True tells that the run was accepted as the best, not that it reached the disk.
        Assert.True(DailyRuns.Offer(daily, tmp.Path, Won(day), log));
        Assert.Empty(Directory.GetFiles(tmp.File("daily"), "*.tmp"));
    }

    [Theory]
    [InlineData("garbage", "not a Hopspire replay")]
    [InlineData("other day", "not a race on that day's tower")]
    [InlineData("truncated", "ends early")]
    public void ABestRunThatCannotBeUsedIsSetAsideAndTheDayStartsAfresh(string damage, string reason)
    {
        using var tmp = new TempFolder();
        var log = new Log();
        var day = new DateOnly(2027, 1, 2);
        var text = ReplayFile.Write(Won(day));
        var path = DailyRuns.FileFor(tmp.Path, day);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Three kinds of damage: a file that is no replay, a sound replay of the next day's tower
        // under this day's name, and a replay cut in half.
        File.WriteAllText(path, damage switch
        {
            "garbage" => "{}",
            "other day" => ReplayFile.Write(Won(day.AddDays(1))),
            _ => text[..(text.Length / 2)],
        });
        Assert.Null(DailyRuns.LoadBest(tmp.Path, day, log));
        // The bad file is moved and not deleted: its path is free for a new best, while the
        // content stays under a name ending in .corrupt- and a suffix.
        Assert.False(File.Exists(path));
        Assert.Single(Directory.GetFiles(tmp.File("daily"), "best-2027-01-02.replay.corrupt-*"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void ADroppedFileIsTakenAsAChallengeOrRefusedWithItsNameAndReason()
    {
        using var tmp = new TempFolder();
        var log = new Log();
        var good = tmp.File("friend.replay");
        File.WriteAllText(good, ReplayFile.Write(Won(new DateOnly(2027, 1, 2))));
        var challenge = Challenges.FromDroppedFile(good, log, out var refusal);
        Assert.Null(refusal);
        Assert.NotNull(challenge!.Ghost);
        Assert.Equal(RaceResult.Won, challenge.Ghost!.Result);

        var bad = tmp.File("holiday photo.png");
        File.WriteAllBytes(bad, [0x89, 0x50, 0x4E, 0x47]);
        Assert.Null(Challenges.FromDroppedFile(bad, log, out refusal));
        // The player's message gives only the file's name; the warning in the log, checked next,
        // has the full path.
        Assert.Equal("Not a challenge: holiday photo.png cannot be played: this is not a Hopspire replay (its first line is not \"hopspire-replay N\")", refusal);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(bad, StringComparison.Ordinal));
    }

    [Fact]
    public void StatsPrintTheRecordsOfTheLevelsOnlyAndAnUnreadableFileIsSetAside()
    {
        using var tmp = new TempFolder();
        var prefs = tmp.File("prefs.json");
        // Fills the records with two races on the levels, then with a daily race under the same
        // preferences, so that the counts below would show 3 if the daily race were included.
        var (code, _, stderr) = Run(["--headless", "--autoplay", "--races", "2", "--seed", "5", "--prefs", prefs]);
        Assert.True(code == ExitCodes.Ok, stderr);
        (code, _, stderr) = Run(["--headless", "--autoplay", "--races", "1", "--prefs", prefs, "--daily"]);
        Assert.True(code == ExitCodes.Ok, stderr);
        var (statsCode, stdout, statsErr) = Run(["--stats", "--prefs", prefs]);
        Assert.Equal(ExitCodes.Ok, statsCode);
        var json = System.Text.Json.Nodes.JsonNode.Parse(stdout)!;
        // The daily race is apart from the levels: two races, both won on levels 1 and 2.
        Assert.Equal((2, 2, 2), (json["races"]!.GetValue<int>(), json["wins"]!.GetValue<int>(), json["longestWinStreak"]!.GetValue<int>()));
        Assert.Equal(["1", "2"], json["bestTimes"]!.AsObject().Select(p => p.Key));
        Assert.True(json["coinsEarned"]!.GetValue<int>() >= 50, stdout);
        Assert.Equal(string.Empty, statsErr);

        // Unreadable records do not make --stats fail: it still exits with Ok and prints zero
        // races, and the trouble goes to stderr alone, so stdout stays parseable.
        File.WriteAllText(tmp.File(RecordsFile.FileName), "{not json");
        (statsCode, stdout, statsErr) = Run(["--stats", "--prefs", prefs]);
        Assert.Equal(ExitCodes.Ok, statsCode);
        Assert.StartsWith("{\"races\":0,", stdout, StringComparison.Ordinal);
        Assert.Contains("records.json", statsErr, StringComparison.Ordinal);
        // In the records' own words, not the store's ("Preferences file ... started with empty preferences").
        Assert.StartsWith("error: The records file ", statsErr, StringComparison.Ordinal);
        Assert.Contains("and started with no records", statsErr, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(tmp.Path, "records.json.corrupt-*"));
    }

    /// <summary>A win of the steady pilot on the day's tower.</summary>
    private static Replay Won(DateOnly day)
    {
        // The save and the attached tower get the same level, so that the session and the tower
        // agree on it.
        var prefs = FixedTower.LevelSave(null, DailyTower.LevelFor(day));
        var session = new RaceSession(prefs, 1, PilotPolicy.Steady);
        FixedTower.Attach(session.Level, DailyTower.RandomFor(day), DailyTower.LevelFor(day));
        Replay? replay = null;
        // Hooked up after the tower is attached and before the race is run, since a replay is
        // handed over through this event. Only the first one is kept.
        session.RecordReplays().Recorded += r => replay ??= r;
        session.RunRaces(1, 1f / 30f);
        // Null if no race was recorded. The result is not checked here; the callers that offer or
        // drop the replay depend on its being a win.
        return replay!;
    }

    private static (int Code, string Stdout, string Stderr) Run(string[] args) => InProcessHost.Run(args);
}
