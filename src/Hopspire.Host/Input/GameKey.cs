namespace Hopspire.Host;

/// <summary>
/// The keyboard's keys as the game knows them: what the hop, pause and menu keys are matched against and what a
/// binding holds. The window's input maps its own key codes to these (<c>Input/RaylibKeys.cs</c> in the host), so
/// nothing that reads or rebinds keys depends on the window library. The names are the ones settings.json holds
/// ("keys.hopUp": "Up W"), so they are a file format: never rename one. The numbers are the game's own and never
/// stored.
/// </summary>
public enum GameKey
{
    Space = 1,
    Apostrophe,
    Comma,
    Minus,
    Period,
    Slash,
    Zero,
    One,
    Two,
    Three,
    Four,
    Five,
    Six,
    Seven,
    Eight,
    Nine,
    Semicolon,
    Equal,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    LeftBracket,
    Backslash,
    RightBracket,
    Grave,
    Escape,
    Enter,
    Tab,
    Backspace,
    Insert,
    Delete,
    Right,
    Left,
    Down,
    Up,
    PageUp,
    PageDown,
    Home,
    End,
    CapsLock,
    ScrollLock,
    NumLock,
    PrintScreen,
    Pause,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    Kp0,
    Kp1,
    Kp2,
    Kp3,
    Kp4,
    Kp5,
    Kp6,
    Kp7,
    Kp8,
    Kp9,
    KpDecimal,
    KpDivide,
    KpMultiply,
    KpSubtract,
    KpAdd,
    KpEnter,
    KpEqual,
    LeftShift,
    LeftControl,
    LeftAlt,
    LeftSuper,
    RightShift,
    RightControl,
    RightAlt,
    RightSuper,
    KeyboardMenu,
}

/// <summary>A key's name in settings.json, and the key of a name.</summary>
public static class GameKeys
{
    private static readonly Dictionary<string, GameKey> ByName =
        Enum.GetValues<GameKey>().ToDictionary(k => k.ToString(), StringComparer.Ordinal);

    /// <summary>The key's name as settings.json holds it.</summary>
    public static string Name(GameKey key) => key.ToString();

    /// <summary>The key as the player reads it on the controls screen: "Num 5", "Left Shift", "7", ";".</summary>
    public static string Shown(GameKey key) => key switch
    {
        >= GameKey.Zero and <= GameKey.Nine => ((char)('0' + (key - GameKey.Zero))).ToString(),
        >= GameKey.Kp0 and <= GameKey.Kp9 => "Num " + (char)('0' + (key - GameKey.Kp0)),
        GameKey.KpDecimal => "Num .",
        GameKey.KpDivide => "Num /",
        GameKey.KpMultiply => "Num *",
        GameKey.KpSubtract => "Num -",
        GameKey.KpAdd => "Num +",
        GameKey.KpEnter => "Num Enter",
        GameKey.KpEqual => "Num =",
        GameKey.Apostrophe => "'",
        GameKey.Comma => ",",
        GameKey.Minus => "-",
        GameKey.Period => ".",
        GameKey.Slash => "/",
        GameKey.Semicolon => ";",
        GameKey.Equal => "=",
        GameKey.LeftBracket => "[",
        GameKey.Backslash => "\\",
        GameKey.RightBracket => "]",
        GameKey.Grave => "`",
        GameKey.Escape => "Esc",
        GameKey.KeyboardMenu => "Menu",
        _ => Spaced(key.ToString()),
    };

    /// <summary>"LeftShift" as "Left Shift", "F10" as it is.</summary>
    private static string Spaced(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    /// <summary>The key of a name, exactly as written (case counts; numbers and lists are no key).</summary>
    public static bool TryParse(string name, out GameKey key) => ByName.TryGetValue(name, out key);
}
