using System.Globalization;
using System.Net.Http.Json;
using Zest.Online.Http;
using Zest.Online.Http.Server;

namespace Zest.Online.Hosting;

/// <summary>Asks the services at an endpoint to prove they belong to the holder of a key, and says whose they seem to be when they do not.</summary>
public static class OwnerProof
{
    /// <summary>True when the services at <paramref name="endpoint"/> sign a fresh challenge with <paramref name="key"/>; never throws for a failed ask.</summary>
    public static async Task<bool> ProvesAsync(Uri endpoint, byte[] key, TimeSpan timeout, CancellationToken ct = default)
    {
        var baseAddress = endpoint.AbsoluteUri.EndsWith('/') ? endpoint : new Uri(endpoint.AbsoluteUri + "/");
        var challenge = OwnerKey.NewChallenge();
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeoutSource.CancelAfter(timeout);
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        try
        {
            using var response = await http.GetAsync(new Uri(baseAddress, $"{OwnerProofEndpoint.Path}?challenge={challenge}"), timeoutSource.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return false;
            var answer = await response.Content.ReadFromJsonAsync<OwnerProofResponse>(ServiceJson.Options, timeoutSource.Token).ConfigureAwait(false);
            return OwnerKey.Proves(key, challenge, answer?.Proof);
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

    /// <summary>
    /// Who listens on TCP <paramref name="port"/> of this machine, as the system tells (on Linux: the owner of the
    /// listening socket): "user NAME (uid N)", or "another program" when it cannot be told.
    /// </summary>
    public static string ListenerOf(int port)
    {
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            try
            {
                if (!File.Exists(table)) continue;
                foreach (var line in File.ReadLines(table).Skip(1))
                {
                    var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    // sl local_address rem_address st tx:rx tr:when retransmit uid ...; state 0A is listening.
                    if (fields.Length < 8 || fields[3] != "0A") continue;
                    var local = fields[1];
                    var colon = local.LastIndexOf(':');
                    if (colon < 0 || !int.TryParse(local[(colon + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var listening) || listening != port) continue;
                    if (!uint.TryParse(fields[7], NumberStyles.None, CultureInfo.InvariantCulture, out var uid)) continue;
                    return UserName(uid) is { } name ? $"user {name} (uid {uid})" : $"uid {uid}";
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing to tell from this table.
            }
        }
        return "another program";
    }

    private static string? UserName(uint uid)
    {
        try
        {
            foreach (var line in File.ReadLines("/etc/passwd"))
            {
                var fields = line.Split(':');
                if (fields.Length > 2 && fields[2] == uid.ToString(CultureInfo.InvariantCulture)) return fields[0];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unnamed.
        }
        return null;
    }
}
