using Hopspire.Engine;

namespace Hopspire.Host;

/// <summary>What a key or pad button can be bound to.</summary>
public enum BoundAction
{
    HopUp,
    HopLeft,
    HopRight,
    Pause,
    Main,
}

/// <summary>
/// The keys and pad buttons of the three hops, pause and the main button, kept in settings.json as
/// <c>"keys.hopUp": "Up W"</c> (the keys' names, <see cref="GameKey"/>, space-separated) and <c>"pad.hopUp": "Up"</c> (the pad's
/// buttons by place: Up, Right, Down, Left, South, East, Start). One key or button does one thing: a binding that
/// would share one with another action, or take one the game keeps for itself (Esc, which always pauses and backs
/// out of menus; F11, F12, M; Down and S, the menu's down), is refused. At load a refused or unreadable binding
/// takes its default, and when a default would clash with another binding everything takes its default.
/// </summary>
public sealed class KeyBindings
{
    public static readonly BoundAction[] Actions = Enum.GetValues<BoundAction>();

    /// <summary>Keys no binding may take.</summary>
    public static readonly GameKey[] Reserved =
        [GameKey.Escape, GameKey.F11, GameKey.F12, GameKey.M, GameKey.Down, GameKey.S];

    private static readonly GameKey[][] DefaultKeys =
    [
        [GameKey.Up, GameKey.W],
        [GameKey.Left, GameKey.A],
        [GameKey.Right, GameKey.D],
        [GameKey.P],
        [GameKey.Enter, GameKey.KpEnter, GameKey.Space],
    ];

    private static readonly PadButtons[] DefaultPad = [PadButtons.Up, PadButtons.Left, PadButtons.Right, PadButtons.Start, PadButtons.South];

    private readonly GameKey[][] keys;
    private readonly PadButtons[] pad;

    private KeyBindings(GameKey[][] keys, PadButtons[] pad)
    {
        this.keys = keys;
        this.pad = pad;
    }

    public static KeyBindings Default => new(DefaultKeys.Select(k => k.ToArray()).ToArray(), DefaultPad.ToArray());

    public IReadOnlyList<GameKey> KeysOf(BoundAction action) => keys[(int)action];

    public PadButtons PadOf(BoundAction action) => pad[(int)action];

    public BoundAction? ActionOf(GameKey key)
    {
        for (int a = 0; a < keys.Length; a++)
        {
            if (Array.IndexOf(keys[a], key) >= 0) return (BoundAction)a;
        }
        return null;
    }

    public BoundAction? ActionOf(PadButtons button)
    {
        for (int a = 0; a < pad.Length; a++)
        {
            if (pad[a] == button) return (BoundAction)a;
        }
        return null;
    }

    /// <summary>Binds <paramref name="key"/> as the one key of <paramref name="action"/>; null when done, otherwise
    /// why it was refused (and nothing changed).</summary>
    public string? TryBind(BoundAction action, GameKey key)
    {
        if (!Enum.IsDefined(key) || Array.IndexOf(Reserved, key) >= 0) return $"{GameKeys.Shown(key)} is kept by the game";
        if (ActionOf(key) is { } other && other != action) return $"{GameKeys.Shown(key)} is already {Describe(other)}";
        keys[(int)action] = [key];
        return null;
    }

    /// <summary>Binds <paramref name="button"/> as the pad button of <paramref name="action"/>; null when done.</summary>
    public string? TryBind(BoundAction action, PadButtons button)
    {
        if (button is PadButtons.None || !IsSingle(button) || button == PadButtons.Down) return $"the pad's {PadName(button)} is kept by the game";
        if (ActionOf(button) is { } other && other != action) return $"the pad's {PadName(button)} is already {Describe(other)}";
        pad[(int)action] = button;
        return null;
    }

    /// <summary>The start hint's keyboard line for these bindings: the arrows while each hop still has its arrow key,
    /// otherwise the hop keys themselves, up, left, right ("OR USE THE KEYS I, J, L").</summary>
    public string HintLine(string arrowsLine)
    {
        if (Array.IndexOf(keys[(int)BoundAction.HopUp], GameKey.Up) >= 0
            && Array.IndexOf(keys[(int)BoundAction.HopLeft], GameKey.Left) >= 0
            && Array.IndexOf(keys[(int)BoundAction.HopRight], GameKey.Right) >= 0) return arrowsLine;
        string First(BoundAction a) => GameKeys.Shown(keys[(int)a][0]).ToUpperInvariant();
        return $"OR USE THE KEYS {First(BoundAction.HopUp)}, {First(BoundAction.HopLeft)}, {First(BoundAction.HopRight)}";
    }

