using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hopspire.Engine;

/// <summary>
/// Preferences stored as one JSON object of string values in a file.
///
/// Saving is atomic: the text goes to a temporary file in the same folder, is flushed to the disk, and is then
/// renamed over the old file, so a crash or power cut leaves either the old file or the new one, never a torn one.
/// A file that cannot be read as such an object (random bytes, truncated JSON, an array, a value that is not a
/// string, duplicate keys, text that does not decode) is renamed aside as "&lt;name&gt;.corrupt-&lt;UTC time&gt;", logged as an error, and the preferences
/// start empty: start-up never fails and the player's bytes are never overwritten.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly Log? log;
    private bool saveBlocked;

    public FilePreferences(string path, Log? log = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        Load();
    }

    public string Path { get; }

    /// <summary>Where an unreadable file was moved at load, if that happened.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Test hook: runs after the temporary file is written and before the rename.</summary>
    internal Action? BeforeRename { get; set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value) => values[key] = value ?? string.Empty;

    public void DeleteKey(string key) => values.Remove(key);

    public void Save()
    {
        if (saveBlocked)
        {
            log?.Error($"Not saving preferences: {Path} could not be read at start and is left untouched");
            return;
        }
        var obj = new JsonObject();
        foreach (var (k, v) in values) obj[k] = v;
        var text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var bytes = Encoding.UTF8.GetBytes(text + "\n");

        var dir = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(dir);
        var temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(Path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Could not save preferences to {Path}: {ex.Message}");
            TryDelete(temp);
        }
    }

    private void Load()
    {
        if (!File.Exists(Path)) return;
        string? problem = null;
        try
        {
            var bytes = File.ReadAllBytes(Path);
            problem = Parse(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable because of the file system (permissions, a folder in its place): keep it where it is
            // and do not save over it in this run's first save either; the move below would fail the same way.
            log?.Error($"Could not read preferences {Path}: {ex.Message}; starting with empty preferences");
            saveBlocked = true;
            return;
        }
        if (problem is null) return;

        values.Clear();
        var aside = Path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        try
        {
            File.Move(Path, aside);
            SetAsidePath = aside;
            log?.Error($"Preferences file {Path} is unreadable ({problem}); kept it as {aside} and started with empty preferences");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Preferences file {Path} is unreadable ({problem}) and could not be moved aside: {ex.Message}");
            saveBlocked = true;
        }
    }

    /// <summary>Fills <see cref="values"/>; returns what is wrong with the bytes, or null when they are fine.</summary>
    private string? Parse(byte[] bytes)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false });
        }
        catch (JsonException ex)
        {
            return "not valid JSON: " + ex.Message;
        }
        catch (ArgumentException ex)
        {
            return "not valid text: " + ex.Message;
        }
        if (root is not JsonObject obj) return "not a JSON object";
        try
        {
            foreach (var (k, v) in obj)
            {
                if (v is not JsonValue jv || !jv.TryGetValue<string>(out var s)) return $"the value of \"{k}\" is not a string";
                values[k] = s;
            }
        }
        catch (ArgumentException ex)
        {
            // Duplicate keys surface on first access.
            return "duplicate keys: " + ex.Message;
        }
        catch (InvalidOperationException ex)
        {
            // Strings are decoded on first access too: invalid UTF-8 or an escaped lone surrogate fails only here.
            return "not valid text: " + ex.Message;
        }
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
