namespace Zest.RelayLoad;

/// <summary>One-way times in 2 µs steps up to 100 ms (beyond counts as 100 ms), striped by thread so receivers do not contend.</summary>
internal sealed class LatencyHistogram
{
    private const int Buckets = 50_000;
    private const double BucketMicroseconds = 2;
    private const int Stripes = 16;

    private readonly long[][] _counts = Enumerable.Range(0, Stripes).Select(_ => new long[Buckets]).ToArray();

    public void Add(TimeSpan time)
    {
        var bucket = (int)Math.Clamp(time.TotalMicroseconds / BucketMicroseconds, 0, Buckets - 1);
        Interlocked.Increment(ref _counts[Environment.CurrentManagedThreadId % Stripes][bucket]);
    }

    /// <summary>The time below which <paramref name="fraction"/> of the samples fall, in microseconds (the bucket's middle).</summary>
    public double Percentile(double fraction)
    {
        var totals = new long[Buckets];
        foreach (var stripe in _counts)
        {
            for (var i = 0; i < Buckets; i++) totals[i] += Interlocked.Read(ref stripe[i]);
        }

        var all = totals.Sum();
        if (all == 0) return double.NaN;
        var target = (long)Math.Ceiling(fraction * all);
        long seen = 0;
        for (var i = 0; i < Buckets; i++)
        {
            seen += totals[i];
            if (seen >= target) return (i + 0.5) * BucketMicroseconds;
        }

        return Buckets * BucketMicroseconds;
    }
}