    public static string Describe(BoundAction action) => action switch
    {
        BoundAction.HopUp => "HOP UP",
        BoundAction.HopLeft => "HOP LEFT",
        BoundAction.HopRight => "HOP RIGHT",
        BoundAction.Pause => "PAUSE",
        _ => "MAIN BUTTON",
    };

    /// <summary>The key's name, as settings.json holds it and the controls screen shows it.</summary>
    public static string KeyName(GameKey key) => GameKeys.Name(key);

    public string KeysText(BoundAction action) => string.Join(" ", keys[(int)action].Select(KeyName));

    /// <summary>The action's keys as the controls screen shows them ("Enter / Num Enter / Space").</summary>
    public string KeysShown(BoundAction action) => string.Join(" / ", keys[(int)action].Select(GameKeys.Shown));

    /// <summary>A pad button as the player reads it: the D-pad's four by direction (the stick pushes the same
    /// way), the face buttons by the letters most pads print on them.</summary>
    public static string PadName(PadButtons button) => button switch
    {
        PadButtons.South => "A",
        PadButtons.East => "B",
        _ => button.ToString(),
    };

    public static KeyBindings Read(IPreferences store, Log? log)
    {
        var result = Default;
        bool clash = false;
        foreach (var action in Actions)
        {
            var keyName = "keys." + Name(action);
            if (store.HasKey(keyName))
            {
                var text = store.GetString(keyName);
                var parsed = new List<GameKey>();
                string? problem = null;
                foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (!GameKeys.TryParse(word, out var k)) problem = $"'{word}' is not a key";
                    else if (Array.IndexOf(Reserved, k) >= 0) problem = $"{word} is kept by the game";
                    else if (result.OwnerBefore(action, k) is { } other) problem = $"{word} is already {Describe(other)}";
                    else if (!parsed.Contains(k)) parsed.Add(k);
                }
                if (problem is null && parsed.Count > 0) result.keys[(int)action] = parsed.ToArray();
                else log?.Warning($"Setting \"{keyName}\" has the unusable value \"{text}\" ({problem ?? "no key"}); using {string.Join(" ", DefaultKeys[(int)action])}");
            }
            var padName = "pad." + Name(action);
            if (store.HasKey(padName))
            {
                var text = store.GetString(padName);
                if (Enum.TryParse<PadButtons>(text, ignoreCase: false, out var b) && IsSingle(b) && b is not PadButtons.None and not PadButtons.Down && !int.TryParse(text, out _)
                    && result.PadOwnerBefore(action, b) is null)
                    result.pad[(int)action] = b;
                else log?.Warning($"Setting \"{padName}\" has the unusable value \"{text}\"; using {DefaultPad[(int)action]}");
            }
        }
        // A default left in place may clash with a custom binding of a later action: then nothing custom stands.
        for (int a = 0; a < result.keys.Length && !clash; a++)
        {
            foreach (var k in result.keys[a])
            {
                if (result.ActionOf(k) != (BoundAction)a) clash = true;
            }
            if (result.ActionOf(result.pad[a]) != (BoundAction)a) clash = true;
        }
        if (!clash) return result;
        log?.Warning("The key settings clash with each other; every key and pad button takes its default");
        return Default;
    }

    public void Write(IPreferences store)
    {
        foreach (var action in Actions)
        {
            store.SetString("keys." + Name(action), KeysText(action));
            store.SetString("pad." + Name(action), pad[(int)action].ToString());
        }
    }

    private BoundAction? OwnerBefore(BoundAction action, GameKey key)
    {
        for (int a = 0; a < (int)action; a++)
        {
            if (Array.IndexOf(keys[a], key) >= 0) return (BoundAction)a;
        }
        return null;
    }

    private BoundAction? PadOwnerBefore(BoundAction action, PadButtons button)
    {
        for (int a = 0; a < (int)action; a++)
        {
            if (pad[a] == button) return (BoundAction)a;
        }
        return null;
    }

    private static bool IsSingle(PadButtons b) => b != 0 && (b & (b - 1)) == 0 && Enum.IsDefined(b);

    private static string Name(BoundAction action) => action switch
    {
        BoundAction.HopUp => "hopUp",
        BoundAction.HopLeft => "hopLeft",
        BoundAction.HopRight => "hopRight",
        BoundAction.Pause => "pause",
        _ => "main",
    };
}
