namespace Hopspire.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>What a log line is about, beside its level: a sink can route lines by it (the desktop host keeps some
/// kinds off the terminal) without reading their text. A kind is named by the code that writes its lines;
/// <see cref="General"/>, the default, is every other line.</summary>
public readonly record struct LogKind(string? Name)
{
    public static LogKind General => default;

    public override string ToString() => Name ?? "general";
}

public readonly record struct LogEntry(LogLevel Level, string Message, LogKind Kind = default);

/// <summary>
/// The engine's log. Sinks (stderr, a file, a test's list) subscribe to <see cref="Written"/>; the log also keeps
/// the most recent entries so tests and the soak runs can look for warnings and errors.
/// </summary>
public sealed class Log
{
    private readonly object gate = new();
    private readonly List<LogEntry> recent = new();

    /// <summary>How many entries <see cref="Entries"/> keeps; older ones are dropped first.</summary>
    public int Capacity { get; set; } = 4096;

    /// <summary>Raised for every entry, on the thread that wrote it.</summary>
    public event Action<LogEntry>? Written;

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Info(string message, LogKind kind) => Write(LogLevel.Info, message, kind);
    public void Warning(string message, LogKind kind) => Write(LogLevel.Warning, message, kind);

    public void Write(LogLevel level, string message) => Write(level, message, LogKind.General);

    public void Write(LogLevel level, string message, LogKind kind)
    {
        var entry = new LogEntry(level, message ?? string.Empty, kind);
        lock (gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
            if (recent.Count >= Capacity && recent.Count > 0) recent.RemoveAt(0);
            recent.Add(entry);
        }
        Written?.Invoke(entry);
    }

    /// <summary>A copy of the kept entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public void Clear()
    {
        lock (gate)
        {
            recent.Clear();
            ErrorCount = 0;
            WarningCount = 0;
        }
    }
}
