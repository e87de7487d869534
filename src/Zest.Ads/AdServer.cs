using Zest.Engine;

namespace Zest.Ads;

/// <summary>One request the server saw and how it answered.</summary>
public sealed record AdRequest(double Time, AdFormat Format, string AdUnitId, AdErrorCode? Error, string? CreativeId);

/// <summary>
/// The ad server, inside the process: no network access. Each request takes a random time and then fails, goes
/// unfilled or gets an ad, by the rates of the settings and the engine's random draws, so a seeded run is
/// repeatable.
/// </summary>
public sealed class AdServer
{
    private const int KeptRequests = 256;

    private readonly EngineRandom _random;
    private readonly AdNetworkSettings _settings;
    private readonly Queue<AdRequest> _requests = new();

    internal AdServer(EngineRandom random, AdNetworkSettings settings)
    {
        _random = random;
        _settings = settings;
    }

    /// <summary>The latest requests, oldest first (the last 256).</summary>
    public IReadOnlyCollection<AdRequest> Requests => _requests;

    internal readonly record struct Answer(float Delay, AdCreative? Creative, AdError? Error);

    internal Answer Request(AdFormat format, string adUnitId, double now)
    {
        var delay = _random.Range(_settings.MinLoadSeconds, _settings.MaxLoadSeconds);
        Answer answer;
        if (Happens(_settings.FailureRate))
            answer = new Answer(delay, null, new AdError(AdErrorCode.NetworkError, "The ad server did not answer."));
        else if (!Happens(_settings.FillRate))
            answer = new Answer(delay, null, new AdError(AdErrorCode.NoFill, "No ad to show for this request."));
        else
            answer = new Answer(delay, AdCreatives.All[_random.Range(0, AdCreatives.All.Length)], null);

        if (_requests.Count == KeptRequests) _requests.Dequeue();
        _requests.Enqueue(new AdRequest(now, format, adUnitId, answer.Error?.Code, answer.Creative?.Id));
        return answer;
    }

    // A rate of 1 always happens and 0 never, whatever the draw.
    private bool Happens(float rate) => rate >= 1f || (rate > 0f && _random.Value < rate);
}
