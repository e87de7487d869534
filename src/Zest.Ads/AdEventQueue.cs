using Zest.Engine;

namespace Zest.Ads;

/// <summary>
/// Events waiting for their time, in real seconds. They are raised at the start of an engine frame, on the main
/// thread, in the order of their time and, at equal times, in the order they were queued. A handler that throws
/// is logged and the next event still goes out.
/// </summary>
internal sealed class AdEventQueue
{
    private readonly Log _log;
    private readonly List<(double Due, long Order, string What, Action Raise)> _pending = new();
    private long _order;

    public AdEventQueue(Log log) => _log = log;

    public int Count => _pending.Count;

    public void At(double due, string what, Action raise) => _pending.Add((due, _order++, what, raise));

    public void RunDue(double now)
    {
        while (true)
        {
            var next = -1;
            for (var i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.Due > now) continue;
                if (next < 0 || p.Due < _pending[next].Due || (p.Due == _pending[next].Due && p.Order < _pending[next].Order)) next = i;
            }
            if (next < 0) return;
            var due = _pending[next];
            _pending.RemoveAt(next);
            try { due.Raise(); }
            catch (Exception e) { _log.Error($"Ad network: a handler of '{due.What}' failed: {e.Message}", e); }
        }
    }
}
