using System.Net.Http.Json;
using Zest.Online.Http;
using Zest.Online.Http.Server;

namespace Zest.Online.Hosting;

/// <summary>Tells whether the online services answer at an endpoint (and not some other program on that port).</summary>
public static class ServicesProbe
{
    /// <summary>True when GET health at <paramref name="endpoint"/> answers as these services within <paramref name="timeout"/>; never throws for a failed probe.</summary>
    public static async Task<bool> IsAnsweringAsync(Uri endpoint, TimeSpan timeout, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        var baseAddress = endpoint.AbsoluteUri.EndsWith('/') ? endpoint : new Uri(endpoint.AbsoluteUri + "/");
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeoutSource.CancelAfter(timeout);
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        try
        {
            using var response = await http.GetAsync(new Uri(baseAddress, "health"), timeoutSource.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return false;
            }

            var health = await response.Content.ReadFromJsonAsync<HealthResponse>(ServiceJson.Options, timeoutSource.Token).ConfigureAwait(false);
            return health is { Status: "ok", Service: AuthEndpoints.ServiceName };
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return false;
        }
        catch (Exception e) when (e is HttpRequestException or System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            return false;
        }
    }
}
