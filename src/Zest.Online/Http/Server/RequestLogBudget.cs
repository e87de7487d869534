using Zest.Online.Core;

namespace Zest.Online.Http.Server;

/// <summary>
/// Keeps the request log bounded: in each window, the first few refused requests (status 400 and above) and a
/// larger number of the rest are written; the others are only counted, by status, and one summary line reports
/// them when the next window starts. So a flood of refused calls costs a line every ten seconds, not one each.
/// Thread-safe.
/// </summary>
internal sealed class RequestLogBudget
{
    private readonly object _gate = new();
    private readonly IClock _clock;
    private readonly TimeSpan _window;
    private readonly int _refusedPerWindow;
    private readonly int _linesPerWindow;
    private readonly SortedDictionary<int, long> _unlogged = [];
    private DateTimeOffset _windowStart;
    private int _refused;
    private int _lines;

    public RequestLogBudget(IClock clock, TimeSpan? window = null, int refusedPerWindow = 20, int linesPerWindow = 2_000)
    {
        _clock = clock;
        _window = window ?? TimeSpan.FromSeconds(10);
        _refusedPerWindow = refusedPerWindow;
        _linesPerWindow = linesPerWindow;
        _windowStart = clock.UtcNow;
    }

    /// <summary>
    /// Whether the request with <paramref name="status"/> gets its own line. <paramref name="summary"/> is set when an
    /// earlier window left requests unlogged: the caller writes it first.
    /// </summary>
    public bool ShouldLog(int status, out string? summary)
    {
        summary = null;
        lock (_gate)
        {
            var now = _clock.UtcNow;
            if (now - _windowStart >= _window)
            {
                summary = Summarise(now);
                _windowStart = now;
                _refused = 0;
                _lines = 0;
            }

            var refused = status >= 400;
            if (_lines >= _linesPerWindow || (refused && _refused >= _refusedPerWindow))
            {
                _unlogged[status] = _unlogged.GetValueOrDefault(status) + 1;
                return false;
            }

            _lines++;
            if (refused) _refused++;
            return true;
        }
    }

    private string? Summarise(DateTimeOffset now)
    {
        if (_unlogged.Count == 0) return null;
        var total = _unlogged.Values.Sum();
        var byStatus = string.Join(", ", _unlogged.Select(pair => $"{pair.Key}: {pair.Value}"));
        _unlogged.Clear();
        return $"{total} requests not logged in the {(now - _windowStart).TotalSeconds:0} s before ({byStatus})";
    }
}
