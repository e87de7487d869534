namespace Zest.Net;

/// <summary>One token bucket per sender for one call's row: the server's memory of how fast each peer calls it.</summary>
internal sealed class RpcBuckets
{
    private readonly RpcRate _rate;
    private readonly Dictionary<ulong, (double Tokens, double At)> _senders = new();

    public RpcBuckets(RpcRate rate) => _rate = rate;

    /// <summary>Takes one call's token for <paramref name="sender"/> at real time <paramref name="now"/>; false when none is left.</summary>
    public bool TryTake(ulong sender, double now)
    {
        if (_rate.IsUnlimited) return true;
        var (tokens, at) = _senders.TryGetValue(sender, out var held) ? held : (_rate.Burst, now);
        tokens = Math.Min(_rate.Burst, tokens + Math.Max(0, now - at) * _rate.PerSecond);
        var taken = tokens >= 1;
        _senders[sender] = (taken ? tokens - 1 : tokens, now);
        return taken;
    }
}
