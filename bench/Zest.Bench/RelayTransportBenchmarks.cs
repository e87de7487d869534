/*
 * Compares two UDP transports, each in an engine of its own, joined directly, through the relay
 * server or through the relay with sealed data. Setup connects them by the chosen route and the
 * two benchmarks then send reliable messages over that connection. Nothing moves by itself: Step
 * ticks both engines and polls both transports into the event lists, and PumpUntil repeats it
 * until a condition on those lists holds. Everything here runs on the benchmark's thread, so the
 * lists need no lock, and the benchmarks clear them before they send.
 */
using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Zest.Engine;
using Zest.Net;
using Zest.Online;
using Zest.Online.Core;
using Zest.Online.Relay;

namespace Zest.Bench;

/// <summary>The ways two UDP transports can be joined.</summary>
public enum TransportRoute
{
    Direct,
    Relay,
    RelaySecure,
}

/// <summary>
/// Messages between a host and a client over UDP on loopback, straight and through the relay server, side by
/// side in one run. Goals: sealed relay throughput at least 0.85 of direct (Op/s of <see cref="Stream"/>); added
/// one-way latency at most 0.5 ms at the median (half the difference of the <see cref="RoundTrip"/> medians).
/// </summary>
[Config(typeof(Config))]
public class RelayTransportBenchmarks
{
    public const int StreamMessages = 2000;

    private readonly List<TransportEvent> _hostEvents = [];
    private readonly List<TransportEvent> _clientEvents = [];
    private readonly byte[] _message = new byte[64];
    private RelayServer? _relay;
    private Engine.Engine _hostEngine = null!;
    private Engine.Engine _clientEngine = null!;
    private UdpTransport _host = null!;
    private UdpTransport _client = null!;
    private ulong _clientId;
    private Stopwatch _clock = null!;
    /// <summary>
    /// Clock reading at the latest Step; it starts at zero, so the first tick covers the time since
    /// the clock was started.
    /// </summary>
    private TimeSpan _last;

