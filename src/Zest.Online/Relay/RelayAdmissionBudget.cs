using System.Net;

namespace Zest.Online.Relay;

/// <summary>
/// How much costly work (looking an allocation up, checking a key proof, answering) the relay does for datagrams
/// that do not come from a bound peer: a few a second for each source address, and a total for all sources
/// together, so that traffic from made-up ports cannot buy work either. What is over budget is dropped
/// without an answer. Bound peers' traffic never draws on it. Each receive loop has its own budget, used by its
/// thread alone: a source always reaches the same loop (the kernel picks a socket by the sender's address), so
/// each source's budget is whole, and the total is split evenly between the loops. Only the count of refusals
/// is read from another thread. Times are clock ticks.
/// </summary>
internal sealed class RelayAdmissionBudget
{
    private readonly Dictionary<SocketAddress, Bucket> _sources = [];
    private readonly double _perSourceRate;
    private readonly double _perSourceBurst;
    private readonly double _totalRate;
    private readonly int _maxSources;
    private double _total;
    private long _totalUpdated;
    private long _refused;

    public RelayAdmissionBudget(double perSourcePerSecond = 10, double perSourceBurst = 20, double totalPerSecond = 5_000, int maxSources = 4_096)
    {
        _perSourceRate = perSourcePerSecond / TimeSpan.TicksPerSecond;
        _perSourceBurst = perSourceBurst;
        _totalRate = totalPerSecond / TimeSpan.TicksPerSecond;
        _total = totalPerSecond;
        _maxSources = maxSources;
    }

    /// <summary>Datagrams refused since the last <see cref="TakeRefused"/>, for the log's summary.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    public int TrackedSources => _sources.Count;

    /// <summary>Spends one unit of work for <paramref name="from"/>; false when its own or the total budget is spent.</summary>
    public bool TryAcquire(SocketAddress from, long now)
    {
        _total = Math.Min(_totalRate * TimeSpan.TicksPerSecond, _total + (now - _totalUpdated) * _totalRate);
        _totalUpdated = now;
        if (!_sources.TryGetValue(from, out var bucket))
        {
            if (_sources.Count >= _maxSources)
            {
                // A table full of sources is itself a flood: new ones wait for the next sweep.
                Interlocked.Increment(ref _refused);
                return false;
            }

            bucket = new Bucket { Tokens = _perSourceBurst, Updated = now };
            _sources[Copy(from)] = bucket;
        }

        bucket.Tokens = Math.Min(_perSourceBurst, bucket.Tokens + (now - bucket.Updated) * _perSourceRate);
        bucket.Updated = now;
        if (bucket.Tokens < 1 || _total < 1)
        {
            Interlocked.Increment(ref _refused);
            return false;
        }

        bucket.Tokens--;
        _total--;
        return true;
    }

    public long TakeRefused() => Interlocked.Exchange(ref _refused, 0);

    /// <summary>Forgets sources whose budget is full again: they would start from a full bucket anyway.</summary>
    public void Sweep(long now)
    {
        List<SocketAddress>? full = null;
        foreach (var (address, bucket) in _sources)
        {
            if (bucket.Tokens + (now - bucket.Updated) * _perSourceRate >= _perSourceBurst) (full ??= []).Add(address);
        }

        if (full is null) return;
        foreach (var address in full) _sources.Remove(address);
    }

    private static SocketAddress Copy(SocketAddress address)
    {
        var copy = new SocketAddress(address.Family, address.Size);
        address.Buffer.Span[..address.Size].CopyTo(copy.Buffer.Span);
        return copy;
    }

    private sealed class Bucket
    {
        public double Tokens { get; set; }
        public long Updated { get; set; }
    }
}
