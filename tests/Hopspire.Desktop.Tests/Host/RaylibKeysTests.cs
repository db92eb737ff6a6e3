using Raylib_cs;

namespace Hopspire.Desktop.Tests;

/// <summary>raylib's keys as the game's: settings.json held raylib's key names before the game had keys of its own,
/// so each raylib key must become the game key of the same name, and every game key must be one raylib reports.</summary>
public class RaylibKeysTests
{
    [Fact]
    public void EveryRaylibKeyIsTheGameKeyOfItsNameAndEveryGameKeyHasOne()
    {
        KeyboardKey[] notGameKeys = [KeyboardKey.Null, KeyboardKey.Back, KeyboardKey.Menu, KeyboardKey.VolumeUp, KeyboardKey.VolumeDown];
        var reached = new HashSet<GameKey>();
        foreach (var code in Enum.GetValues<KeyboardKey>())
        {
            var key = RaylibKeys.ToGame(code);
            if (notGameKeys.Contains(code))
            {
                Assert.Null(key);
                continue;
            }
            Assert.True(key is not null, $"raylib's {code} is no game key");
            Assert.Equal(code.ToString(), GameKeys.Name(key.Value));
            reached.Add(key.Value);
        }
        Assert.Equal(Enum.GetValues<GameKey>().Order(), reached.Order());
        Assert.Null(RaylibKeys.ToGame((KeyboardKey)(-1)));
        Assert.Null(RaylibKeys.ToGame((KeyboardKey)100000));
    }
}
