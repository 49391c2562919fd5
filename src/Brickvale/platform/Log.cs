namespace Brickvale.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>The developer log. Entries are kept so that tests can assert the fixed texts the game writes.</summary>
public sealed class Log
{
    readonly List<LogEntry> entries = new();
    readonly Func<long> frame;
    const int MaxKept = 10_000;

    public Log(Func<long> frame) => this.frame = frame;

    public IReadOnlyList<LogEntry> Entries => entries;
    public event Action<LogEntry>? Written;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, frame());
        // A message repeated every frame must not grow memory without end.
        if (entries.Count >= MaxKept) entries.RemoveRange(0, MaxKept / 2);
        entries.Add(entry);
        Written?.Invoke(entry);
    }

    public bool Contains(string message, LogLevel? level = null) =>
        entries.Any(e => e.Message == message && (level is null || e.Level == level));

    public int Count(string message) => entries.Count(e => e.Message == message);

    public void Clear() => entries.Clear();
}
