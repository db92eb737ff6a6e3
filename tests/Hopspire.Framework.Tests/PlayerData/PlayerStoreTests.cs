/*
 * Checks how a Player loads its holders from one stored JSON document and writes them back. Most
 * tests build a GameStore, optionally with stored text, which has already loaded when the
 * constructor returns; they then change a holder or call SaveAll and inspect the preferences and
 * the log. Others wire a Player by hand, where the values are in place once AddHolders has
 * returned. The four members are c, gp, cl and gl, and text that cannot be fully read is kept
 * under Player.UnreadableKey.
 */
using Framework.PlayerData;
using Hopspire.Engine;

namespace Hopspire.Framework.Tests.PlayerData;

public class PlayerStoreTests
{
    [Fact]
    public void SavesTheSixLineDocumentInHolderOrderWithLineFeeds()
    {
        // Stored compact and in another order: reading takes any JSON, writing always the one form.
        var store = new GameStore("""{"gl":8,"cl":7,"gp":45,"c":350}""");

        store.Player.SaveAll();

        const string expected = "{\n  \"c\": 350,\n  \"gp\": 45,\n  \"cl\": 7,\n  \"gl\": 8\n}";
        Assert.Equal(expected, store.Prefs.GetString(Player.Key));
        // The first log entry comes from loading, so it is skipped to leave only what the save
        // logged.
        Assert.Equal(["Saving Player: \n" + expected], store.Log.Entries.Skip(1).Select(e => e.Message));
        Assert.Equal(1, store.Prefs.SaveCount);
    }

    [Fact]
    public void FirstStartLoadsDefaultsWithoutSavingAndTheFirstSaveWritesAllFourMembers()
    {
        var store = new GameStore();

        Assert.Equal(new LogEntry(LogLevel.Info, "{}"), Assert.Single(store.Log.Entries));
        // The values are in the order c, gp, cl, gl; gl alone starts at 1 instead of 0.
        Assert.Equal((0, 0, 0, 1), store.Values);
        Assert.False(store.Gift.ReadyToOpen);
        Assert.Equal(0f, store.Gift.Progress01);
        Assert.Equal(0, store.Prefs.SaveCount);
        Assert.False(store.Prefs.HasKey(Player.Key));

        // Raises the meter from 0 to 15 and saves by itself, without a SaveAll call.
        store.Gift.IncrementProgress();

        Assert.Equal(["c", "gp", "cl", "gl"], GameStore.Parse(store.Prefs.GetString(Player.Key)).Select(m => m.Key));
        Assert.Equal((0, 15, 0, 1), GameStore.Members(store.Prefs.GetString(Player.Key)));
    }

    [Fact]
    public void LoadLogsTheParsedDocumentIndented()
    {
        var store = new GameStore("""{"c":5}""");

        // The one entry holds the document as stored, with no defaults filled in for gp, cl and
        // gl.
        Assert.Equal(new LogEntry(LogLevel.Info, "{\n  \"c\": 5\n}"), Assert.Single(store.Log.Entries));
    }

