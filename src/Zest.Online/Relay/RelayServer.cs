using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zest.Online.Core;
using Zest.Relay.Protocol;

namespace Zest.Online.Relay;

/// <summary>Timings and shape of the relay server.</summary>
public sealed record RelayServerOptions
{
    /// <summary>A peer that sends nothing for this long loses its binding (a host's allocation is then freed).</summary>
    public TimeSpan BindingIdleTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// A bound host that sends nothing for this long is reported quiet to the services (and heard again once it
    /// sends), so that its players may hand its match over. Above the host's keep-alive period, and short enough
    /// that the report is in before its players give the host up.
    /// </summary>
    public TimeSpan HostQuietAfter { get; init; } = TimeSpan.FromSeconds(1.5);

    /// <summary>How often idle peers are looked for.</summary>
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// A gap this long between sweeps, in real time, is taken as the relay not having run, so its peers' silence is
    /// forgiven (see RelayServer). TimeSpan.MaxValue turns that off.
    /// </summary>
    public TimeSpan StallAfter { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Receive loops, each a socket on the relay port (shared with SO_REUSEPORT, so the kernel spreads senders over
    /// them) and a thread. One a core uses the whole node; systems other than Linux get one.
    /// </summary>
    public int ReceiveLoops { get; init; } = Environment.ProcessorCount;

    /// <summary>
    /// When a loop finds its socket empty, how long it keeps looking (without a lock, one system call a look)
    /// before it sleeps in the kernel. While a match's traffic flows the next datagram comes sooner than that, so
    /// a busy loop stays on its core instead of paying a wake-up per datagram, which on a loaded machine is also a
    /// wait for the scheduler. Zero always sleeps at once.
    /// </summary>
    public TimeSpan SpinBeforeWait { get; init; } = TimeSpan.FromMicroseconds(30);

    /// <summary>Admission budget for strangers (datagrams from sources that are not bound): per source, a second.</summary>
    public double StrangerPerSourcePerSecond { get; init; } = 10;

    /// <summary>Admission budget for strangers: all sources together, a second (split between the receive loops).</summary>
    public double StrangerTotalPerSecond { get; init; } = 5_000;
}

/// <summary>
/// The UDP relay: admits hosts and clients to allocations that <see cref="IRelayAllocationDirectory"/> knows,
/// when they prove they hold the allocation key, and forwards their datagrams between each client and its host.
/// It is a plain forwarder: reliability and (in secure mode) sealing run end to end between the peers, see
/// <see cref="RelayProtocol"/>. Several receive loops (<see cref="RelayReceiveLoop"/>) share the port and one
/// session table; each reads and sends in batches.
/// </summary>
public sealed class RelayServer : IDisposable
{
    private readonly IClock _clock;
    private readonly RelayServerOptions _options;
    private readonly RelaySessionTable _sessions;
    private readonly ILogger _logger;
    private readonly object _sweepGate = new();
    private RelayReceiveLoop[] _loops = [];
    private volatile bool _running;
    private long _lastSweep;
    private int _sweeping;
    private long _lastSweepDone = Stopwatch.GetTimestamp();
    private long _admissionRefusals;

    public RelayServer(IRelayAllocationDirectory directory, ILogger? logger = null, IClock? clock = null, RelayServerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(directory);
        _logger = logger ?? NullLogger.Instance;
        _clock = clock ?? new SystemClock();
        _options = options ?? new RelayServerOptions();
        _sessions = new RelaySessionTable(directory, new RelayLog(_logger, _clock), _options.BindingIdleTimeout, _options.HostQuietAfter);
        Admissions = new RelayAdmissions(_sessions, _logger);
    }

    internal RelayAdmissions Admissions { get; }

    /// <summary>The bound UDP port; 0 before <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    public bool IsRunning => _running;

    public long ForwardedDatagrams => _loops.Sum(l => l.Forwarded);

    public long DroppedDatagrams => _loops.Sum(l => l.Dropped);

    /// <summary>Datagrams dropped for <paramref name="reason"/> since the relay started.</summary>
    public long DroppedFor(RelayDropReason reason) => _loops.Sum(l => l.DroppedFor(reason));

    public int AllocationCount => _sessions.AllocationCount;

    /// <summary>Hosts and clients bound now.</summary>
    public int BoundPeers => _sessions.BindingCount;

    /// <summary>The relay's counters now, for the node's load report and for metrics.</summary>
    public RelayCounters Counters
    {
        get
        {
            var loops = _loops;
            return new RelayCounters(loops.Sum(l => l.Received), loops.Sum(l => l.Forwarded), loops.Sum(l => l.Dropped),
                _sessions.BindingCount, _sessions.AllocationCount, loops.Length,
                loops.Sum(l => l.ReceivedBytes), loops.Sum(l => l.ForwardedBytes),
                Interlocked.Read(ref _admissionRefusals) + loops.Sum(l => l.Budget.Refused));
        }
    }

    /// <summary>Clients bound to an allocation right now.</summary>
    public int ClientCount(Guid allocationId) => _sessions.ClientCount(allocationId);

    public bool IsHostBound(Guid allocationId) => _sessions.HasHost(allocationId);

    /// <summary>Binds the UDP port and starts forwarding; <paramref name="port"/> 0 picks a free port. Returns the bound port.</summary>
    public int Start(IPAddress bind, int port)
    {
        ArgumentNullException.ThrowIfNull(bind);
        if (_running) throw new InvalidOperationException("The relay server is already running.");
        var sockets = RelaySockets.Open(bind, port, OperatingSystem.IsLinux() ? Math.Max(1, _options.ReceiveLoops) : 1);
        Port = ((IPEndPoint)sockets[0].LocalEndPoint!).Port;
        var loops = _options.ReceiveLoops > 0 ? sockets.Count : 1;
        _loops = sockets.Select(socket => new RelayReceiveLoop(
            DatagramBatch.For(socket), _sessions,
            new RelayAdmissionBudget(_options.StrangerPerSourcePerSecond, 2 * _options.StrangerPerSourcePerSecond,
                _options.StrangerTotalPerSecond / loops),
            this, _clock, _logger, _options.SweepInterval, _options.SpinBeforeWait)).ToArray();
        _lastSweep = _clock.UtcNow.UtcTicks;
        _running = true;
        for (var i = 0; i < _loops.Length; i++) _loops[i].Start(_loops.Length == 1 ? "Zest relay" : $"Zest relay {i + 1}");
        _logger.LogInformation("Relay: listening on udp://{Address}:{Port} with {Loops} receive loops", bind, Port, _loops.Length);
        return Port;
    }

    /// <summary>Stops forwarding, closes the sockets and frees every allocation that had a host bound here.</summary>
    public void Stop()
    {
        if (!_running) return;
        _running = false;
        foreach (var loop in _loops) loop.Stop();
        foreach (var loop in _loops) loop.Dispose();
        _sessions.Clear();
        _logger.LogInformation("Relay: stopped");
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Closes every allocation bound here and tells each bound peer with the relay's Closed message, saying the
    /// relay is shutting down (a node at the end of its drain). Returns how many peers were told.
    /// </summary>
    public int CloseAll()
    {
        var closed = new List<SocketAddress>();
        _sessions.CloseAll(closed);
        var told = closed.Count;
        if (_loops is [var first, ..] && _running) SendClosed(closed, first.Socket, RelayCloseReason.RelayStopping);
        return told;
    }

    /// <summary>Expires idle peers now, at the clock's current time; the receive loops also do this every sweep interval.</summary>
    public void Sweep()
    {
        if (_loops is not [var first, ..]) return;
        var now = _clock.UtcNow.UtcTicks;
        Volatile.Write(ref _lastSweep, now);
        RunSweep(now, first.Socket);
    }

    /// <summary>
    /// Starts a sweep when the interval has passed and none is running; of several loops that find it due, one
    /// starts it. The sweep runs off the receive loops: it asks the directory, which may be a store that is slow or
    /// away (Redis, seconds a question), and a receive loop waiting on it would stop forwarding its peers' datagrams.
    /// </summary>
    internal void SweepIfDue(long now, Socket socket)
    {
        var last = Volatile.Read(ref _lastSweep);
        if (now - last < _options.SweepInterval.Ticks || Volatile.Read(ref _sweeping) != 0) return;
        if (Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        Volatile.Write(ref _sweeping, 1);
        ForgiveAfterStall(now);
        ThreadPool.UnsafeQueueUserWorkItem(_ => SweepInBackground(now, socket), null);
    }

    /// <summary>
    /// The loops wake at least every socket receive time-out, so sweeps follow each other about every interval. A
    /// long gap since the last one ended means this process did not run (paused, stopped, starved of CPU): its
    /// peers went on sending and only the relay did not read, so their silence is the relay's. Each gets a fresh
    /// idle time-out instead of losing its binding, and with it the match, at this sweep. Measured in real time,
    /// since a stall is the process not running; tests that move the relay's clock turn it off.
    /// </summary>
    private void ForgiveAfterStall(long now)
    {
        var at = Stopwatch.GetTimestamp();
        var gap = Stopwatch.GetElapsedTime(Volatile.Read(ref _lastSweepDone), at);
        if (gap < _options.StallAfter) return;
        _logger.LogWarning(
            "Relay: this process did not run for {Seconds:0.0} s (paused or starved of CPU); its peers get a fresh {Idle:0} s before they count as gone",
            gap.TotalSeconds, _options.BindingIdleTimeout.TotalSeconds);
        _sessions.ForgiveSilence(now);
    }

    private void SweepInBackground(long now, Socket socket)
    {
        try
        {
            if (_running) RunSweep(now, socket);
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
            // The store is away (its own lines say so): one line a sweep, not a trace, while the relay forwards on.
            _logger.LogWarning("Relay: the sweep could not ask the services' store ({Message}); trying again in {Seconds:0} s",
                e.Message, _options.SweepInterval.TotalSeconds);
        }
        catch (Exception e)
        {
            // The directory may be a store that is away for a moment (Redis): the relay keeps forwarding and
            // sweeps again at the next interval.
            _logger.LogError(e, "Relay: the sweep failed; trying again in {Interval}", _options.SweepInterval);
        }
        finally
        {
            Volatile.Write(ref _lastSweepDone, Stopwatch.GetTimestamp());
            Volatile.Write(ref _sweeping, 0);
        }
    }

    /// <summary>Tells the peers in <paramref name="closed"/> that their allocation closed, and why, and empties the list.</summary>
    internal static void SendClosed(List<SocketAddress> closed, Socket socket, RelayCloseReason reason = RelayCloseReason.HostLeft)
    {
        if (closed.Count == 0) return;
        Span<byte> message = stackalloc byte[2];
        message = message[..RelayProtocol.WriteClosed(message, reason)];
        foreach (var address in closed)
        {
            try
            {
                socket.SendTo(message, SocketFlags.None, address);
            }
            catch (SocketException)
            {
                // UDP: a peer that went away is found by its idle timeout.
            }
            catch (ObjectDisposedException)
            {
                // Stopping.
            }
        }

        closed.Clear();
    }

    /// <summary>Sends what the session table has to tell hosts about their clients.</summary>
    internal static void SendNotices(RelaySessionTable sessions, Socket socket)
    {
        while (sessions.TryTakeNotice(out var notice)) SendTo(socket, notice.Message, notice.To);
    }

    /// <summary>One datagram of the relay's own, now.</summary>
    internal static void SendTo(Socket socket, byte[] message, SocketAddress to)
    {
        try
        {
            socket.SendTo(message, SocketFlags.None, to);
        }
        catch (SocketException)
        {
            // UDP: a peer that went away is found by its idle timeout.
        }
        catch (ObjectDisposedException)
        {
            // Stopping.
        }
    }

    private void RunSweep(long now, Socket socket)
    {
        lock (_sweepGate)
        {
            var refused = 0L;
            foreach (var loop in _loops) refused += loop.Budget.TakeRefused();
            Interlocked.Add(ref _admissionRefusals, refused);
            var closed = new List<SocketAddress>();
            var lost = new List<SocketAddress>();
            _sessions.Sweep(now, refused, closed, lost);
            SendClosed(closed, socket);
            SendClosed(lost, socket, RelayCloseReason.AllocationLost);
            SendNotices(_sessions, socket);
        }
    }
}
