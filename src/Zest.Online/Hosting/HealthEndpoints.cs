/*
 * Answers two health questions over HTTP as small JSON objects. Map registers both routes; each
 * request to them ends in Write, which sets the status code and headers and then streams the body.
 * Liveness looks at nothing but the process itself, while readiness asks the relay, the drain
 * state and the shared store anew on each request.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zest.Online.Core;
using Zest.Online.Relay;

namespace Zest.Online.Hosting;

/// <summary>
/// What a supervisor or a load balancer asks: /health/live (the process answers) and /health/ready (this node
/// takes new players: the relay socket is bound, the shared store answers, the node is not draining).
/// </summary>
internal static class HealthEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, ServicesCore core, RelayServer relay, StoreProbe store)
    {
        routes.MapGet("health/live", context => Write(context, StatusCodes.Status200OK, "live", []));
        routes.MapGet("health/ready", async context =>
        {
            // Every check runs even after one has failed, so a draining node whose relay is
            // unbound reports both reasons at once.
            var reasons = new List<string>();
            if (!relay.IsRunning) reasons.Add("the relay socket is not bound");
            if (core.Drain.IsDraining) reasons.Add("draining");
            // CheckAsync yields null when there is nothing to report, otherwise the text that goes
            // into the reasons.
            if (await store.CheckAsync().ConfigureAwait(false) is { } storeProblem) reasons.Add(storeProblem);
            await Write(context, reasons.Count == 0 ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable,
                reasons.Count == 0 ? "ready" : "not ready", reasons).ConfigureAwait(false);
        });
    }

    private static async Task Write(HttpContext context, int status, string state, IReadOnlyList<string> reasons)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.Headers.CacheControl = "no-store";
        var json = new Utf8JsonWriter(context.Response.BodyWriter);
        // Disposing the writer flushes the finished JSON into the response body, so status and
        // headers must be set before this point.
        await using (json.ConfigureAwait(false))
        {
            json.WriteStartObject();
            json.WriteString("status", state);
            if (reasons.Count > 0)
            {
                json.WriteStartArray("reasons");
                foreach (var reason in reasons) json.WriteStringValue(reason);
                json.WriteEndArray();
            }

            json.WriteEndObject();
        }
    }
}
