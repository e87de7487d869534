using Microsoft.Extensions.Logging;
using Zest.Online.Core;

namespace Zest.Online.Relay;

/// <summary>
/// The relay's log lines, with a budget per window so a flood of bad datagrams cannot flood the log; lines over
/// the budget are counted and the count is reported with the next line that gets through. Every receive loop
/// writes to it, so it takes a lock of its own (only for lines, never for a forwarded datagram).
/// </summary>
internal sealed class RelayLog
{
    private readonly object _gate = new();
    private readonly ILogger _logger;
    private readonly IClock _clock;
    private readonly int _budget;
    private readonly TimeSpan _window;
    private DateTimeOffset _windowStart;
    private int _used;
    private int _suppressed;

    public RelayLog(ILogger logger, IClock clock, int budget = 100, TimeSpan? window = null)
    {
        _logger = logger;
        _clock = clock;
        _budget = budget;
        _window = window ?? TimeSpan.FromSeconds(10);
        _windowStart = clock.UtcNow;
    }

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    private void Write(LogLevel level, string message)
    {
        lock (_gate) WriteLocked(level, message);
    }

    private void WriteLocked(LogLevel level, string message)
    {
        var now = _clock.UtcNow;
        if (now - _windowStart >= _window)
        {
            _windowStart = now;
            _used = 0;
        }

        if (_used >= _budget)
        {
            _suppressed++;
            return;
        }

        _used++;
        if (_suppressed > 0)
        {
            _logger.Log(LogLevel.Warning, "Relay: {Count} log lines were suppressed", _suppressed);
            _suppressed = 0;
        }

        _logger.Log(level, "{Message}", message);
    }
}
