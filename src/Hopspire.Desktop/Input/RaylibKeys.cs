using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// raylib's key codes as the game's keys: the one place that knows both. Each game key is the raylib key of the
/// same name, which is also what settings.json held when bindings were stored as raylib's names, so files written
/// then still read. raylib's phone keys (Back, Menu, the volume keys) and codes it does not name are no game key.
/// </summary>
internal static class RaylibKeys
{
    private static readonly GameKey?[] ByCode = Build();

    private static GameKey?[] Build()
    {
        var codes = Enum.GetValues<KeyboardKey>();
        var table = new GameKey?[codes.Max(k => (int)k) + 1];
        foreach (var code in codes)
        {
            if (GameKeys.TryParse(code.ToString(), out var key)) table[(int)code] = key;
        }
        return table;
    }

    /// <summary>The game's key for a raylib key code; null for a key the game does not know.</summary>
    public static GameKey? ToGame(KeyboardKey code) => (int)code >= 0 && (int)code < ByCode.Length ? ByCode[(int)code] : null;
}
