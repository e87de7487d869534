/*
 * Sends hand-written HTTP requests to the services running on a loopback endpoint and checks both
 * the answers and what the services hold afterwards. Each test gets its own services, started by
 * InitializeAsync, because xunit makes a new instance of the class per test. The usual path is
 * SignIn for a token, Send for the request, then AssertProblem for a refusal. Tests that depend on
 * time move the services' clock themselves, and some read the core's counts or the log to see
 * effects that no answer shows. A few use the game's client instead, to check how it turns the
 * same answers into exceptions.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Zest.Online.Core;

namespace Zest.Online.Tests.Http;

/// <summary>What arrives at the HTTP API from outside the game's own client: raw JSON, headers and tokens of any kind.</summary>
public sealed class HttpWireTests : IAsyncLifetime
{
    private readonly HttpClient _http = new();
    private LoopbackServices _services = null!;

    public async Task InitializeAsync()
    {
        _services = await LoopbackServices.StartAsync();
        // Every relative path in these tests resolves against this address, so the services must
        // be started first.
        _http.BaseAddress = _services.Endpoint;
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _services.DisposeAsync();
    }

    /// <summary>
    /// Each call makes an anonymous sign-in with an empty object as body and returns the access
    /// token. Tests call it twice when they need two players.
    /// </summary>
    private async Task<string> SignIn()
    {
        using var response = await _http.PostAsync("v1/auth/anonymous", new StringContent("{}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("accessToken").GetString()!;
    }

    /// <summary>
    /// Sends one request and returns the status with the parsed body. A null json sends no content
    /// at all, which differs from an empty string: that goes out as an empty JSON body. The token
    /// wins over rawAuthorization, and with both null the request carries no Authorization header.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Problem)> Send(HttpMethod method, string path, string? json, string? token, string? rawAuthorization = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        else if (rawAuthorization is not null)
        {
            // Skipping validation lets a malformed value such as "Bearer " with nothing after it
            // reach the server as written.
            request.Headers.TryAddWithoutValidation("Authorization", rawAuthorization);
        }

        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty text is not valid JSON and would throw here, so it is read as an empty object.
        // A later GetProperty then fails the test instead.
        using var document = JsonDocument.Parse(text.Length == 0 ? "{}" : text);
        // The clone outlives the document, which is disposed on return and would take the
        // element's memory with it.
        return (response.StatusCode, document.RootElement.Clone());
    }

    /// <summary>
    /// Checks the whole problem shape. The status must agree in two places, the HTTP answer and the
    /// body's own field, while the detail only has to be non-blank because its wording is not part
    /// of this check.
    /// </summary>
    private static void AssertProblem((HttpStatusCode Status, JsonElement Problem) answer, HttpStatusCode status, string service, string reason)
    {
        Assert.Equal(status, answer.Status);
        Assert.Equal(service, answer.Problem.GetProperty("service").GetString());
        Assert.Equal(reason, answer.Problem.GetProperty("reason").GetString());
        Assert.Equal((int)status, answer.Problem.GetProperty("status").GetInt32());
        Assert.False(string.IsNullOrWhiteSpace(answer.Problem.GetProperty("detail").GetString()));
    }

    /// <summary>
    /// Each entry is a label and a body for creating a lobby. The "too deep" body is complete JSON:
    /// 40 nested objects inside the outer one need 41 closing braces, so its refusal cannot come
    /// from cut-off text.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "not json", "{\"name\": \"m\", \"maxPlayers\": " },
        { "wrong type", "{\"name\": \"m\", \"maxPlayers\": \"four\"}" },
        { "number too big", "{\"name\": \"m\", \"maxPlayers\": 99999999999999}" },
        { "unknown visibility", "{\"name\": \"m\", \"maxPlayers\": 4, \"options\": {\"data\": {\"k\": {\"value\": \"v\", \"visibility\": \"secret\"}}}}" },
        { "visibility as number", "{\"name\": \"m\", \"maxPlayers\": 4, \"options\": {\"data\": {\"k\": {\"value\": \"v\", \"visibility\": 7}}}}" },
        { "data entry without value", "{\"name\": \"m\", \"maxPlayers\": 4, \"options\": {\"data\": {\"k\": {\"visibility\": \"public\"}}}}" },
        { "null entry", "{\"name\": \"m\", \"maxPlayers\": 4, \"options\": {\"data\": {\"k\": null}}}" },
        { "missing name", "{\"maxPlayers\": 4}" },
        { "json null", "null" },
        { "array", "[1, 2]" },
        { "empty", "" },
        { "too deep", "{\"name\": \"m\", \"maxPlayers\": 4, \"extra\": " + string.Concat(Enumerable.Repeat("{\"a\": ", 40)) + "1" + new string('}', 41) },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task MalformedOrMisshapenJsonIsAnInvalidArgumentAndCreatesNothing(string what, string body)
    {
        // A valid token makes sure the refusal is about the body and not about the credentials.
        var token = await SignIn();
        var answer = await Send(HttpMethod.Post, "v1/lobbies", body, token);
        AssertProblem(answer, HttpStatusCode.BadRequest, "Lobby", "InvalidArgument");
        // Looks into the core directly, since a refusal alone would not prove that no lobby was
        // left behind. The label names the failing case.
        Assert.True(_services.Host.Core.Lobbies.Count == 0, what);

        // The service is still up and serves the same caller.
        var created = await Send(HttpMethod.Post, "v1/lobbies", "{\"name\": \"m\", \"maxPlayers\": 4}", token);
        Assert.Equal(HttpStatusCode.OK, created.Status);
    }

    [Fact]
    public async Task QueryOrdersAndFiltersWithNullEntriesAreInvalidNotFaults()
    {
        var token = await SignIn();
        AssertProblem(await Send(HttpMethod.Post, "v1/lobbies/query", "{\"order\": [null]}", token), HttpStatusCode.BadRequest, "Lobby", "InvalidArgument");
        AssertProblem(await Send(HttpMethod.Post, "v1/lobbies/query", "{\"filters\": [null]}", token), HttpStatusCode.BadRequest, "Lobby", "InvalidArgument");
        // This filter is an object with a field and an operator but no value, so it passes a plain
        // null check on the entry.
        AssertProblem(await Send(HttpMethod.Post, "v1/lobbies/quickjoin", "{\"filters\": [{\"field\": \"name\", \"operator\": \"contains\"}]}", token), HttpStatusCode.BadRequest, "Lobby", "InvalidArgument");
    }

    [Fact]
    public async Task BodiesOverTheSizeLimitAreRefusedAsInvalid()
    {
        var token = await SignIn();
        // The JSON is well formed and its single value alone is 100,000 bytes, so size is what
        // sets it apart from a valid request.
        var huge = "{\"name\": \"m\", \"maxPlayers\": 4, \"options\": {\"data\": {\"k\": {\"value\": \"" + new string('x', 100_000) + "\"}}}}";
        AssertProblem(await Send(HttpMethod.Post, "v1/lobbies", huge, token), HttpStatusCode.BadRequest, "Lobby", "InvalidArgument");
        Assert.Equal(0, _services.Host.Core.Lobbies.Count);
    }

    /// <summary>
    /// Label, token, raw header. At most one of the last two is set, matching the choice Send makes
    /// between them.
    /// </summary>
    public static TheoryData<string, string?, string?> BadCredentials => new()
    {
        { "no header", null, null },
        { "forged token", "a_forged-token-that-was-never-issued", null },
        { "over-long token", new string('a', 5000), null },
        { "other scheme", null, "Basic dXNlcjpwYXNz" },
        { "empty bearer", null, "Bearer " },
    };

    [Theory]
    [MemberData(nameof(BadCredentials))]
    public async Task MissingOrForgedTokensAreUnauthorizedForTheCalledService(string what, string? token, string? header)
    {
        // The token is dropped on purpose: a signed-in player exists, yet the requests below carry
        // nothing of that player.
        await SignIn();
        // The same credentials go to two services, and each problem must name the service that was
        // called.
        AssertProblem(await Send(HttpMethod.Post, "v1/lobbies/query", "{}", token, header), HttpStatusCode.Unauthorized, "Lobby", "Unauthorized");
        AssertProblem(await Send(HttpMethod.Post, "v1/relay/allocations", "{\"maxConnections\": 5}", token, header), HttpStatusCode.Unauthorized, "Relay", "Unauthorized");
        Assert.True(_services.Host.Core.Relay.Count == 0, what);
    }

    [Fact]
    public async Task ARequestFloodIsRateLimitedPerPlayerWhileOthersAreServed()
    {
        var flooder = await SignIn();
        var other = await SignIn();
        var statuses = new List<HttpStatusCode>();
        // The clock stands where it is during the loop, so the 80 requests draw on one allowance
        // without time giving any back.
        for (var i = 0; i < 80; i++)
        {
            statuses.Add((await Send(HttpMethod.Post, "v1/lobbies/query", "{}", flooder)).Status);
        }

        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // Asked only after the flooder has been refused, which shows that the limit is held per
        // player and not for the address both share.
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, "v1/lobbies/query", "{}", other)).Status);
        AssertProblem(await Send(HttpMethod.Post, "v1/lobbies/query", "{}", flooder), HttpStatusCode.TooManyRequests, "Lobby", "RateLimited");

        // One second on the services' clock must give back enough for at least one more request.
        _services.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, "v1/lobbies/query", "{}", flooder)).Status);
    }

    [Fact]
    public async Task UnknownPathsAndIdsAnswerInTheProblemShape()
    {
        var token = await SignIn();
        var unknownPath = await Send(HttpMethod.Get, "v1/nothing-here", null, token);
        // Checked by hand because AssertProblem needs a service name, and this path belongs to
        // none that the test names.
        Assert.Equal(HttpStatusCode.NotFound, unknownPath.Status);
        Assert.Equal("NotFound", unknownPath.Problem.GetProperty("reason").GetString());
        AssertProblem(await Send(HttpMethod.Post, "v1/relay/allocations/not-a-guid/joincode", null, token), HttpStatusCode.BadRequest, "Relay", "InvalidArgument");
        // An id of 300 characters is refused as invalid, whereas a short unknown id such as
        // "no-such-lobby" is answered with NotFound.
        AssertProblem(await Send(HttpMethod.Get, "v1/lobbies/" + new string('x', 300), null, token), HttpStatusCode.BadRequest, "Lobby", "InvalidArgument");
    }

    [Fact]
    public async Task TheClientReadsAProblemFromAnyServiceAsTheTypedFailure()
    {
        // A problem body is authoritative over the status code: the client rebuilds exactly the service, reason and message.
        var token = await SignIn();
        // With its own token store the client signs in as a separate player from the raw token
        // above, and both must get the same detail text.
        using var client = OnlineServices.ForEndpoint(_services.Endpoint, new MemorySessionTokenStore());
        await client.Auth.SignInAnonymouslyAsync();
        var e = await Assert.ThrowsAsync<ServiceException>(() => client.Lobby.GetLobbyAsync("no-such-lobby"));
        var raw = await Send(HttpMethod.Get, "v1/lobbies/no-such-lobby", null, token);
        Assert.Equal((ServiceKind.Lobby, ServiceFailureReason.NotFound), (e.Service, e.Reason));
        Assert.Equal(raw.Problem.GetProperty("detail").GetString(), e.Message);
    }

    [Fact]
    public async Task NothingAnsweringIsAnUnavailableFailure()
    {
        // Taken before the stop, so that the client is pointed at an address where the services
        // did run.
        var endpoint = _services.Endpoint;
        await _services.Host.StopAsync();
        using var client = OnlineServices.ForEndpoint(endpoint, new MemorySessionTokenStore());
        var init = await Assert.ThrowsAsync<ServiceException>(() => client.InitializeAsync());
        Assert.Equal(ServiceFailureReason.Unavailable, init.Reason);
        Assert.False(client.IsInitialized);
        var signIn = await Assert.ThrowsAsync<ServiceException>(() => client.Auth.SignInAnonymouslyAsync());
        Assert.Equal((ServiceKind.Auth, ServiceFailureReason.Unavailable), (signIn.Service, signIn.Reason));
    }

    [Fact]
    public async Task EveryRequestIsLoggedWithItsPlayerAndNoTokenEverAppearsInTheLog()
    {
        using var client = OnlineServices.ForEndpoint(_services.Endpoint, new MemorySessionTokenStore());
        var session = await client.Auth.SignInAnonymouslyAsync();
        await client.Lobby.CreateLobbyAsync("m", 4);
        await Assert.ThrowsAsync<ServiceException>(() => client.Lobby.GetLobbyAsync("missing"));
        // The log is read after the host has stopped, not while it is still serving.
        await _services.Host.StopAsync();

        var log = _services.Log.ToString();
        Assert.Contains($"POST /v1/auth/anonymous 200", log);
        Assert.Contains($"POST /v1/lobbies 200", log);
        Assert.Contains($"player={session.PlayerId}", log);
        Assert.Contains("GET /v1/lobbies/missing 404", log);
        Assert.DoesNotContain(session.AccessToken, log);
        Assert.DoesNotContain(session.SessionToken, log);
    }

    [Fact]
    public async Task SignInsAreLimitedPerAddress()
    {
        // Separate services with a burst of 3, so the strict limit does not touch the ones the
        // other sign-ins use.
        await using var strict = await LoopbackServices.StartAsync(new ServiceLimits { SignInBurst = 3, SignInsPerSecond = 1 });
        using var http = new HttpClient { BaseAddress = strict.Endpoint };
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            using var response = await http.PostAsJsonAsync("v1/auth/anonymous", new { });
            statuses.Add(response.StatusCode);
        }

        // Three sign-ins use up the burst and the fourth is refused. The count below shows that
        // the refused one made no player.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(3, strict.Host.Core.Auth.PlayerCount);
    }

    [Fact]
    public async Task AFloodOfRefusedRequestsCostsAFewLinesAndOneSummaryNotALineEach()
    {
        for (var i = 0; i < 300; i++)
        {
            var (status, _) = await Send(HttpMethod.Get, "v1/lobbies/x", null, token: "a_forged");
            Assert.Equal(HttpStatusCode.Unauthorized, status);
        }

        var flooded = _services.Log.ToString();
        // At least one refusal must be logged, but at most 20 of the 300.
        Assert.InRange(Lines(flooded, "GET /v1/lobbies/x 401"), 1, 20);

        // Moves past the logging window; the sign-in that follows is the request after which the
        // summary is expected.
        _services.Clock.Advance(TimeSpan.FromSeconds(11));
        await SignIn();
        var log = _services.Log.ToString();
        Assert.Single(log.Split('\n'), l => l.Contains("requests not logged in the 11 s before (401: ", StringComparison.Ordinal));
        // Logged and summarised refusals must add up to 300: with 12 lines written during the
        // flood, the summary has to say 288.
        Assert.Contains($"(401: {300 - Lines(flooded, "GET /v1/lobbies/x 401")})", log);
        Assert.Contains("POST /v1/auth/anonymous 200", log);
    }

    /// <summary>
    /// Counts lines holding the fragment, not occurrences, so a line that held it twice would count
    /// once.
    /// </summary>
    private static int Lines(string log, string fragment) => log.Split('\n').Count(l => l.Contains(fragment, StringComparison.Ordinal));
}
