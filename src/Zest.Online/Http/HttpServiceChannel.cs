/*
 * Carries the clients' calls: builds a JSON request, sends it, and either returns the answer or
 * throws. Both SendAsync overloads go through SendCoreAsync, which hands back only responses with
 * a success status, so the overloads just read or drop the body. For other statuses
 * ReadFailureAsync builds the exception from the problem body, falling back on FromStatus for the
 * reason. Cancellation by the caller is not converted and reaches it as a cancellation exception.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Zest.Online.Http;

/// <summary>Sends JSON requests to the services and turns every failure into a typed <see cref="ServiceException"/>.</summary>
internal sealed class HttpServiceChannel(HttpClient http, Uri baseAddress)
{
    public Uri BaseAddress { get; } = baseAddress;

    public async Task<T> SendAsync<T>(ServiceKind service, HttpMethod method, string path, object? body, string? accessToken, CancellationToken ct = default)
    {
        using var response = await SendCoreAsync(service, method, path, body, accessToken, ct).ConfigureAwait(false);
        try
        {
            var result = await response.Content.ReadFromJsonAsync<T>(ServiceJson.Options, ct).ConfigureAwait(false);
            // A body holding the JSON literal null deserializes to null for a reference type,
            // which counts as a failure despite the success status.
            return result ?? throw new ServiceException(service, ServiceFailureReason.Unknown, "The service sent an empty answer.");
        }
        catch (JsonException e)
        {
            throw new ServiceException(service, ServiceFailureReason.Unknown, "The service sent an answer that could not be read.", e);
        }
    }

    public async Task SendAsync(ServiceKind service, HttpMethod method, string path, object? body, string? accessToken, CancellationToken ct = default)
    {
        // The success status is the whole result here, so the response is disposed without reading
        // its body.
        using var response = await SendCoreAsync(service, method, path, body, accessToken, ct).ConfigureAwait(false);
    }

    private async Task<HttpResponseMessage> SendCoreAsync(
        ServiceKind service, HttpMethod method, string path, object? body, string? accessToken, CancellationToken ct)
    {
        // The path is relative, so the base address should end in a slash: with a base path of
        // /api/, v1/lobbies becomes /api/v1/lobbies, but with /api it becomes /v1/lobbies.
        using var request = new HttpRequestMessage(method, new Uri(BaseAddress, path));
        if (accessToken is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        }

        if (body is not null)
        {
            request.Content = JsonContent.Create(body, body.GetType(), options: ServiceJson.Options);
        }

        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request, ct).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new ServiceException(service, ServiceFailureReason.Unavailable, $"The online services at {BaseAddress} do not answer: {e.Message}", e);
        }
        catch (TaskCanceledException e) when (!ct.IsCancellationRequested)
        {
            // HttpClient signals its own timeout with the same exception type as a cancelled
            // token; the filter on ct tells the two apart.
            throw new ServiceException(service, ServiceFailureReason.Unavailable, $"The online services at {BaseAddress} timed out.", e);
        }

        if (response.IsSuccessStatusCode)
        {
            // Ownership passes to the calling overload, which disposes the response; on the
            // failure path below it is disposed here.
            return response;
        }

        using (response)
        {
            throw await ReadFailureAsync(service, response, ct).ConfigureAwait(false);
        }
    }

    private static async Task<ServiceException> ReadFailureAsync(ServiceKind service, HttpResponseMessage response, CancellationToken ct)
    {
        ServiceProblem? problem = null;
        try
        {
            problem = await response.Content.ReadFromJsonAsync<ServiceProblem>(ServiceJson.Options, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            // Not one of our problem bodies (a proxy page, say); fall back to the status code.
        }

        // The reason named in the body wins over the status, ignoring case. Without a body or with
        // a name that does not parse, the status decides: a 409 gives Conflict.
        var reason = problem is not null && Enum.TryParse<ServiceFailureReason>(problem.Reason, ignoreCase: true, out var parsed)
            ? parsed
            : FromStatus(response.StatusCode);
        var kind = problem is not null && Enum.TryParse<ServiceKind>(problem.Service, ignoreCase: true, out var parsedKind) ? parsedKind : service;
        // A 502 carrying an HTML page ends up as reason Unknown, the caller's own service kind,
        // and a message built from the status code and phrase.
        var message = problem?.Detail ?? $"The service answered {(int)response.StatusCode} {response.ReasonPhrase}.";
        return new ServiceException(kind, reason, message);
    }

    private static ServiceFailureReason FromStatus(HttpStatusCode status)
    {
        return status switch
        {
            HttpStatusCode.BadRequest => ServiceFailureReason.InvalidArgument,
            HttpStatusCode.Unauthorized => ServiceFailureReason.Unauthorized,
            HttpStatusCode.Forbidden => ServiceFailureReason.Forbidden,
            HttpStatusCode.NotFound => ServiceFailureReason.NotFound,
            HttpStatusCode.Conflict => ServiceFailureReason.Conflict,
            HttpStatusCode.TooManyRequests => ServiceFailureReason.RateLimited,
            HttpStatusCode.ServiceUnavailable => ServiceFailureReason.Unavailable,
            _ => ServiceFailureReason.Unknown,
        };
    }
}
