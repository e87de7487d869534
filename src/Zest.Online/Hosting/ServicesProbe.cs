using System.Net.Http.Json;
using Zest.Online.Http;
using Zest.Online.Http.Server;

namespace Zest.Online.Hosting;

/// <summary>What answers at an endpoint: nothing, these online services, or some other program.</summary>
public enum ServicesProbeResult
{
    /// <summary>No HTTP answer in time (nothing listens, or something that is still starting or says nothing).</summary>
    Nothing,

    /// <summary>These online services.</summary>
    Services,

    /// <summary>An HTTP server answered, but not as these services: another program holds the port.</summary>
    SomethingElse,
}

/// <summary>Tells whether the online services answer at an endpoint (and not some other program on that port).</summary>
public static class ServicesProbe
{
    /// <summary>True when GET health at <paramref name="endpoint"/> answers as these services within <paramref name="timeout"/>; never throws for a failed probe.</summary>
    public static async Task<bool> IsAnsweringAsync(Uri endpoint, TimeSpan timeout, CancellationToken ct = default) =>
        await ProbeAsync(endpoint, timeout, ct).ConfigureAwait(false) == ServicesProbeResult.Services;

    /// <summary>Asks GET health at <paramref name="endpoint"/> and says what answered; never throws for a failed probe.</summary>
    public static async Task<ServicesProbeResult> ProbeAsync(Uri endpoint, TimeSpan timeout, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        var baseAddress = endpoint.AbsoluteUri.EndsWith('/') ? endpoint : new Uri(endpoint.AbsoluteUri + "/");
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeoutSource.CancelAfter(timeout);
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        HttpResponseMessage response;
        try
        {
            response = await http.GetAsync(new Uri(baseAddress, "health"), timeoutSource.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return ServicesProbeResult.Nothing;
        }
        catch (Exception e) when (e is HttpRequestException or NotSupportedException or InvalidOperationException)
        {
            return ServicesProbeResult.Nothing;
        }

        // From here on an HTTP server has answered: it is these services or another program.
        using (response)
        {
            if (!response.IsSuccessStatusCode) return ServicesProbeResult.SomethingElse;
            try
            {
                var health = await response.Content.ReadFromJsonAsync<HealthResponse>(ServiceJson.Options, timeoutSource.Token).ConfigureAwait(false);
                return health is { Status: "ok", Service: AuthEndpoints.ServiceName } ? ServicesProbeResult.Services : ServicesProbeResult.SomethingElse;
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                return ServicesProbeResult.Nothing;
            }
            catch (Exception e) when (e is HttpRequestException or System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
            {
                return ServicesProbeResult.SomethingElse;
            }
        }
    }
}
