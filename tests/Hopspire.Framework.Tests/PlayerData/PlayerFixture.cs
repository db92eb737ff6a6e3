/*
 * Supplies the store that the player-data tests run against, with preferences in memory and a
 * Player joined to three holders. Stored text goes in before the Player is created, so that
 * loading sees it. Tests then compare live values, captured saves and log entries.
 */
using System.Text.Json.Nodes;
using Framework.PlayerData;
using Hopspire.Engine;

namespace Hopspire.Framework.Tests.PlayerData;

/// <summary>Preferences that remember the document under "p" at every write to storage.</summary>
internal sealed class RecordingPreferences : IPreferences
{
    private readonly MemoryPreferences inner = new();

    public List<string> SavedDocuments { get; } = new();

    public int SaveCount { get; private set; }

    public bool HasKey(string key) => inner.HasKey(key);

    public string GetString(string key, string fallback = "") => inner.GetString(key, fallback);

    public void SetString(string key, string value) => inner.SetString(key, value);

    public void DeleteKey(string key) => inner.DeleteKey(key);

    public void Save()
    {
        // Counts a save even when no player document exists, so this number can exceed the number
        // of captured documents.
        SaveCount++;
        if (inner.HasKey(Player.Key)) SavedDocuments.Add(inner.GetString(Player.Key));
    }
}

/// <summary>The game's store: currency, gift and progress holders added in that order.</summary>
internal sealed class GameStore
{
    public GameStore(string? stored = null)
    {
        // Seeding only sets the key and does not call Save, so SaveCount still starts at zero.
        if (stored is not null) Prefs.SetString(Player.Key, stored);
        Currency = new CurrencyHolder();
        Gift = new GiftHolder(Currency);
        Progress = new BaseProgressHolder(0, 10);
        Player = new Player(Prefs, Log);
        Player.AddHolders(Currency, Gift, Progress);
    }

    /// <summary>
    /// Initializers run before the constructor body, which already uses Prefs and Log.
    /// </summary>
    public RecordingPreferences Prefs { get; } = new();
    public Log Log { get; } = new();
    public Player Player { get; }
    public CurrencyHolder Currency { get; }
    public GiftHolder Gift { get; }
    public BaseProgressHolder Progress { get; }

    /// <summary>
    /// The raw cl counter is read back through serialization, since GetCurrentLevel wraps it.
    /// int.MinValue would show that the member was not written.
    /// </summary>
    public (int c, int gp, int cl, int gl) Values =>
        (Currency.Currency, Gift.Progress, JsonHelper.TryParse(Saved(), "cl", int.MinValue), Progress.CurrentGlobalLevelIndex);

    public IEnumerable<LogEntry> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error);

    /// <summary>The document as a fresh save writes it, without touching the preferences.</summary>
    private JsonObject Saved()
    {
        var doc = new JsonObject();
        Progress.SerializeInto(doc);
        return doc;
    }

    public static JsonObject Parse(string text) => JsonNode.Parse(text)!.AsObject();

    /// <summary>
    /// The casts throw on a missing or non-integer member, so a test using this also proves that
    /// all four were written.
    /// </summary>
    public static (int c, int gp, int cl, int gl) Members(string text)
    {
        var o = Parse(text);
        return ((int)o["c"]!, (int)o["gp"]!, (int)o["cl"]!, (int)o["gl"]!);
    }
}
