using Zest.Online.Core;
using Zest.Online.Core.Storage;

namespace Zest.Online.Hosting;

/// <summary>
/// Asks the shared store (Redis) whether it answers, for the readiness check and the metrics: each check is one
/// round trip with a short time-out; its time and its failures are kept for the metrics.
/// </summary>
internal sealed class StoreProbe(ServiceState state, StoreFailures failures)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    /// <summary>Whether the state lives in a store that can be away.</summary>
    public bool IsShared => state.IsShared;

    /// <summary>Called with each answered round trip.</summary>
    public Action<TimeSpan>? RoundTrip { get; init; }

    /// <summary>Null when the store answered (or there is none); else why it did not.</summary>
    public async Task<string?> CheckAsync()
    {
        if (!state.IsShared) return null;
        try
        {
            var time = await state.PingAsync().WaitAsync(Patience).ConfigureAwait(false);
            RoundTrip?.Invoke(time);
            return null;
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
            failures.Add();
            return $"Redis does not answer: {e.Message}";
        }
    }
}
