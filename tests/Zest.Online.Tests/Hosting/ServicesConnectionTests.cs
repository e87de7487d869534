/*
 * Covers how ServicesConnection.ConnectAsync decides between using services that already answer,
 * embedding them in this process, and starting them as a background program. Each test sets up an
 * endpoint (free, served, remote or held by a plain TCP listener), connects, and checks
 * IsEmbedded, the log lines or the exception. Passing a BackgroundServices selects the background
 * path, where a failed start throws instead of returning a connection. The last test uses a manual
 * clock and a log writer to see that a connected game keeps shared services from going idle.
 */
using Microsoft.Extensions.Logging;
using System.Net;
using System.Net.Sockets;
using Zest.Online.Hosting;

namespace Zest.Online.Tests.Hosting;

public sealed class ServicesConnectionTests
{
    /// <summary>
    /// Only the relay port is left to the system. The HTTP port of embedded services comes from the
    /// endpoint passed to ConnectAsync.
    /// </summary>
    private static readonly ServicesHostOptions EphemeralRelay = new() { RelayPort = 0 };

    // For probes that must get an answer: on a busy machine the first request to services in this process can
    // take well over the game's second. Probes meant to go unanswered keep short limits: they end the same way early.
    private static readonly TimeSpan AnsweringProbe = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Binds port 0, reads the port the system chose and releases it on return. The port is free at
    /// that moment but not reserved, so callers should use it straight away.
    /// </summary>
    private static Uri FreeLoopbackEndpoint()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/");
    }

    [Fact]
    public async Task WhenNothingAnswersTheFirstProcessEmbedsTheServicesAndTheNextOneUsesThem()
    {
        var endpoint = FreeLoopbackEndpoint();
        var log = new List<string>();

        await using var first = await ServicesConnection.ConnectAsync(endpoint, new MemorySessionTokenStore(), log.Add, EphemeralRelay, AnsweringProbe);
        Assert.True(first.IsEmbedded);
        Assert.Equal(endpoint, first.Endpoint);
        // Looks at the last line only, as connecting may log other lines before the outcome.
        Assert.Contains("started the embedded services", log[^1]);

        // Same endpoint, same options: the only difference is that the first connection now
        // answers there, so this one must not embed a second host.
        await using var second = await ServicesConnection.ConnectAsync(endpoint, new MemorySessionTokenStore(), log.Add, EphemeralRelay, AnsweringProbe);
        Assert.False(second.IsEmbedded);
        Assert.Equal($"Online services: using {endpoint}", log[^1]);

        // Both see the same lobbies: the embedded one through the core, the other over HTTP.
        await first.Services.Auth.SignInAnonymouslyAsync();
        await second.Services.Auth.SignInAnonymouslyAsync();
        var lobby = await first.Services.Lobby.CreateLobbyAsync("Lobby_1", 4);
        Assert.Equal(lobby.Id, (await second.Services.Lobby.QuickJoinLobbyAsync()).Id);
        var allocation = await first.Services.Relay.CreateAllocationAsync(40);
        // The allocation must name the embedded host's actual relay port, which was chosen by the
        // system and cannot be known from the options.
        Assert.Equal(first.EmbeddedHost!.RelayEndpoint, allocation.RelayServer);
    }

    [Fact]
    public async Task AGivenEndpointThatAnswersIsUsedAsItIs()
    {
        await using var running = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0 });
        var log = new List<string>();
        await using var connection = await ServicesConnection.ConnectAsync(running.HttpEndpoint, new MemorySessionTokenStore(), log.Add,
            probeTimeout: AnsweringProbe);
        Assert.False(connection.IsEmbedded);
        await connection.Services.InitializeAsync();
        // Connecting logs one line, and initializing the services adds none.
        Assert.Single(log);
    }

    [Fact]
    public async Task ARemoteEndpointThatDoesNotAnswerIsNotServedHere()
    {
        var log = new List<string>();

        // A documentation address (TEST-NET-1): nothing routes there, and it is not this machine's to serve.
        await using var connection = await ServicesConnection.ConnectAsync(
            new Uri("http://192.0.2.1:7450/"), new MemorySessionTokenStore(), log.Add, probeTimeout: TimeSpan.FromMilliseconds(200));
        Assert.False(connection.IsEmbedded);
        Assert.Contains("only a loopback endpoint can be served", Assert.Single(log));
    }

    [Fact]
    public async Task APortHeldByAnotherProgramIsReportedAndNotEmbedded()
    {
        // The listener never accepts or replies. The system still completes the TCP connection, so
        // the probe ends by its 200 ms limit, not by a refused connection, and embedding then
        // fails because the port is taken.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var endpoint = new Uri($"http://127.0.0.1:{((IPEndPoint)squatter.LocalEndpoint).Port}/");
        var log = new List<string>();
        await using var connection = await ServicesConnection.ConnectAsync(
            endpoint, new MemorySessionTokenStore(), log.Add, EphemeralRelay, TimeSpan.FromMilliseconds(200));
        Assert.False(connection.IsEmbedded);
        Assert.Contains("could not start", Assert.Single(log));
    }

    /// <summary>
    /// The two ways a background start can fail: the program does not exist, or it starts, writes
    /// its reason to the log and ends.
    /// </summary>
    public static TheoryData<string> FailedBackgroundStarts => new() { "no program", "serve fails" };

    [Theory]
    [MemberData(nameof(FailedBackgroundStarts))]
    public async Task ABackgroundStartThatFailsSaysWhyInsteadOfReportingSuccess(string how)
    {
        var endpoint = FreeLoopbackEndpoint();
        // Holds the log file and the path of the missing program, and is deleted in the finally
        // block even when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("zest-background-").FullName;
        try
        {
            var logPath = Path.Combine(folder, "services.log");
            // "serve fails" writes what a serve that cannot listen writes to its log, and ends.
            var background = how == "no program"
                ? new BackgroundServices(Path.Combine(folder, "no-such-zest"), [], logPath, TimeSpan.FromSeconds(30))
                : new BackgroundServices("/bin/sh", ["-c", $"echo 'Online services could not start (process 1): the relay is taken' >> '{logPath}'"],
                    logPath, TimeSpan.FromSeconds(30));
            var log = new List<string>();

            // The relay port is a concrete free one here, not 0. The start wait of 20 seconds is
            // an upper limit for noticing the failure.
            var failure = await Assert.ThrowsAsync<IOException>(() => ServicesConnection.ConnectAsync(endpoint, new MemorySessionTokenStore(),
                log.Add, new ServicesHostOptions { RelayPort = FreeUdpPort() }, TimeSpan.FromMilliseconds(200), background: background,
                startWait: TimeSpan.FromSeconds(20)));

            // A missing program is reported as such. A program that ran and ended must be
            // explained by the line it left in its log, so the message has to carry that text.
            Assert.Contains(how == "no program" ? "could not be started" : "the relay is taken", failure.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task PortsHeldByAProgramThatIsNotTheServicesAreWaitedForThenReported()
    {
        // Holds the HTTP port for the whole test without ever answering, so the services can
        // neither be reached nor started there.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var endpoint = new Uri($"http://127.0.0.1:{((IPEndPoint)squatter.LocalEndpoint).Port}/");
        var background = new BackgroundServices("/bin/false", [], Path.Combine(Path.GetTempPath(), $"zest-{Guid.NewGuid():N}.log"), TimeSpan.FromSeconds(30));
        var log = new List<string>();

        // A held port might belong to services that are still starting, so the connection waits
        // before it gives up. One second of startWait keeps that short, and the separate exception
        // type tells this case from a failed start.
        var failure = await Assert.ThrowsAsync<PortsHeldException>(() => ServicesConnection.ConnectAsync(endpoint, new MemorySessionTokenStore(),
            log.Add, new ServicesHostOptions { RelayPort = FreeUdpPort() }, TimeSpan.FromMilliseconds(200), background: background,
            startWait: TimeSpan.FromSeconds(1)));

        Assert.Contains("does not answer as the online services", failure.Message);
        Assert.Contains(log, line => line.Contains("waiting for the services to start"));
    }

    /// <summary>
    /// The UDP counterpart of FreeLoopbackEndpoint, with the same limit: the port is released on
    /// return and another program could take it.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public async Task AGameUsingBackgroundServicesThatAnotherGameStartedKeepsThemFromIdling()
    {
        // The host measures idleness on this clock, so an hour can pass at once. The clock is not
        // moved again, so a later IdleFor below an hour can only come from new activity.
        var clock = new ManualClock();
        // Receives the host's request log through the logger provider, which makes health requests
        // countable without touching the host.
        var requests = new HealthRequests();
        using var loggers = LoggerFactory.Create(l => l.AddProvider(new TextWriterLoggerProvider(requests)));
        await using var running = await ServicesHost.StartAsync(new ServicesHostOptions
        {
            HttpPort = 0, RelayPort = 0, Clock = clock, LoggerFactory = loggers,
        });
        clock.Advance(TimeSpan.FromHours(1));
        Assert.True(running.IdleFor >= TimeSpan.FromHours(1));
        var unused = new BackgroundServices("/bin/false", [], Path.Combine(Path.GetTempPath(), $"zest-{Guid.NewGuid():N}.log"), TimeSpan.FromSeconds(3));

        await using var connection = await ServicesConnection.ConnectAsync(running.HttpEndpoint, new MemorySessionTokenStore(), _ => { },
            probeTimeout: AnsweringProbe, background: unused);
        // Taken after connecting, so the probe made by ConnectAsync is not mistaken for the later
        // requests that keep the services awake.
        var probes = requests.Count;
        // Waits in real time for the next health request, because the manual clock drives only the
        // host.
        await requests.Next.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(requests.Count > probes);
        Assert.True(running.IdleFor < TimeSpan.FromHours(1), $"idle for {running.IdleFor}");
    }

    /// <summary>Counts the request log's health lines and signals each new one.</summary>
    private sealed class HealthRequests : StringWriter
    {
        /// <summary>
        /// Replaced on each health line, so one source stands for exactly one signal. Asynchronous
        /// continuations keep a waiting test from running on the thread that writes the log.
        /// </summary>
        private TaskCompletionSource _next = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _count;

        public int Count => Volatile.Read(ref _count);

        /// <summary>
        /// Gives the task for the next line still to come. A line logged before this is read does
        /// not complete it.
        /// </summary>
        public Task Next => Volatile.Read(ref _next).Task;

        public override void WriteLine(string? value)
        {
            // Other lines are dropped and nothing is passed to the base writer, so the text buffer
            // does not grow.
            if (value is null || !value.Contains("/health", StringComparison.Ordinal)) return;
            Interlocked.Increment(ref _count);
            // The count is raised first, so a woken waiter already sees the higher number. The new
            // source is in place before the old one completes, so a waiter that asks for Next
            // again gets a fresh task, not the finished one.
            Interlocked.Exchange(ref _next, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
        }
    }
}
