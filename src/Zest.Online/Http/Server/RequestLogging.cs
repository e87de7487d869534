/*
 * Wraps a request delegate so that an entry is written once the inner delegate ends, whether it
 * returns or throws. Handlers pass the player id back through the context's items.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Zest.Online.Http.Server;

/// <summary>
/// One structured log entry per request: method, path, status, time taken and the caller's player id.
/// Tokens and bodies are never logged.
/// </summary>
internal static partial class RequestLogging
{
    public static RequestDelegate Wrap(RequestDelegate next, ILogger logger)
    {
        return async context =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context).ConfigureAwait(false);
            }
            finally
            {
                // Checked first so the lookups and address formatting are skipped when the level
                // is off. An exception from next still propagates, and the status logged is the
                // one set by then.
                if (logger.IsEnabled(LogLevel.Information))
                {
                    var player = context.Items.TryGetValue(ApiCall.PlayerItem, out var id) ? id as string : null;
                    RequestServed(
                        logger,
                        context.Request.Method,
                        context.Request.Path.Value ?? "/",
                        context.Response.StatusCode,
                        Stopwatch.GetElapsedTime(started).TotalMilliseconds,
                        player ?? "-",
                        context.Connection.RemoteIpAddress?.ToString() ?? "-");
                }
            }
        };
    }

    /// <summary>
    /// The logging source generator writes the body and matches placeholders to parameters by name,
    /// so rename both together. The format keeps three decimals: 1.5 prints as 1.500ms.
    /// </summary>
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {ElapsedMs:0.000}ms player={PlayerId} from={Remote}")]
    private static partial void RequestServed(ILogger logger, string method, string path, int status, double elapsedMs, string playerId, string remote);
}
