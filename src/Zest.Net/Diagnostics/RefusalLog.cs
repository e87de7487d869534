using Zest.Engine;

namespace Zest.Net;

/// <summary>
/// Keeps the warnings about refused peer requests bounded, like the services' request log: in each window of
/// real time the first few refusals get their own line, the rest are only counted, and one summary line reports
/// the count once the window is over. So a client that floods refused calls costs a line every ten seconds, not
/// one a call. Some refusals are also written once per key (a sender and an object) at most.
/// </summary>
public sealed class RefusalLog
{
    public const double WindowSeconds = 10;
    public const int LinesPerWindow = 20;

    private readonly Log _log;
    private readonly Func<double> _now;
    private readonly HashSet<(ulong Sender, ulong Object, string What)> _once = new();
    private double _windowStart;
    private int _lines;
    private long _unlogged;

    public RefusalLog(Log log, Func<double> realTime)
    {
        _log = log;
        _now = realTime;
        _windowStart = realTime();
    }

    /// <summary>Refusals counted but not written since the current window began.</summary>
    public long Unlogged => _unlogged;

    /// <summary>Writes <paramref name="message"/> as a warning if the window has room; else counts it.</summary>
    public void Warning(string message)
    {
        Roll();
        if (_lines >= LinesPerWindow)
        {
            _unlogged++;
            return;
        }
        _lines++;
        _log.Warning(message);
    }

    /// <summary>Like <see cref="Warning"/>, but at most once for <paramref name="sender"/>, <paramref name="objectId"/> and <paramref name="what"/>.</summary>
    public void Once(ulong sender, ulong objectId, string what, string message)
    {
        if (_once.Add((sender, objectId, what))) Warning(message);
    }

    /// <summary>A sender left: its once-only refusals may be written again for whoever gets its id next.</summary>
    public void Forget(ulong sender) => _once.RemoveWhere(e => e.Sender == sender);

    public void Clear() => _once.Clear();

    /// <summary>Writes the summary of a finished window; the network calls it every frame, so a flood that stopped is reported too.</summary>
    public void Roll()
    {
        var now = _now();
        if (now - _windowStart < WindowSeconds) return;
        if (_unlogged > 0)
            _log.Warning($"{_unlogged} more refused requests from peers were not logged in the {now - _windowStart:0} s before.");
        _windowStart = now;
        _lines = 0;
        _unlogged = 0;
    }
}
