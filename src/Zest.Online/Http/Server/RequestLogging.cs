/*
 * Wraps a request delegate so that its outcome is logged after it finishes, whether it returned or
 * threw. The budget judges the response status as it stands then, and the player id comes from the
 * item ApiCall leaves in the context. An exception from the inner delegate still travels on after
 * the entry is written.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Zest.Online.Http.Server;

/// <summary>
/// One structured log entry per request: method, path, status, time taken and the caller's player id, within
/// the <see cref="RequestLogBudget"/>; requests over it are summarised. Tokens and bodies are never logged.
/// </summary>
internal static partial class RequestLogging
{
    public static RequestDelegate Wrap(RequestDelegate next, ILogger logger, RequestLogBudget budget)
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
                // The level check comes first, so with Information off the budget counts nothing
                // and no summary is written.
                if (logger.IsEnabled(LogLevel.Information) && Admit(budget, context.Response.StatusCode, logger))
                {
                    // The item is missing when no caller was identified, as for an anonymous call;
                    // the entry then shows "-".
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

    private static bool Admit(RequestLogBudget budget, int status, ILogger logger)
    {
        // The budget clears its counts as it hands over a summary, so one not written here would
        // be lost.
        var admitted = budget.ShouldLog(status, out var summary);
        if (summary is not null) RequestsSummarised(logger, summary);
        return admitted;
    }

    [LoggerMessage(EventId = 2, Level = LogLevel.Warning, Message = "Requests: {Summary}")]
    private static partial void RequestsSummarised(ILogger logger, string summary);

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {ElapsedMs:0.000}ms player={PlayerId} from={Remote}")]
    private static partial void RequestServed(ILogger logger, string method, string path, int status, double elapsedMs, string playerId, string remote);
}
