/*
 * Checks the arithmetic, save points and event order of the currency, gift and progress holders,
 * joined by a GameStore to one Player. A test seeds a JSON document with c, gp, cl and gl, runs an
 * operation, then compares the live values with the documents captured at each save. Setters
 * change memory only, while an operation that reports a change writes the values of all three
 * holders. Unsaved edits in one holder therefore go out with a save caused by another.
 */
using Framework.PlayerData;

namespace Hopspire.Framework.Tests.PlayerData;

public class HolderTests
{
    [Fact]
    public void IncrementLevelProgressAdvancesBothCountersAndSavesOnce()
    {
        var store = new GameStore("""{"c":0,"gp":0,"cl":7,"gl":8}""");

        store.Progress.IncrementLevelProgress();

        Assert.Equal(9, store.Progress.CurrentGlobalLevelIndex);
        Assert.Equal(8, store.Progress.GetCurrentLevel());
        // Both counters move before the one save, so no stored document holds only half of the
        // step.
        var saved = Assert.Single(store.Prefs.SavedDocuments);
        Assert.Equal((0, 0, 8, 9), GameStore.Members(saved));
    }

    /// <summary>
    /// A win adds 15: six give 90, not ready, and seven give 105, ready. The fraction is progress
    /// divided by 100 and is not clamped, so 105 reads as 1.05.
    /// </summary>
    [Theory]
    [InlineData(6, 90, false, 0.9f)]
    [InlineData(7, 105, true, 1.05f)]
    [InlineData(8, 120, true, 1.2f)]
    public void GiftMeterFillsByFifteenPerWinWithoutCap(int wins, int progress, bool ready, float fraction)
    {
        var store = new GameStore();

        for (var i = 0; i < wins; i++) store.Gift.IncrementProgress();

        Assert.Equal(progress, store.Gift.Progress);
        Assert.Equal(ready, store.Gift.ReadyToOpen);
        Assert.Equal(fraction, store.Gift.Progress01, 5);
        Assert.Equal(wins, store.Prefs.SaveCount);
        Assert.Equal(progress, GameStore.Members(store.Prefs.SavedDocuments[^1]).gp);
    }

    [Fact]
    public void OpenPaysTheGiftThenResetsTheMeterWithTwoSaves()
    {
        var store = new GameStore("""{"c":350,"gp":105,"cl":0,"gl":1}""");
        var order = new List<string>();
        store.Currency.ValueChanged += () => order.Add("currency saved");
        // Reads the gift meter while the event is being raised, which shows whether the payment
        // comes before the reset.
        store.Currency.CurrencyChange += c => order.Add($"coins {c}, gift {store.Gift.Progress}");
        store.Gift.ValueChanged += () => order.Add("gift saved");

        store.Gift.Open();

        Assert.Equal(650, store.Currency.Currency);
        Assert.Equal(0, store.Gift.Progress);
        Assert.Equal(2, store.Prefs.SavedDocuments.Count);
        // The gift pays 300, so 350 becomes 650. This first save still carries the full meter of
        // 105, and only the second one stores the reset.
        Assert.Equal((650, 105, 0, 1), GameStore.Members(store.Prefs.SavedDocuments[0]));
        Assert.Equal((650, 0, 0, 1), GameStore.Members(store.Prefs.SavedDocuments[1]));
        Assert.Equal(["currency saved", "coins 650, gift 105", "gift saved"], order);
    }

    [Fact]
    public void DiscardResetsTheMeterWithoutCoins()
    {
        var store = new GameStore("""{"c":350,"gp":105}""");

        store.Gift.Discard();

        Assert.Equal(350, store.Currency.Currency);
        Assert.Equal(0, store.Gift.Progress);
        // The seed has no cl or gl, so they are saved with their defaults 0 and 1.
        Assert.Equal((350, 0, 0, 1), GameStore.Members(Assert.Single(store.Prefs.SavedDocuments)));
    }

    [Fact]
    public void AddCurrencySavesBeforeAnnouncingTheNewBalance()
    {
        var store = new GameStore("""{"c":10}""");
        var seen = new List<string>();
        store.Currency.ValueChanged += () => seen.Add("ValueChanged");
        // Reads the stored text inside the handler, so "saved 60" proves the write came before the
        // announcement.
        store.Currency.CurrencyChange += c =>
            seen.Add($"CurrencyChange {c}, saved {GameStore.Members(store.Prefs.GetString(Player.Key)).c}");

        store.Currency.AddCurrency(50);

        Assert.Equal(["ValueChanged", "CurrencyChange 60, saved 60"], seen);
        Assert.Equal(1, store.Prefs.SaveCount);
    }