    [Fact]
    public void ExtraMembersLoadQuietlyAndTheNextSaveDropsThem()
    {
        var store = new GameStore("""{"c":3,"name":"x","gp":30,"old":{"a":[1,2]},"cl":4,"gl":5}""");

        Assert.Equal((3, 30, 4, 5), store.Values);
        Assert.Empty(store.Errors);

        store.Currency.AddCurrency(1);

        Assert.Equal(["c", "gp", "cl", "gl"], GameStore.Parse(store.Prefs.GetString(Player.Key)).Select(m => m.Key));
        // Unknown members do not make a document unreadable, so no copy is kept although the save
        // drops them.
        Assert.False(store.Prefs.HasKey(Player.UnreadableKey));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{"c":null,"gp":null,"cl":null,"gl":null}""")]
    [InlineData("  {\n}  ")]
    public void EmptyAndNullMembersLoadTheDefaults(string stored)
    {
        var store = new GameStore(stored);

        Assert.Equal((0, 0, 0, 1), store.Values);
        Assert.Empty(store.Errors);
        Assert.False(store.Prefs.HasKey(Player.UnreadableKey));
    }

    /// <summary>A hand-edited save once showed "Level -5" and a meter below empty.</summary>
    [Fact]
    public void ANegativeMeterOrLevelNumberIsUnreadableAndKept()
    {
        const string stored = """{"c":-100,"gp":-15,"cl":-3,"gl":-5}""";
        var store = new GameStore(stored);

        // The members are judged one by one: c and cl accept negative values and load, while gp
        // and gl fall back to 0 and 1. Two bad members still give a single error.
        Assert.Equal((-100, 0, -3, 1), store.Values);
        Assert.Single(store.Errors);
        Assert.Equal(stored, store.Prefs.GetString(Player.UnreadableKey));
    }

    [Fact]
    public void ProgressDefaultsToTheHoldersStartingCounter()
    {
        // Nothing is stored, so the counter stays at the 3 passed in, and the level index gets its
        // own default of 1.
        var progress = new BaseProgressHolder(3, 10);
        new Player(new MemoryPreferences(), new Log()).AddHolders(progress);

        Assert.Equal(3, progress.GetCurrentLevel());
        Assert.Equal(1, progress.CurrentGlobalLevelIndex);
    }

    /// <summary>
    /// Adds nothing to CurrencyHolder; it exists to have a different exact type.
    /// </summary>
    private sealed class LoudCurrency : CurrencyHolder;

    [Fact]
    public void GetHolderMatchesTheExactTypeOnly()
    {
        var store = new GameStore();
        var derivedOnly = new Player(new MemoryPreferences(), new Log());
        var loud = new LoudCurrency();
        derivedOnly.AddHolders(loud);

        // Asking for the base class gives null although derived holders are registered, so callers
        // must name the concrete type.
        Assert.Null(store.Player.GetHolder<PlayerDataHolder>());
        Assert.Same(store.Currency, store.Player.GetHolder<CurrencyHolder>());
        Assert.Same(store.Gift, store.Player.GetHolder<GiftHolder>());
        Assert.Same(store.Progress, store.Player.GetHolder<BaseProgressHolder>());
        Assert.Null(derivedOnly.GetHolder<CurrencyHolder>());
        Assert.Same(loud, derivedOnly.GetHolder<LoudCurrency>());
    }

    [Fact]
    public void DefaultStoreUsesTheCurrentWorldsPreferencesAndLog()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Player.Key, """{"c":12}""");
        // Must be created before the parameterless Player below, which takes its preferences and
        // log from the current world.
        var world = new World(prefs);
        var currency = new CurrencyHolder();

        new Player().AddHolders(currency);
        currency.AddCurrency(1);

        // The stored 12 plus 1 shows that both the load and the save went through this world's
        // preferences.
        Assert.Equal(13, (int)GameStore.Parse(prefs.GetString(Player.Key))["c"]!);
        Assert.Equal(1, prefs.SaveCount);
        Assert.StartsWith("Saving Player: \n", world.Log.Entries[^1].Message);
    }

    [Fact]
    public void HoldersWritingTheSameKeyFailTheSave()
    {
        var player = new Player(new MemoryPreferences(), new Log());
        player.AddHolders(new CurrencyHolder(), new CurrencyHolder());

        // The clash surfaces in SaveAll; AddHolders accepts the two holders without complaint.
        Assert.Throws<ArgumentException>(player.SaveAll);
    }

    [Fact]
    public void ASaveFileWithAByteOrderMarkAndForeignMembersLoadsTheProgressAndKeepsThem()
    {
        // A unique folder name keeps parallel or repeated runs from touching each other's file.
        var folder = Path.Combine(Path.GetTempPath(), "hopspire-player-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "prefs.json");
            // The player document is a JSON string inside the outer JSON object, hence the escaped
            // quotes; it has to be parsed a second time below.
            const string text = """{"p": "{\"c\":350,\"gp\":45,\"cl\":7,\"gl\":8}", "volume": 0.5, "window": {"x": 3}}""";
            // The three leading bytes are the UTF-8 byte order mark, written by hand because
            // GetBytes does not emit one.
            File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(text)]);
            var log = new Log();
            var currency = new CurrencyHolder();
            var gift = new GiftHolder(currency);
            var progress = new BaseProgressHolder(0, 10);

            new Player(new FilePreferences(path, log), log).AddHolders(currency, gift, progress);
            // Triggers the save that rewrites the file: c goes from 350 to 400, and the foreign
            // members volume and window must survive it.
            currency.AddCurrency(50);

            Assert.Equal((400, 45, 8), (currency.Currency, gift.Progress, progress.CurrentGlobalLevelIndex));
            Assert.Equal(0, log.ErrorCount);
            var saved = GameStore.Parse(File.ReadAllText(path));
            Assert.Equal((400, 45, 7, 8), GameStore.Members(saved["p"]!.GetValue<string>()));
            Assert.Equal(0.5, (double)saved["volume"]!);
            Assert.Equal(3, (int)saved["window"]!["x"]!);
        }
        finally
        {
            // Runs when an assertion fails too, so no test folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}
