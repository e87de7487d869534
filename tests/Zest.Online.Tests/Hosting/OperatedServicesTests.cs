/*
 * Runs the services as an operator would, either as a `ServicesHost` or through
 * `ServeCommand.RunAsync` with command-line arguments, and checks what is visible from outside:
 * metrics text, health answers, log lines, exit code and the datagrams peers receive. Tests of the
 * command get the running host from its started callback, act on it through real HTTP and UDP,
 * then cancel a token and await the run. The log is read only after that await, when it is
 * complete.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Zest.Online.Core;
using Zest.Online.Hosting;
using Zest.Online.Tests.Relay;
using Zest.Relay.Protocol;

namespace Zest.Online.Tests.Hosting;

/// <summary>What an operator sees and does: metrics, health, structured logs, drain, a proxy in front.</summary>
public sealed class OperatedServicesTests
{
    /// <summary>
    /// Bounds each wait, so a run that hangs fails with a timeout instead of blocking the test run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task TheMetricsParseAndMoveWithRequestsAndRelayedDatagrams()
    {
        await using var host = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0 });
        using var http = new HttpClient();
        // A baseline, so the forwarding counters are compared by how much they grew and not by
        // their totals.
        var before = PrometheusText.Parse(await http.GetStringAsync(host.MetricsEndpoint));

        using var hostDevice = OnlineServices.ForEndpoint(host.HttpEndpoint, new MemorySessionTokenStore());
        using var clientDevice = OnlineServices.ForEndpoint(host.HttpEndpoint, new MemorySessionTokenStore());
        await hostDevice.Auth.SignInAnonymouslyAsync();
        await clientDevice.Auth.SignInAnonymouslyAsync();
        var allocation = await hostDevice.Relay.CreateAllocationAsync(4);
        var join = await clientDevice.Relay.JoinAllocationAsync(await hostDevice.Relay.GetJoinCodeAsync(allocation.AllocationId));
        using var hostPeer = new RawRelayPeer(new IPEndPoint(IPAddress.Loopback, host.RelayPort));
        using var clientPeer = new RawRelayPeer(new IPEndPoint(IPAddress.Loopback, host.RelayPort));
        hostPeer.Bind(allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData, [], secure: false);
        clientPeer.Bind(join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData, secure: false);
        for (var i = 0; i < 3; i++)
        {
            clientPeer.SendData(RelayProtocol.HostSlot, [1, 2, 3, 4]);
            // Waiting for each datagram at the host proves it was forwarded before the metrics are
            // read.
            hostPeer.Receive();
        }

        // No peer sits in slot 99, so the relay drops this one. A drop sends nothing back to wait
        // for, hence the barrier before the second reading.
        clientPeer.SendData(99, [1]);
        clientPeer.Barrier();

        var after = PrometheusText.Parse(await http.GetStringAsync(host.MetricsEndpoint));
        Assert.Equal(3, after["zest_relay_datagrams_forwarded_total"] - before["zest_relay_datagrams_forwarded_total"]);
        // Forwarded bytes include the data header: three datagrams, each of the header plus 4
        // payload bytes.
        Assert.Equal(3 * (RelayProtocol.DataHeaderLength + 4), after["zest_relay_forwarded_bytes_total"] - before["zest_relay_forwarded_bytes_total"]);
        Assert.Equal(1, after["zest_relay_datagrams_dropped_total{reason=\"no_peer\"}"]);
        // Two binds and four data datagrams make six, and the barrier's own traffic brings it to
        // at least seven.
        Assert.True(after["zest_relay_datagrams_received_total"] >= 7);
        Assert.Equal(2, after["zest_relay_bound_peers"]);
        Assert.Equal(1, after["zest_relay_bound_allocations"]);
        Assert.Equal(2, after["zest_players_signed_in"]);
        // Requests are split into series by their labels, so the sum takes those matching both the
        // route and the status. The route label has no leading slash.
        Assert.Equal(2, PrometheusText.Sum(after, "http_requests_received_total", "endpoint=\"v1/auth/anonymous\"", "code=\"200\""));
        Assert.True(PrometheusText.Sum(after, "http_request_duration_seconds_count", "endpoint=\"v1/relay/allocations\"") >= 1);
        Assert.True(after["process_working_set_bytes"] > 0);
        Assert.Contains(after.Keys, k => k.StartsWith("dotnet_collection_count_total", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AMetricsPortOfItsOwnServesTheMetricsAndTheApiPortDoesNot()
    {
        // A metrics port of 0 still asks for a separate listener, on a free port. Each listener
        // must then answer only its own paths: metrics on one, health on the other.
        await using var host = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0, MetricsPort = 0 });
        Assert.NotEqual(host.HttpPort, host.MetricsEndpoint.Port);
        using var http = new HttpClient();

        Assert.Contains("zest_relay_bound_peers", await http.GetStringAsync(host.MetricsEndpoint));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(host.HttpEndpoint, "metrics"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(host.MetricsEndpoint, "/health"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(host.HttpEndpoint, "health"))).StatusCode);
    }

    [Fact]
    public async Task JsonLogLinesParseAndCarryTheMessagesFields()
    {
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        // `SetResult` is called from inside the command's started callback. Without this option
        // the rest of the test could run inline there and hold up the command it is waiting for.
        var started = new TaskCompletionSource<ServicesHost>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The environment lookup answers null for every name, so variables set on the machine
        // cannot change the outcome.
        var run = ServeCommand.RunAsync(["serve", "--http-port", "0", "--relay-port", "0", "--log-format", "json"], output, stop.Token, h => started.SetResult(h),
            environment: _ => null);
        var host = await started.Task.WaitAsync(Patience);
        using (var device = OnlineServices.ForEndpoint(host.HttpEndpoint, new MemorySessionTokenStore()))
        {
            await device.Auth.SignInAnonymouslyAsync();
        }

        stop.Cancel();
        // The run must end before the output is read; otherwise the closing line might be missing.
        Assert.Equal(ServeCommand.ExitOk, await run.WaitAsync(Patience));

        // `Parse` throws on a line that is not JSON, so a single plain-text line fails the test.
        var entries = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(entries, e => Assert.True(e.TryGetProperty("time", out _) && e.TryGetProperty("level", out _) && e.TryGetProperty("message", out _)));
        // Exactly one entry may carry this path, as the device made one sign-in. The template
        // keeps its placeholders, while the values arrive as separate fields.
        var request = Assert.Single(entries, e => e.TryGetProperty("Path", out var path) && path.GetString() == "/v1/auth/anonymous");
        Assert.Equal("POST", request.GetProperty("Method").GetString());
        Assert.Equal(200, request.GetProperty("Status").GetInt32());
        Assert.Equal("Zest.Online.Requests", request.GetProperty("category").GetString());
        Assert.Contains("{Method} {Path} {Status}", request.GetProperty("template").GetString());
        Assert.Contains(entries, e => e.GetProperty("message").GetString()!.StartsWith("Online services running", StringComparison.Ordinal)
                                      && e.GetProperty("HttpEndpoint").GetString() == host.HttpEndpoint.ToString());
        Assert.Equal("Online services stopped.", entries[^1].GetProperty("message").GetString());
    }

    [Theory]
    [InlineData("the host leaves")]
    [InlineData("a second stop")]
    [InlineData("the drain time runs out")]
    public async Task ADrainKeepsLiveMatchesRefusesNewPlayersThenClosesThePeersAndExitsCleanly(string end)
    {
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        // The first token starts the drain and this second one cuts it short, like an operator
        // asking twice.
        using var now = new CancellationTokenSource();
        var started = new TaskCompletionSource<ServicesHost>(TaskCreationOptions.RunContinuationsAsynchronously);
        var timed = end == "the drain time runs out";
        // 600 seconds is far beyond the 60 of `Patience`, so in the untimed cases a run that ends
        // in time was ended by the host leaving or by the second stop. With 1 second, the drain
        // time itself ends it.
        var run = ServeCommand.RunAsync(["serve", "--http-port", "0", "--relay-port", "0", "--drain-seconds", timed ? "1" : "600"], output, stop.Token,
            h => started.SetResult(h), now.Token, _ => null);
        var host = await started.Task.WaitAsync(Patience);

        using var hostDevice = OnlineServices.ForEndpoint(host.HttpEndpoint, new MemorySessionTokenStore());
        using var clientDevice = OnlineServices.ForEndpoint(host.HttpEndpoint, new MemorySessionTokenStore());
        await hostDevice.Auth.SignInAnonymouslyAsync();
        await clientDevice.Auth.SignInAnonymouslyAsync();
        var allocation = await hostDevice.Relay.CreateAllocationAsync(4);
        var join = await clientDevice.Relay.JoinAllocationAsync(await hostDevice.Relay.GetJoinCodeAsync(allocation.AllocationId));
        using var hostPeer = new RawRelayPeer(new IPEndPoint(IPAddress.Loopback, host.RelayPort));
        using var clientPeer = new RawRelayPeer(new IPEndPoint(IPAddress.Loopback, host.RelayPort));
        hostPeer.Bind(allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData, [], secure: false);
        clientPeer.Bind(join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData, secure: false);

        stop.Cancel();
        // Cancelling only asks for the drain; the checks below hold once it has begun.
        await host.Core.Drain.Started.WaitAsync(Patience);
        // Skipped in the timed case, where one second could run out in the middle of these checks.
        if (!timed)
        {
            // A drain that waits: the node says it is not ready, refuses newcomers, and the live match flows.
            using var http = new HttpClient();
            var ready = await http.GetAsync(new Uri(host.HttpEndpoint, "health/ready"));
            // Ready and live differ on purpose: a draining node should get no new traffic, yet it
            // must not be restarted while a match is on it.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            Assert.Contains("draining", await ready.Content.ReadAsStringAsync());
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(host.HttpEndpoint, "health/live"))).StatusCode);

            // This player signed in before the drain, so it is the allocation that is refused and
            // not the session.
            var refusedAllocation = await Assert.ThrowsAsync<ServiceException>(() => hostDevice.Relay.CreateAllocationAsync(4));
            Assert.Equal(ServiceFailureReason.Unavailable, refusedAllocation.Reason);
            using var newcomer = OnlineServices.ForEndpoint(host.HttpEndpoint, new MemorySessionTokenStore());
            var refusedSignIn = await Assert.ThrowsAsync<ServiceException>(() => newcomer.Auth.SignInAnonymouslyAsync());
            Assert.Equal(ServiceFailureReason.Unavailable, refusedSignIn.Reason);

            clientPeer.SendData(RelayProtocol.HostSlot, [7, 7]);
            Assert.Equal([7, 7], hostPeer.Receive()[RelayProtocol.DataHeaderLength..]);
        }

        // The leave message carries the proof held by the bound peer. With the only match over,
        // the drain has nothing left to wait for.
        if (end == "the host leaves") hostPeer.Send(RelayProtocol.WriteLeave(hostPeer.Proof));
        if (end == "a second stop") now.Cancel();
        Assert.Equal(ServeCommand.ExitOk, await run.WaitAsync(Patience));

        var text = output.ToString();
        if (end == "the host leaves")
        {
            // One byte only: a close caused by the host leaving carries no reason, while a
            // stopping relay adds one. The client is already closed by then, so the shutdown has 0
            // peers left to tell.
            Assert.Equal([(byte)RelayMessageKind.Closed], clientPeer.Receive());
            Assert.Contains("every relayed match has ended", text);
            Assert.Contains("told 0 bound peers", text);
        }
        else
        {
            Assert.Equal([(byte)RelayMessageKind.Closed, (byte)RelayCloseReason.RelayStopping], hostPeer.Receive());
            Assert.Equal([(byte)RelayMessageKind.Closed, (byte)RelayCloseReason.RelayStopping], clientPeer.Receive());
            Assert.Contains(timed ? "Drain time is up" : "Draining cut short", text);
            Assert.Contains("told 2 bound peers the relay is shutting down", text);
        }
    }

    [Fact]
    public async Task ATrustedProxyNamesThePlayerForTheSignInLimitAndAnyoneElsesHeaderIsIgnored()
    {
        // At 0.001 per second a new sign-in becomes available after 1,000 seconds, so no refill
        // can blur the test: two succeed and the third gets 429.
        var limits = new ServiceLimits { SignInBurst = 2, SignInsPerSecond = 0.001 };
        await using var behindProxy = await ServicesHost.StartAsync(new ServicesHostOptions
        {
            HttpPort = 0, RelayPort = 0, Limits = limits, TrustedProxies = [IPNetwork.Parse("127.0.0.0/8")],
        });
        // The same limits but no trusted proxies, so the trust setting is the only difference
        // between the hosts. The test's own requests come from loopback, which the range above
        // covers.
        await using var direct = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0, Limits = limits });

        // Behind the proxy each player has a budget of their own.
        Assert.Equal(new[] { 200, 200, 429 }, await SignIns(behindProxy, "203.0.113.5", 3));
        Assert.Equal(new[] { 200, 200 }, await SignIns(behindProxy, "203.0.113.6", 2));

        // Without a trusted proxy the header is the caller's word only: everyone from this address shares one budget.
        Assert.Equal(new[] { 200, 200 }, await SignIns(direct, "203.0.113.5", 2));
        // The two sign-ins above used up the budget of the real address, so a different header
        // value does not help.
        Assert.Equal(new[] { 429 }, await SignIns(direct, "203.0.113.6", 1));
    }

    /// <summary>
    /// Uses plain HTTP instead of the client library, because the test has to set the header itself
    /// and wants a refusal as a status number, not an exception.
    /// </summary>
    private static async Task<int[]> SignIns(ServicesHost host, string forwardedFor, int count)
    {
        using var http = new HttpClient();
        var statuses = new int[count];
        for (var i = 0; i < count; i++)
        {
            // Made anew in each round, because an `HttpRequestMessage` cannot be sent twice.
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(host.HttpEndpoint, "v1/auth/anonymous")) { Content = JsonContent.Create(new { }) };
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            using var response = await http.SendAsync(request);
            statuses[i] = (int)response.StatusCode;
        }

        return statuses;
    }
}