    [Fact]
    public void AddCurrencyNoSaveAnnouncesButSavesNothingUntilTheNextChange()
    {
        var store = new GameStore("""{"c":10}""");
        var announced = new List<int>();
        store.Currency.CurrencyChange += announced.Add;

        // A negative amount is a debit with no floor at zero: 10 - 25 leaves -15.
        store.Currency.AddCurrencyNoSave(-25);

        Assert.Equal([-15], announced);
        Assert.Equal(0, store.Prefs.SaveCount);

        // A gift change saves the whole document, which carries the pending currency value along.
        store.Gift.IncrementProgress();

        Assert.Equal(-15, GameStore.Members(Assert.Single(store.Prefs.SavedDocuments)).c);
    }

    [Fact]
    public void SettersSaveNothingUntilAnOperationReportsAChange()
    {
        var store = new GameStore();

        store.Currency.Currency = 70;
        store.Gift.Progress = 45;
        store.Progress.CurrentGlobalLevelIndex = 4;

        Assert.Equal(0, store.Prefs.SaveCount);

        store.Progress.IncrementLevelProgress();

        // The level step turns cl from 0 to 1 and gl from the assigned 4 to 5, and its save
        // includes the two other assigned values.
        Assert.Equal((70, 45, 1, 5), GameStore.Members(Assert.Single(store.Prefs.SavedDocuments)));
    }

    /// <summary>
    /// The level is the remainder of the counter by the cycle length 10, so 13 gives 3 and 20 gives
    /// 0. C# remainders take the sign of the dividend, so -13 gives -3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 0)]
    [InlineData(13, 3)]
    [InlineData(20, 0)]
    [InlineData(-13, -3)]
    public void CurrentLevelWrapsIntoTheCycleKeepingTheCountersSign(int counter, int expected)
    {
        var store = new GameStore($$"""{"cl":{{counter}}}""");

        Assert.Equal(expected, store.Progress.GetCurrentLevel());
    }

    /// <summary>
    /// Starting values lie within one operation of an int limit: 2147483600 + 50 would pass
    /// int.MaxValue by 3, and the gift's 300 coins would overflow from 2147483500. The last row
    /// shows that the counters stop independently, with gl held at its maximum while cl still goes
    /// from 7 to 8.
    /// </summary>
    public static TheoryData<string, string, (int c, int gp, int cl, int gl)> Limits => new()
    {
        { """{"c":2147483600,"gp":0,"cl":0,"gl":1}""", "coins", (int.MaxValue, 0, 0, 1) },
        { """{"c":2147483647,"gp":0,"cl":0,"gl":1}""", "coins", (int.MaxValue, 0, 0, 1) },
        { """{"c":-2147483600,"gp":0,"cl":0,"gl":1}""", "debit", (int.MinValue, 0, 0, 1) },
        { """{"c":2147483500,"gp":105,"cl":0,"gl":1}""", "open", (int.MaxValue, 0, 0, 1) },
        { """{"c":0,"gp":2147483640,"cl":0,"gl":1}""", "gift", (0, int.MaxValue, 0, 1) },
        { """{"c":0,"gp":0,"cl":2147483647,"gl":2147483647}""", "level", (0, 0, int.MaxValue, int.MaxValue) },
        { """{"c":0,"gp":0,"cl":7,"gl":2147483647}""", "level", (0, 0, 8, int.MaxValue) },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void CountersStopAtTheEndsOfIntInsteadOfWrapping(string stored, string change, (int c, int gp, int cl, int gl) expected)
    {
        var store = new GameStore(stored);
        var announced = new List<int>();
        store.Currency.CurrencyChange += announced.Add;

        switch (change)
        {
            case "coins": store.Currency.AddCurrency(50); break;
            case "debit": store.Currency.AddCurrency(-100); break;
            case "open": store.Gift.Open(); break;
            case "gift": store.Gift.IncrementProgress(); break;
            default: store.Progress.IncrementLevelProgress(); break;
        }

        // Opening a gift saves twice, so the last document is the one with the final values.
        Assert.Equal(expected, GameStore.Members(store.Prefs.SavedDocuments[^1]));
        // The raw cl is left out because GetCurrentLevel returns it wrapped; the saved document
        // above covers it.
        Assert.Equal((expected.c, expected.gp, expected.gl), (store.Currency.Currency, store.Gift.Progress, store.Progress.CurrentGlobalLevelIndex));
        // Announcements must carry the clamped balance. An empty list also passes, which suits the
        // cases that change no currency.
        Assert.All(announced, c => Assert.Equal(expected.c, c));
    }
}
