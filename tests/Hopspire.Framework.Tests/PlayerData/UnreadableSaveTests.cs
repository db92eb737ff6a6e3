/*
 * Feeds damaged save texts to the player store and checks three promises: what can be read is
 * loaded, one error describes the rest, and the damaged text survives. Most tests go through
 * GameStore, which bundles the preferences, the holders and the recorded errors, while the test
 * for several bad texts builds Player objects directly over shared preferences. The damaged text
 * is copied to Player.UnreadableKey at the load, because the next change to a holder overwrites
 * Player.Key with good data.
 */
using Framework.PlayerData;
using Hopspire.Engine;

namespace Hopspire.Framework.Tests.PlayerData;

public class UnreadableSaveTests
{
    /// <summary>
    /// Brackets nested this deep fail the whole text, so even the well-formed numbers in front of
    /// them fall back to 0, 0, 0 and 1.
    /// </summary>
    private const int Deep = 200;

    // Enumerated at run time only: discovery would turn the lone surrogate below into a replacement character.
    public static TheoryData<string, int, int, int, int, string> Cases => new()
    {
        // stored text, then the c, gp, cl, gl that must load, then a word the error line must contain
        { "not json at all", 0, 0, 0, 1, "not valid JSON" },
        { """{"c":350,"gp":45""", 0, 0, 0, 1, "not valid JSON" },
        { "", 0, 0, 0, 1, "not valid JSON" },
        { "[350,45,7,8]", 0, 0, 0, 1, "Array" },
        { "350", 0, 0, 0, 1, "Number" },
        { "\"{}\"", 0, 0, 0, 1, "String" },
        { "null", 0, 0, 0, 1, "Null" },
        { """{"c":350,"gp":45,"c":400,"cl":7,"gl":8}""", 0, 45, 7, 8, "\"c\" appears 2 times" },
        { """{"c":350,"gp":45,"cl":7,"gl":8,"x":""" + new string('[', Deep) + new string(']', Deep) + "}", 0, 0, 0, 1, "depth" },
        { """{"c":3000000000,"gp":45,"cl":7,"gl":8}""", 0, 45, 7, 8, "$.c = 3000000000" },
        { """{"c":350,"gp":1.5,"cl":7,"gl":8}""", 350, 0, 7, 8, "$.gp = 1.5" },
        { """{"c":350,"gp":45,"cl":"5","gl":8}""", 350, 45, 0, 8, "$.cl = \"5\"" },
        { """{"c":350,"gp":45,"cl":7,"gl":true}""", 350, 45, 7, 1, "$.gl = true" },
        { """{"c":{"v":350},"gp":[45],"cl":7,"gl":8}""", 0, 0, 7, 8, "$.gp = [45]" },
        { """{"c":-2147483649,"gp":1e3,"cl":7,"gl":8}""", 0, 0, 7, 8, "$.c = -2147483649" },
        { "{\"c\":350,\"name\":\"\ud800\"}", 0, 0, 0, 1, "not valid text" },
        { """{"c":350,"\ud800":1,"gl":8}""", 350, 0, 0, 8, "member name that is not valid text" },
        { """{"c":"\ud800x","gp":45,"x":[{"y":"\udc00"}]}""", 0, 45, 0, 1, "\"x\" holds text that is not valid" },
    };

    [Theory]
    [MemberData(nameof(Cases), DisableDiscoveryEnumeration = true)]
    public void LoadsWhatItCanLogsOneErrorAndKeepsTheText(string stored, int c, int gp, int cl, int gl, string named)
    {
        var store = new GameStore(stored);

        // A member that cannot be read takes its default, 0 or for gl 1, and leaves its neighbours
        // alone: a gp of 1.5 gives (350, 0, 7, 8). Text that fails as a whole gives (0, 0, 0, 1).
        Assert.Equal((c, gp, cl, gl), store.Values);
        var error = Assert.Single(store.Errors);
        Assert.Contains(named, error.Message);
        Assert.Contains(Player.UnreadableKey, error.Message);
        Assert.Equal(stored, store.Prefs.GetString(Player.UnreadableKey));
        // Written to storage at the load, while "p" still holds the original text too.
        Assert.Equal(1, store.Prefs.SaveCount);
        Assert.Equal(stored, store.Prefs.GetString(Player.Key));

        // Any holder change rewrites the stored text. With c = 3000000000 the balance loaded as 0,
        // so 1, 45, 7, 8 is written and only the kept copy still has the old number.
        store.Currency.AddCurrency(1);

        Assert.Equal((c + 1, gp, cl, gl), GameStore.Members(store.Prefs.GetString(Player.Key)));
        Assert.Equal(stored, store.Prefs.GetString(Player.UnreadableKey));
    }

    [Fact]
    public void EveryUnreadableMemberIsNamedOnTheOneErrorLine()
    {
        var store = new GameStore("""{"c":1.5,"gp":"x","gp":2,"cl":[],"gl":9}""");

        // Three members are bad here, yet they share one message; gl is still read as 9.
        var error = Assert.Single(store.Errors).Message;
        Assert.Contains("$.c = 1.5", error);
        Assert.Contains("\"gp\" appears 2 times", error);
        Assert.Contains("$.cl = []", error);
        Assert.Equal(9, store.Progress.CurrentGlobalLevelIndex);
    }

    [Fact]
    public void ALaterDifferentBadTextIsKeptBesideTheFirstAndTheSameOneOnlyOnce()
    {
        var prefs = new MemoryPreferences();
        void LoadFrom(string stored)
        {
            prefs.SetString(Player.Key, stored);
            // A new Player over the same preferences stands for another start of the game.
            new Player(prefs, new Log()).AddHolders(new CurrencyHolder());
        }

        LoadFrom("first bad");
        LoadFrom("first bad");
        LoadFrom("""{"c":"second bad"}""");
        // The first text returns after a different one was kept, so a new text has to be compared
        // with the earlier copies too, not just the latest.
        LoadFrom("first bad");
        LoadFrom("third bad");

        Assert.Equal("first bad", prefs.GetString(Player.UnreadableKey));
        Assert.Equal("""{"c":"second bad"}""", prefs.GetString(Player.UnreadableKey + ".2"));
        Assert.Equal("third bad", prefs.GetString(Player.UnreadableKey + ".3"));
        Assert.False(prefs.HasKey(Player.UnreadableKey + ".4"));
        // Five loads bring three distinct texts, and a repeated text costs no save.
        Assert.Equal(3, prefs.SaveCount);
    }

    [Fact]
    public void UnknownMembersOfAnyTypeAreNotUnreadable()
    {
        // Only members that a holder asks for are judged, so a number too big for an int or a null
        // under an unknown name does no harm.
        var store = new GameStore("""{"c":5,"flag":true,"ratio":1.5,"big":3000000000,"name":"x","n":null}""");

        Assert.Equal(5, store.Currency.Currency);
        Assert.Empty(store.Errors);
        Assert.Equal(0, store.Prefs.SaveCount);
    }
}
