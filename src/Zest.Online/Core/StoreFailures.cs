namespace Zest.Online.Core;

/// <summary>How often the shared store (Redis) failed a call since the services started; the metrics read it.</summary>
public sealed class StoreFailures
{
    private long _count;

    public long Count => Interlocked.Read(ref _count);

    public void Add() => Interlocked.Increment(ref _count);
}
