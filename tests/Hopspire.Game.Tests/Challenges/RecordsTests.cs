using Hopspire.Engine;
using Hopspire.Game.Pilots;

namespace Hopspire.Game.Tests.Challenges;

/// <summary>Records count what the races did, survive a reload, and keep what can be read of a damaged store.</summary>
public class RecordsTests
{
    [Fact]
    public void RacesWinsLossesStreaksBestTimesAndCoinsAreCountedAndKept()
    {
        var store = new MemoryPreferences();
        var r = new PlayerRecords(store);
        r.NoteRace(RaceResult.Won, LossCause.None, 1, 21.5);
        r.NoteRace(RaceResult.Won, LossCause.None, 1, 20.9);
        r.NoteRace(RaceResult.Won, LossCause.None, 2, 40.0);
        r.NoteRace(RaceResult.Lost, LossCause.Fell, 3, 9);
        r.NoteRace(RaceResult.Won, LossCause.None, 3, 22);
        r.NoteRace(RaceResult.Lost, LossCause.Bumped, 4, 5);
        r.NoteRace(RaceResult.Lost, LossCause.Bot, 4, 31);
        r.NoteRace(RaceResult.None, LossCause.None, 4, 1); // undecided: not a race
        r.NoteCoins(50);
        r.NoteCoins(300);
        r.NoteCoins(-10);
        r.Save();
        var again = new PlayerRecords(store);
        Assert.Equal("{\"races\":7,\"wins\":4,\"losses\":{\"fell\":1,\"bumped\":1,\"bot\":1},\"bestTimes\":{\"1\":20.90,\"2\":40.00,\"3\":22.00},\"longestWinStreak\":3,\"winStreak\":0,\"coinsEarned\":350}", again.ToJson());
        Assert.Equal(r.ToJson(), again.ToJson());
        Assert.Contains("Level 1: 20.90 s", again.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnreadableValueTakesItsDefaultAndTheRestIsKept()
    {
        var store = new MemoryPreferences();
        store.SetString("races", "lots");
        store.SetString("wins", "3");
        store.SetString("bestTimes", "1:20.5,x:3,2:-4,3:30,4:1e308");
        store.SetString("winStreak", "5");
        store.SetString("longestWinStreak", "2");
        var log = new Log();
        var r = new PlayerRecords(store, log);
        Assert.Equal((0L, 3L, 5L), (r.Races, r.Wins, r.LongestWinStreak));
        Assert.Equal(new Dictionary<int, double> { [1] = 20.5, [3] = 30 }, r.BestTimes);
        Assert.Equal(4, log.WarningCount);
    }

    [Fact]
    public void AWatchedLevelCountsItsRacesAndTheCoinsItPays()
    {
        var session = new RaceSession(new MemoryPreferences(), 7, PilotPolicy.Steady);
        var store = new MemoryPreferences();
        var records = new PlayerRecords(store);
        records.Watch(session.Level);
        session.RunRaces(3, 1f / 30f);
        Assert.Equal((3L, 3L, 3L), (records.Races, records.Wins, records.LongestWinStreak));
        // Two wins paid before the third race began; the third's coins come with its window.
        Assert.True(records.CoinsEarned >= 100, records.ToJson());
        Assert.Equal([1, 2, 3], records.BestTimes.Keys);
        // One write a race, as it is decided: the coins paid in between wait for it (or for the close).
        Assert.Equal(3, store.SaveCount);
        records.SaveIfChanged();
        Assert.Equal(records.ToJson(), new PlayerRecords(store).ToJson());
    }

    [Fact]
    public void BestTimesKeepTheNewestLevelsSoTheFileStaysSmall()
    {
        var store = new MemoryPreferences();
        var r = new PlayerRecords(store);
        for (int levelNumber = 1; levelNumber <= 10_000; levelNumber++) r.NoteRace(RaceResult.Won, LossCause.None, levelNumber, 20 + levelNumber / 7.0);
        r.Save();
        Assert.Equal(Enumerable.Range(10_001 - PlayerRecords.MaxBestTimes, PlayerRecords.MaxBestTimes), r.BestTimes.Keys);
        Assert.InRange(store.GetString("bestTimes").Length, 1, 2_000);
        Assert.Equal(r.ToJson(), new PlayerRecords(store).ToJson());

        // A file written before the table was bounded keeps its newest levels too.
        store.SetString("bestTimes", string.Join(",", Enumerable.Range(1, 500).Select(n => $"{n}:{20.5 + n}")));
        Assert.Equal(Enumerable.Range(401, 100), new PlayerRecords(store).BestTimes.Keys);
    }
}
