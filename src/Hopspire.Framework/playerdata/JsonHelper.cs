using System.Text.Json.Nodes;

namespace Framework.PlayerData;

/// <summary>
/// Tolerant readers over save-document tokens. None of them throws on bad data: a value that is missing, JSON
/// null, or not convertible to the wanted type yields the fallback. A value that is present but not convertible is
/// also reported to the running load (see <see cref="ReadScope"/>), so the player store can keep the text it could
/// not read instead of silently overwriting it.
/// </summary>
public static class JsonHelper
{
    // Set only for the duration of a load on this thread; the store and its holders run on the main thread.
    [ThreadStatic]
    private static List<string>? unreadable;

    /// <summary>The token converted to <typeparamref name="T"/>; <paramref name="fallback"/> when the token is absent,
    /// JSON null, or of a kind or range that does not convert (3000000000, 1.5 or "5" for an int).</summary>
    public static T TryParse<T>(JsonNode? token, T fallback)
    {
        if (token is null) return fallback;
        if (token is T node) return node;
        try
        {
            if (token is JsonValue value && value.TryGetValue<T>(out var converted)) return converted;
        }
        catch (InvalidOperationException)
        {
            // A string holding an escaped lone surrogate cannot be decoded; it is as unreadable as a wrong type.
        }
        Report(token, null);
        return fallback;
    }

    /// <summary>The member <paramref name="valueName"/> of <paramref name="rootToken"/> read as by
    /// <see cref="TryParse{T}(JsonNode?, T)"/>; <paramref name="fallback"/> when the root is not an object with that
    /// member.</summary>
    public static T TryParse<T>(JsonNode? rootToken, string valueName, T fallback)
    {
        TryParse(rootToken, valueName, fallback, out var result);
        return result;
    }

    /// <summary>As <see cref="TryParse{T}(JsonNode?, string, T)"/>; returns whether the member exists, even when it is
    /// JSON null or unreadable and <paramref name="result"/> is the fallback.</summary>
    public static bool TryParse<T>(JsonNode? rootToken, string valueName, T fallback, out T result)
    {
        result = fallback;
        if (!TryFindMember(rootToken, valueName, out var member)) return false;
        result = TryParse(member, fallback);
        return true;
    }

    /// <summary>An int member read as by <see cref="TryParse{T}(JsonNode?, string, T)"/> that must be at least
    /// <paramref name="min"/>: a smaller number (a hand edit; the game never writes one) is as unreadable as a wrong
    /// type, so it takes <paramref name="fallback"/> and its text is kept with the other unreadable values.</summary>
    public static int TryParseAtLeast(JsonNode? rootToken, string valueName, int fallback, int min)
    {
        if (!TryFindMember(rootToken, valueName, out var member)) return fallback;
        int value = TryParse(member, fallback);
        if (value >= min) return value;
        Report(member, null);
        return fallback;
    }

    /// <summary>The member <paramref name="name"/> of an object token; none for anything else.</summary>
    public static JsonNode? TryGetChild(JsonNode? token, string name) => TryFindMember(token, name, out var member) ? member : null;

    private static bool TryFindMember(JsonNode? token, string name, out JsonNode? member)
    {
        member = null;
        // An array has child values but no named members, and indexing it by name would throw.
        if (token is not JsonObject obj) return false;
        try
        {
            return obj.Count > 0 && obj.TryGetPropertyValue(name, out member);
        }
        catch (ArgumentException)
        {
            // An object parsed with duplicate keys throws on first access; none of its members can be trusted.
            Report(null, "an object with duplicate keys");
            return false;
        }
    }

    private static void Report(JsonNode? token, string? what)
    {
        if (unreadable is null) return;
        if (what is null)
        {
            var text = token!.ToJsonString();
            if (text.Length > 40) text = string.Concat(text.AsSpan(0, 37), "...");
            what = $"{token.GetPath()} = {text}";
        }
        unreadable.Add(what);
    }

    /// <summary>Collects, on this thread and until disposed, what the readers could not convert.</summary>
    internal readonly struct ReadScope : IDisposable
    {
        private readonly List<string>? previous;

        public ReadScope(List<string> sink)
        {
            previous = unreadable;
            unreadable = sink;
        }

        public void Dispose() => unreadable = previous;
    }
}
