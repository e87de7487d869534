namespace Zest.Engine;

/// <summary>How much a log line matters. <see cref="Debug"/> lines are kept for tests and tools, not printed by default.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One line of the diagnostic log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception)
{
    public override string ToString() => Exception is null ? $"[{Level}] {Message}" : $"[{Level}] {Message}\n{Exception}";
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// Writes to standard error, leaving standard output for what the game prints there. Lines below
/// <see cref="Minimum"/> (by default the per-frame and per-pick debug lines) are left out.
/// </summary>
public sealed class StandardErrorLogSink : ILogSink
{
    private readonly object _gate = new();

    public StandardErrorLogSink(LogLevel minimum = LogLevel.Info) => Minimum = minimum;

    public LogLevel Minimum { get; }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < Minimum) return;
        lock (_gate)
        {
            Console.Error.WriteLine(entry.ToString());
        }
    }
}

/// <summary>Keeps every entry in memory; tests read it.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public bool Contains(LogLevel level, string fragment) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}

/// <summary>
/// The engine's diagnostic log: plain messages, warnings, and errors with their trace.
/// Safe to call from any thread (service clients may log from the thread pool).
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();

    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    public void AddSink(ILogSink sink)
    {
        lock (_sinks) _sinks.Add(sink);
    }

    /// <summary>A line that says what the game did in detail, written often; standard error leaves it out.</summary>
    public void Debug(string message) => Write(new LogEntry(LogLevel.Debug, message, null));

    public void Info(string message) => Write(new LogEntry(LogLevel.Info, message, null));

    public void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message, null));

    public void Error(string message) => Write(new LogEntry(LogLevel.Error, message, null));

    public void Error(string message, Exception exception) => Write(new LogEntry(LogLevel.Error, message, exception));

    public void Exception(Exception exception) => Write(new LogEntry(LogLevel.Error, exception.Message, exception));

    private void Write(in LogEntry entry)
    {
        ILogSink[] sinks;
        lock (_sinks) sinks = _sinks.ToArray();
        foreach (var sink in sinks) sink.Write(entry);
    }
}
