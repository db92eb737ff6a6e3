using System.Text.Json;
using System.Text.Json.Nodes;
using Hopspire.Engine;

namespace Framework.PlayerData;

/// <summary>
/// The player store: keeps its holders persisted as one flat JSON object under the preferences key "p", loads
/// them when they are added and saves the whole document on every change a holder reports.
/// </summary>
/// <remarks>
/// A stored text that cannot be read in full (not JSON, not an object, duplicate keys, too deep, a member that
/// does not convert) never stops the load: what can be read loads, the rest takes its defaults, one error line says
/// what was unreadable, and the original text is copied to "p.unreadable" and written at once, before any save
/// can replace "p". See <see cref="KeepUnreadable"/> for how earlier copies are kept.
/// </remarks>
public sealed class Player
{
    public const string Key = "p";

    /// <summary>How the log line of every save begins; the document follows it.</summary>
    public const string SaveLogPrefix = "Saving Player: \n";

    /// <summary>The kind of that line, printed at every save: the host keeps it off the terminal unless --verbose.</summary>
    public static readonly LogKind SaveLog = new("save");
    public const string UnreadableKey = "p.unreadable";

    private static readonly JsonSerializerOptions Printed = new()
    {
        WriteIndented = true,
        IndentCharacter = ' ',
        IndentSize = 2,
        // The stored text uses line feeds on every platform, so a save made on one machine reads the same elsewhere.
        NewLine = "\n",
    };

    private readonly List<IPlayerDataHolder> holders = new();
    private readonly IPreferences? preferences;
    private readonly Log? log;
    private readonly World? world;

    /// <summary>A store on the current world's preferences and log, looked up at each load and save.</summary>
    public Player()
    {
    }

    /// <summary>A store on <paramref name="world"/>'s preferences and log, looked up at each load and save (the
    /// host may give the world its save file after the store is made).</summary>
    public Player(World world) => this.world = world;

    public Player(IPreferences preferences, Log log)
    {
        this.preferences = preferences;
        this.log = log;
    }

    private IPreferences Preferences => preferences ?? (world ?? World.Current).Preferences;

    private Log Log => log ?? (world ?? World.Current).Log;

    public void AddHolders(params IPlayerDataHolder[] holders)
    {
        foreach (var holder in holders)
        {
            this.holders.Add(holder);
            holder.ValueChanged += HolderOnValueChanged;
        }
        LoadAll();
    }

    public void LoadAll()
    {
        var prefs = Preferences;
        var text = prefs.GetString(Key, "{}");
        var unreadable = new List<string>();
        var document = ReadDocument(text, unreadable);
        Log.Info(document.ToJsonString(Printed));
        using (new JsonHelper.ReadScope(unreadable))
        {
            foreach (var holder in holders) holder.ApplyData(document);
        }
        if (unreadable.Count == 0) return;

        var keptUnder = KeepUnreadable(prefs, text);
        Log.Error($"Player data under \"{Key}\" is not fully readable ({string.Join("; ", unreadable)}); "
            + $"those values start from their defaults and the stored text is kept under \"{keptUnder}\"");
    }

    public void SaveAll()
    {
        var document = new JsonObject();
        foreach (var holder in holders) holder.SerializeInto(document);
        var text = document.ToJsonString(Printed);
        Log.Info(SaveLogPrefix + text, SaveLog);
        var prefs = Preferences;
        prefs.SetString(Key, text);
        prefs.Save();
    }

    public void HolderOnValueChanged() => SaveAll();

    /// <summary>The first holder whose type is exactly <typeparamref name="T"/>; a derived type does not match.</summary>
    public T? GetHolder<T>() where T : class, IPlayerDataHolder
    {
        foreach (var holder in holders)
        {
            if (holder.GetType() == typeof(T)) return (T)holder;
        }
        return null;
    }

    /// <summary>
    /// Parses the stored text into an object holding only members that can be trusted. A text that is not JSON or
    /// not an object gives an empty object; a key that appears more than once is left out altogether, since which
    /// of its values the player meant cannot be known.
    /// </summary>
    private static JsonObject ReadDocument(string text, List<string> unreadable)
    {
        var result = new JsonObject();
        JsonDocument parsed;
        try
        {
            parsed = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            unreadable.Add("not valid JSON: " + ex.Message);
            return result;
        }
        catch (ArgumentException ex)
        {
            // Text that cannot be encoded, such as a lone surrogate.
            unreadable.Add("not valid text: " + ex.Message);
            return result;
        }
        using (parsed)
        {
            var root = parsed.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                unreadable.Add($"the document is {root.ValueKind}, not an object");
                return result;
            }
            var members = new List<(string Name, JsonElement Value)>();
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                if (NameOf(member) is not { } name)
                {
                    unreadable.Add("a member name that is not valid text");
                    continue;
                }
                members.Add((name, member.Value));
                counts[name] = counts.GetValueOrDefault(name) + 1;
            }
            foreach (var (name, value) in members)
            {
                var count = counts[name];
                if (count == 1)
                {
                    if (TryClone(value, out var node)) result.Add(name, node);
                    else unreadable.Add($"\"{name}\" holds text that is not valid");
                }
                else if (count > 1)
                {
                    unreadable.Add($"\"{name}\" appears {count} times");
                    counts[name] = 0;
                }
            }
        }
        return result;
    }

    /// <summary>The member's name, or null when it cannot be decoded: an escaped lone surrogate ("\ud800") is valid
    /// JSON, but the parser refuses to decode it into a name.</summary>
    private static string? NameOf(JsonProperty member)
    {
        try
        {
            return member.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A standalone copy of <paramref name="element"/>, unless it holds a string the writer cannot decode
    /// (an escaped lone surrogate), which would make every later print of the document throw.</summary>
    private static bool TryClone(JsonElement element, out JsonNode? node)
    {
        node = element.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.Object => JsonObject.Create(element.Clone()),
            JsonValueKind.Array => JsonArray.Create(element.Clone()),
            _ => JsonValue.Create(element.Clone()),
        };
        try
        {
            node?.ToJsonString();
            return true;
        }
        catch (InvalidOperationException)
        {
            node = null;
            return false;
        }
    }

    /// <summary>
    /// Copies an unreadable stored text aside and writes it to storage at once. The first copy goes to
    /// "p.unreadable"; a later, different unreadable text goes to "p.unreadable.2", ".3" and so on, so a second bad
    /// load never replaces the first one's copy. A text already kept is not copied again, so a store that keeps
    /// finding the same bad text (until the next save replaces it) does not pile up copies.
    /// </summary>
    /// <returns>The key holding the text.</returns>
    private static string KeepUnreadable(IPreferences prefs, string text)
    {
        var key = UnreadableKey;
        for (var n = 2; prefs.HasKey(key); n++)
        {
            if (prefs.GetString(key) == text) return key;
            key = UnreadableKey + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        prefs.SetString(key, text);
        prefs.Save();
        return key;
    }
}
