using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Security;
using System.Text;
using System.Text.Json;

namespace Hopspire.Engine;

/// <summary>
/// Preferences stored as one JSON object in a file.
///
/// Saving is atomic (<see cref="SafeFile"/>): the text goes to a temporary file ".&lt;name&gt;.&lt;pid&gt;.tmp" in the
/// same folder, is flushed to the disk, and is then renamed over the old file, so a crash or power cut leaves either
/// the old file or the new one, never a torn one. Temporary files left behind by a process that was killed inside a save are removed
/// when a store opens the file and after a failed save.
///
/// A save that fails (the folder cannot be created, the disk is full, no permission) never throws: the values stay
/// in memory, the next save tries again, the failure is logged once per cause and repeats are only counted (the
/// count is logged when saving works again and on <see cref="Dispose"/>). <see cref="SaveFailed"/> tells the host,
/// once per cause, so it can tell the player.
///
/// Reading: a UTF-8 byte-order mark is skipped. Members whose values are not strings (a number, an object, null, as
/// another version or a hand edit may leave them) are kept as their JSON text and written back unchanged; reading
/// one with <see cref="GetString"/> gives that JSON text. A file that cannot be read as a JSON object at all (random
/// bytes, truncated JSON, an array, duplicate keys, text that is not valid UTF-8, a string that does not decode) is
/// renamed aside as "&lt;name&gt;.corrupt-&lt;UTC time&gt;", logged as an error, and the preferences start empty:
/// start-up never fails and the player's bytes are never overwritten. So is a file longer than
/// <see cref="MaxFileBytes"/>, read only that far. Something that is not a regular file (a named pipe, a device) is
/// not read at all (a pipe would block, a device never ends), nor moved, nor saved over: it is logged, and saves
/// fail with that reason.
/// </summary>
public sealed class FilePreferences : IPreferences, IDisposable
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A save is a few hundred bytes; reading stops here, counted as read.</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>A member's text: the string itself, or for a member that is not a string its JSON, kept verbatim.</summary>
    private readonly record struct Member(string Text, bool IsJson);

    private readonly Dictionary<string, Member> values = new(StringComparer.Ordinal);
    private readonly Log? log;
    private readonly string folder;
    private readonly string tempPrefix;

    /// <summary>Why the file was left untouched at load; while set, saving would destroy bytes that were never read.</summary>
    private string? saveBlocked;

    /// <summary>Causes logged since the last save that worked: each is logged once, its repeats only counted.</summary>
    private readonly HashSet<string> loggedCauses = new(StringComparer.Ordinal);

    public FilePreferences(string path, Log? log = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        folder = System.IO.Path.GetDirectoryName(Path)!;
        tempPrefix = "." + System.IO.Path.GetFileName(Path) + ".";
        RemoveStaleTempFiles();
        Load();
    }

    public string Path { get; }

    /// <summary>Where an unreadable file was moved at load, if that happened.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Why the last save failed, in words a player can read; null when it worked (or none was made).</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Saves that failed since the last one that worked.</summary>
    public int FailedSaves { get; private set; }

    /// <summary>Raised with the reason the first time a save fails for that reason (again after a save has worked
    /// in between); repeats of the same failure raise nothing.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Test hook: runs after the temporary file is written and before the rename.</summary>
    internal Action? BeforeRename { get; set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v.Text : fallback;

    public void SetString(string key, string value) => values[key] = new Member(value ?? string.Empty, false);

    public void DeleteKey(string key) => values.Remove(key);

    /// <summary>Writes the file now. Never throws for a storage failure: see the class remarks.</summary>
    public void Save()
    {
        if (saveBlocked is not null)
        {
            Failed(saveBlocked, $"Not saving preferences: {Path} could not be read at start and is left untouched");
            return;
        }
        try
        {
            var bytes = Serialize();
            Directory.CreateDirectory(folder);
            // (The write deletes its temporary file when it fails.)
            SafeFile.Write(Path, bytes, overwrite: true, BeforeRename);
        }
        catch (Exception ex) when (IsStorageFailure(ex))
        {
            // Free what earlier killed saves left: a full disk is a common reason for the failure.
            RemoveStaleTempFiles();
            var reason = Describe(ex);
            Failed(reason, $"Could not save preferences to {Path}: {reason} ({ex.GetType().Name}: {ex.Message}); "
                + "the progress stays in memory and the next save tries again");
            return;
        }
        if (FailedSaves > 0)
        {
            log?.Info($"Preferences saved to {Path} again, after {FailedSaves} failed {Saves(FailedSaves)}");
            FailedSaves = 0;
            SaveProblem = null;
            loggedCauses.Clear();
        }
    }

    /// <summary>Logs how many saves failed since the last one that worked, if any did; the store stays usable.</summary>
    public void Dispose()
    {
        if (FailedSaves == 0) return;
        log?.Warning($"{FailedSaves} {Saves(FailedSaves)} of preferences to {Path} failed since the last one that worked "
            + $"(last reason: {SaveProblem}); what changed since then is not on the disk");
    }

    private static string Saves(int n) => n == 1 ? "save" : "saves";

    private void Failed(string reason, string logLine)
    {
        FailedSaves++;
        SaveProblem = reason;
        if (!loggedCauses.Add(reason)) return;
        log?.Error(logLine);
        SaveFailed?.Invoke(reason);
    }

    /// <summary>What a save can run into on the way to the disk. Path and permission failures surface as several
    /// exception types (Directory.CreateDirectory alone throws five); anything else is a fault of the program and
    /// is not hidden.</summary>
    private static bool IsStorageFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or SecurityException;

    /// <summary>A short reason for the player; the log line also carries the exception's own message.</summary>
    private string Describe(Exception ex)
    {
        if (ex is UnauthorizedAccessException or SecurityException) return $"no permission to write to {folder}";
        // The folder itself or one above it being a file reads as "already exists" or "could not find a part of the path".
        if (ex is IOException && FileInTheWay() is { } file) return $"{file} is a file, not a folder";
        // errno values (Linux and macOS agree on these two) and the Windows disk-full codes.
        return ex.HResult switch
        {
            28 or unchecked((int)0x80070070) or unchecked((int)0x80070027) => "the disk is full",
            30 => $"{folder} is on a read-only file system",
            _ => ex.Message,
        };
    }

    /// <summary>The folder, or its nearest existing ancestor, when that is a file (so the folder cannot exist).</summary>
    private string? FileInTheWay()
    {
        for (var dir = folder; !string.IsNullOrEmpty(dir); dir = System.IO.Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return dir;
        }
        return null;
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, member) in values)
            {
                writer.WritePropertyName(key);
                if (member.IsJson) writer.WriteRawValue(member.Text);
                else writer.WriteStringValue(member.Text);
            }
            writer.WriteEndObject();
        }
        var bytes = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(bytes);
        bytes[^1] = (byte)'\n';
        return bytes;
    }

    /// <summary>
    /// Deletes ".&lt;name&gt;.&lt;pid&gt;.tmp" files of this store (nothing else) that no running save can own: those
    /// whose process is not running, this process's own (a save here is never in flight while this runs), and any
    /// older than a minute. A younger file of another running process is left: it may be that process's save in
    /// progress, and deleting it would make that save fail.
    /// </summary>
    private void RemoveStaleTempFiles()
    {
        int removed = SafeFile.RemoveStaleTemps(folder, tempPrefix);
        if (removed > 0) log?.Info($"Removed {removed} temporary {(removed == 1 ? "file" : "files")} left in {folder} by interrupted saves");
    }

    private void Load()
    {
        if (!File.Exists(Path)) return;
        string? problem = null;
        if (InputFile.NotRegular(Path) is { } kind)
        {
            // A pipe would block the start and a device never ends; neither is moved (renaming a device is no
            // business of a game's), and nothing is saved over it in this run.
            log?.Error($"Could not read preferences {Path}: it is {kind}, not a regular file; starting with empty preferences, and nothing is saved there");
            saveBlocked = $"{Path} is {kind}, not a regular file";
            return;
        }
        try
        {
            var bytes = InputFile.ReadAllBytes(Path, MaxFileBytes, "preferences file");
            problem = Parse(bytes);
        }
        catch (InputFileException ex)
        {
            // Far too long to be a save (or turned into a pipe since the check above): moved aside like an
            // unreadable file, read no further.
            problem = ex.Message;
        }
        catch (Exception ex) when (IsStorageFailure(ex))
        {
            // Unreadable because of the file system (permissions, a folder in its place): keep it where it is
            // and do not save over it in this run either; the move below would fail the same way.
            log?.Error($"Could not read preferences {Path}: {ex.Message}; starting with empty preferences");
            saveBlocked = $"{Path} could not be read";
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
        catch (Exception ex) when (IsStorageFailure(ex))
        {
            log?.Error($"Preferences file {Path} is unreadable ({problem}) and could not be moved aside: {ex.Message}");
            saveBlocked = $"{Path} is unreadable and could not be moved aside";
        }
    }

    /// <summary>Fills <see cref="values"/>; returns what is wrong with the bytes, or null when they are fine.</summary>
    private string? Parse(byte[] bytes)
    {
        ReadOnlySpan<byte> utf8 = bytes;
        // Editors on some systems start a UTF-8 file with a byte-order mark; the JSON reader refuses it.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        string text;
        try
        {
            // Strict: invalid bytes would otherwise turn into replacement characters and be written back changed.
            text = StrictUtf8.GetString(utf8);
        }
        catch (ArgumentException ex)
        {
            return "not valid UTF-8 text: " + ex.Message;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            return "not valid JSON: " + ex.Message;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            foreach (var member in document.RootElement.EnumerateObject())
            {
                string name;
                Member value;
                try
                {
                    name = member.Name;
                    // A string is decoded here, so an escaped lone surrogate ("\ud800") fails now, not at a later save.
                    value = member.Value.ValueKind == JsonValueKind.String
                        ? new Member(member.Value.GetString()!, false)
                        : new Member(member.Value.GetRawText(), true);
                }
                catch (InvalidOperationException ex)
                {
                    return "not valid text: " + ex.Message;
                }
                // Which of two values the file meant cannot be known; keep the file whole instead of guessing.
                if (!values.TryAdd(name, value)) return $"duplicate keys: \"{name}\" appears more than once";
            }
        }
        return null;
    }
}
