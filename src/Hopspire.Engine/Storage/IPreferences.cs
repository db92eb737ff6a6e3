namespace Hopspire.Engine;

/// <summary>Key-value preferences holding strings. Changes stay in memory until <see cref="Save"/>.</summary>
public interface IPreferences
{
    bool HasKey(string key);

    /// <summary>The stored string, or <paramref name="fallback"/> when the key is absent.</summary>
    string GetString(string key, string fallback = "");

    void SetString(string key, string value);

    void DeleteKey(string key);

    /// <summary>Writes the preferences to storage now.</summary>
    void Save();
}

/// <summary>Preferences kept in memory only; for tests and for runs that must not touch the player's file.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value) => values[key] = value ?? string.Empty;

    public void DeleteKey(string key) => values.Remove(key);

    public void Save() => SaveCount++;

    public IReadOnlyDictionary<string, string> Snapshot() => new Dictionary<string, string>(values, StringComparer.Ordinal);
}
