namespace Hopspire.Host.Tests;

/// <summary>A key's two names: the one settings.json holds (read back exactly, nothing else taken for a key) and the
/// one the controls screen shows.</summary>
public class GameKeyTests
{
    [Theory]
    [InlineData(GameKey.Kp5, "Kp5", "Num 5")]
    [InlineData(GameKey.KpEnter, "KpEnter", "Num Enter")]
    [InlineData(GameKey.KpAdd, "KpAdd", "Num +")]
    [InlineData(GameKey.Seven, "Seven", "7")]
    [InlineData(GameKey.Zero, "Zero", "0")]
    [InlineData(GameKey.Semicolon, "Semicolon", ";")]
    [InlineData(GameKey.Backslash, "Backslash", "\\")]
    [InlineData(GameKey.LeftShift, "LeftShift", "Left Shift")]
    [InlineData(GameKey.PageDown, "PageDown", "Page Down")]
    [InlineData(GameKey.F10, "F10", "F10")]
    [InlineData(GameKey.Escape, "Escape", "Esc")]
    [InlineData(GameKey.W, "W", "W")]
    public void EveryKeyHasItsFileNameAndTheNameThePlayerReads(GameKey key, string fileName, string shown)
    {
        Assert.Equal(fileName, GameKeys.Name(key));
        Assert.True(GameKeys.TryParse(fileName, out var back));
        Assert.Equal(key, back);
        Assert.Equal(shown, GameKeys.Shown(key));
    }

    [Theory]
    [InlineData("w")]         // case counts, as it always did
    [InlineData("65")]        // a number is no key
    [InlineData("Up, W")]     // nor a list
    [InlineData("Null")]
    [InlineData("")]
    public void WhatIsNotAKeysExactNameIsNoKey(string text) => Assert.False(GameKeys.TryParse(text, out _));
}