    [Params(TransportRoute.Direct, TransportRoute.Relay, TransportRoute.RelaySecure)]
    public TransportRoute Route { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _clock = Stopwatch.StartNew();
        _hostEngine = new Engine.Engine(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        _clientEngine = new Engine.Engine(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        _host = _hostEngine.CreateObject("host").AddComponent<UdpTransport>();
        _client = _clientEngine.CreateObject("client").AddComponent<UdpTransport>();
        if (Route == TransportRoute.Direct)
        {
            _host.SetConnectionData("127.0.0.1", 0);
            _host.ListenAddress = "127.0.0.1";
            Check(_host.StartServer());
            // Port 0 lets the system choose, so the client can be given the real port only after
            // the server has started.
            _client.SetConnectionData("127.0.0.1", _host.LocalPort);
        }
        else
        {
            var directory = new DeferredRelayDirectory();
            _relay = new RelayServer(directory);
            var port = _relay.Start(IPAddress.Loopback, 0);
            var allocator = new RelayAllocator(new SystemClock(), ServiceLimits.Default, new RelayServerEndpoint("127.0.0.1", port));
            // The allocator is built with the port the relay got, so it can be attached only after
            // Start and must be there before a transport binds.
            directory.Target = allocator;
            var secure = Route == TransportRoute.RelaySecure;
            var a = allocator.CreateAllocation("host", 4);
            var j = allocator.JoinAllocation("client", allocator.GetJoinCode("host", a.AllocationId));
            // The host passes null for the host's connection data, while the client passes the
            // data of the host it wants to reach.
            _host.SetRelayServerData("127.0.0.1", port, a.AllocationIdBytes, a.Key, a.ConnectionData, null, secure);
            _client.SetRelayServerData("127.0.0.1", port, j.AllocationIdBytes, j.Key, j.ConnectionData, j.HostConnectionData, secure);
            Check(_host.StartServer());
            // The client must not start earlier: the relay refuses its bind while the host is not
            // bound.
            PumpUntil(() => _host.RelayState == RelayLinkState.Bound);
        }

        Check(_client.StartClient());
        // Both ends have to report the connection. The lists are not cleared in between, so an
        // event that came in an earlier step still counts.
        PumpUntil(() => _hostEvents.Any(e => e.Kind == TransportEventKind.Connected) && _clientEvents.Any(e => e.Kind == TransportEventKind.Connected));
        // The host addresses its answers by this id, and it has to be kept now because the
        // benchmarks clear the list that holds it.
        _clientId = _hostEvents.First(e => e.Kind == TransportEventKind.Connected).ConnectionId;
    }

    /// <summary>One small reliable message from the client and the host's answer.</summary>
    [Benchmark]
    public void RoundTrip()
    {
        _hostEvents.Clear();
        _clientEvents.Clear();
        _client.Send(NetworkTransport.ServerConnectionId, _message, NetworkDelivery.Reliable);
        _client.Flush();
        PumpUntil(() =>
        {
            // The condition also plays the host's part: it runs before each step, and once the
            // message is in, it clears the list and answers. Clearing is what keeps the next check
            // from answering the same message again.
            if (_hostEvents.Count > 0 && _hostEvents[^1].Kind == TransportEventKind.Data)
            {
                _hostEvents.Clear();
                _host.Send(_clientId, _message, NetworkDelivery.Reliable);
                _host.Flush();
            }

            return _clientEvents.Exists(e => e.Kind == TransportEventKind.Data);
        });
    }

    /// <summary>A stream of small reliable messages from the client, until the host has them all.</summary>
    [Benchmark(OperationsPerInvoke = StreamMessages)]
    public void Stream()
    {
        _hostEvents.Clear();
        _clientEvents.Clear();
        for (var i = 0; i < StreamMessages; i++)
        {
            _client.Send(NetworkTransport.ServerConnectionId, _message, NetworkDelivery.Reliable);
            // Steps after every 64 messages so that both ends work while the stream is being sent.
            // For 2000 messages that makes 31 steps, the last at i = 1983, and the remaining 16 go
            // out with the flush below.
            if (i % 64 == 63) Step();
        }

        _client.Flush();
        PumpUntil(() => _hostEvents.Count >= StreamMessages);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The transports shut down while the relay and their engines still exist; the relay is
        // null on the direct route.
        _client.Shutdown();
        _host.Shutdown();
        _relay?.Dispose();
        _clientEngine.Dispose();
        _hostEngine.Dispose();
    }

    /// <summary>
    /// Ticks both engines with the real time since the last step, then polls, so what the ticks
    /// brought in is seen by the condition checked next.
    /// </summary>
    private void Step()
    {
        var now = _clock.Elapsed;
        var seconds = (float)(now - _last).TotalSeconds;
        _last = now;
        _hostEngine.Tick(seconds);
        _clientEngine.Tick(seconds);
        _host.Poll(_hostEvents);
        _client.Poll(_clientEvents);
    }

    /// <summary>
    /// Checks before stepping, so a condition that already holds costs no step. It does not sleep
    /// between steps, which keeps a timer's delay out of the measured latency; 10 s without success
    /// throws and names the route.
    /// </summary>
    private void PumpUntil(Func<bool> done)
    {
        var start = _clock.Elapsed;
        while (!done())
        {
            if (_clock.Elapsed - start > TimeSpan.FromSeconds(10)) throw new TimeoutException($"{Route}: no progress for 10 s.");
            Step();
        }
    }

    /// <summary>
    /// Turns a refused start into an exception at once, instead of a timeout later in the pump.
    /// </summary>
    private static void Check(bool started)
    {
        if (!started) throw new InvalidOperationException("A transport did not start.");
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(20));
            AddColumn(StatisticColumn.Median, StatisticColumn.OperationsPerSecond);
        }
    }
}
