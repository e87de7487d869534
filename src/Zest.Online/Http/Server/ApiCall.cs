using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zest.Online.Core;

namespace Zest.Online.Http.Server;

/// <summary>
/// What every endpoint does around its core call: finds the caller from the bearer token, reads the JSON body,
/// writes the answer, and turns every failure into a problem body with the failure's service and reason.
/// </summary>
internal sealed class ApiCall(ServicesCore core, ILogger logger)
{
    /// <summary>The key under which the caller's player id is left for the request log.</summary>
    public const string PlayerItem = "zest.player";

    private static readonly byte[] EmptyBody = [];

    public ServicesCore Core { get; } = core;

    /// <summary>Runs a call that needs a signed-in caller and answers with <typeparamref name="T"/> as JSON.</summary>
    public Task Authorized<T>(HttpContext context, ServiceKind service, Func<string, T> call)
    {
        return Run(context, service, () =>
        {
            var caller = Caller(context, service);
            return WriteJson(context, StatusCodes.Status200OK, call(caller));
        });
    }

    /// <summary>As <see cref="Authorized{T}(HttpContext, ServiceKind, Func{string, T})"/> for calls that read a body first.</summary>
    public Task AuthorizedAsync<T>(HttpContext context, ServiceKind service, Func<string, Task<T>> call)
    {
        return Run(context, service, async () =>
        {
            var caller = Caller(context, service);
            var result = await call(caller).ConfigureAwait(false);
            await WriteJson(context, StatusCodes.Status200OK, result).ConfigureAwait(false);
        });
    }

    /// <summary>Runs a call that needs a signed-in caller and answers 204 without a body.</summary>
    public Task Authorized(HttpContext context, ServiceKind service, Action<string> call)
    {
        return Run(context, service, () =>
        {
            call(Caller(context, service));
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        });
    }

    /// <summary>Runs a call open to anybody (health).</summary>
    public Task Anonymous<T>(HttpContext context, ServiceKind service, Func<T> call)
    {
        return Run(context, service, () => WriteJson(context, StatusCodes.Status200OK, call()));
    }

    /// <summary>Runs a call open to anybody that reads a body (sign-in).</summary>
    public Task AnonymousAsync<T>(HttpContext context, ServiceKind service, Func<Task<T>> call)
    {
        return Run(context, service, async () =>
        {
            var result = await call().ConfigureAwait(false);
            await WriteJson(context, StatusCodes.Status200OK, result).ConfigureAwait(false);
        });
    }

    /// <summary>
    /// Reads the body as <typeparamref name="T"/>. An empty body gives <paramref name="whenEmpty"/>, or an
    /// InvalidArgument failure when there is no default; so does JSON that is malformed or of the wrong shape.
    /// </summary>
    public static async Task<T> ReadBody<T>(HttpContext context, ServiceKind service, T? whenEmpty = null)
        where T : class
    {
        var bytes = await ReadAll(context, service).ConfigureAwait(false);
        if (bytes.Length == 0)
        {
            return whenEmpty ?? throw new ServiceException(service, ServiceFailureReason.InvalidArgument, "The request needs a JSON body.");
        }

        try
        {
            return JsonSerializer.Deserialize<T>(bytes, ServiceJson.Options)
                ?? whenEmpty
                ?? throw new ServiceException(service, ServiceFailureReason.InvalidArgument, "The request needs a JSON body.");
        }
        catch (JsonException e)
        {
            var where = e.Path is null ? string.Empty : $" at {e.Path}";
            throw new ServiceException(service, ServiceFailureReason.InvalidArgument, $"The request body is not valid JSON for this call{where}.");
        }
    }

    public static Task WriteProblem(HttpContext context, ServiceProblem problem)
    {
        context.Response.StatusCode = problem.Status;
        return context.Response.WriteAsJsonAsync(problem, ServiceJson.Options, "application/problem+json", context.RequestAborted);
    }

    private string Caller(HttpContext context, ServiceKind service)
    {
        var caller = Core.Authorize(BearerToken(context.Request), service);
        context.Items[PlayerItem] = caller;
        return caller;
    }

    private static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    private static async Task<byte[]> ReadAll(HttpContext context, ServiceKind service)
    {
        if (context.Request.ContentLength == 0)
        {
            return EmptyBody;
        }

        try
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
            return buffer.ToArray();
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel refuses bodies over its size limit while they are read.
            throw new ServiceException(service, ServiceFailureReason.InvalidArgument, $"The request body was refused: {e.Message}");
        }
    }

    private static Task WriteJson<T>(HttpContext context, int status, T value)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(value, ServiceJson.Options, context.RequestAborted);
    }

    private async Task Run(HttpContext context, ServiceKind service, Func<Task> body)
    {
        try
        {
            await body().ConfigureAwait(false);
        }
        catch (ServiceException e)
        {
            await WriteProblem(context, ProblemStatus.Problem(e.Service, e.Reason, e.Message)).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nothing to answer.
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException && !context.Response.HasStarted)
        {
            // The shared store is away: the caller may try again later, which is what Unavailable says.
            Core.StoreFailures.Add();
            logger.LogWarning("The state store failed in {Method} {Path}: {Message}", context.Request.Method, context.Request.Path.Value, e.Message);
            await WriteProblem(context, ProblemStatus.Problem(service, ServiceFailureReason.Unavailable, "The services' store does not answer; try again shortly.")).ConfigureAwait(false);
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            // A fault of ours: log it in full, tell the caller only that it happened, and keep serving.
            logger.LogError(e, "Unhandled failure in {Method} {Path}", context.Request.Method, context.Request.Path.Value);
            await WriteProblem(context, ProblemStatus.Problem(service, ServiceFailureReason.Unknown, "The service failed to handle the request.")).ConfigureAwait(false);
        }
    }
}
