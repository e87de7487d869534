namespace Zest.Online.Core;

/// <summary>
/// A token bucket per key (player id or address): a burst of <c>burst</c> calls, refilled at <c>perSecond</c>.
/// A zero or negative rate turns the limit off.
/// </summary>
public sealed class RateLimiter
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly IClock _clock;
    private readonly double _perSecond;
    private readonly double _burst;

    public RateLimiter(IClock clock, double perSecond, double burst)
    {
        _clock = clock;
        _perSecond = perSecond;
        _burst = Math.Max(1, burst);
    }

    public bool IsEnabled => _perSecond > 0;

    public bool TryAcquire(string key)
    {
        if (!IsEnabled)
        {
            return true;
        }

        var now = _clock.UtcNow;
        lock (_gate)
        {
            if (!_buckets.TryGetValue(key, out var bucket))
            {
                bucket = new Bucket { Tokens = _burst, Updated = now };
                _buckets[key] = bucket;
            }

            Refill(bucket, now);
            if (bucket.Tokens < 1)
            {
                return false;
            }

            bucket.Tokens -= 1;
            return true;
        }
    }

    /// <summary>Forgets keys whose buckets have refilled, so the table does not grow with every caller ever seen.</summary>
    public void Prune()
    {
        var now = _clock.UtcNow;
        lock (_gate)
        {
            var full = new List<string>();
            foreach (var (key, bucket) in _buckets)
            {
                Refill(bucket, now);
                if (bucket.Tokens >= _burst)
                {
                    full.Add(key);
                }
            }

            foreach (var key in full)
            {
                _buckets.Remove(key);
            }
        }
    }

    private void Refill(Bucket bucket, DateTimeOffset now)
    {
        var elapsed = (now - bucket.Updated).TotalSeconds;
        if (elapsed > 0)
        {
            bucket.Tokens = Math.Min(_burst, bucket.Tokens + (elapsed * _perSecond));
            bucket.Updated = now;
        }
    }

    private sealed class Bucket
    {
        public double Tokens;
        public DateTimeOffset Updated;
    }
}
