using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zest.Online.Core;
using Zest.Relay.Protocol;

namespace Zest.Online.Relay;

/// <summary>Timings of the relay server.</summary>
public sealed record RelayServerOptions
{
    /// <summary>A peer that sends nothing for this long loses its binding (a host's allocation is then freed).</summary>
    public TimeSpan BindingIdleTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How often idle peers are looked for.</summary>
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// After a datagram, how long the receive thread keeps checking for the next one before it blocks. Waking a
    /// blocked thread costs tens of microseconds on every hop, which a match's traffic would pay twice per
    /// round trip; a short spin while traffic flows avoids that. Zero always blocks.
    /// </summary>
    public TimeSpan BusyWait { get; init; } = TimeSpan.FromMicroseconds(50);
}

/// <summary>
/// The UDP relay: admits hosts and clients to allocations that <see cref="IRelayAllocationDirectory"/> knows,
/// when they prove they hold the allocation key, and forwards their datagrams between each client and its host.
/// It is a plain forwarder: reliability and (in secure mode) sealing run end to end between the peers, see
/// <see cref="RelayProtocol"/>. One receive thread does all the work.
/// </summary>
public sealed class RelayServer : IDisposable
{
    private readonly object _gate = new();
    private readonly IClock _clock;
    private readonly RelayServerOptions _options;
    private readonly RelaySessionTable _sessions;
    private readonly ILogger _logger;
    private readonly List<SocketAddress> _closed = [];
    private readonly List<SocketAddress> _lost = [];
    private Socket? _socket;
    private Thread? _thread;
    private volatile bool _running;
    private DateTimeOffset _lastSweep;

    public RelayServer(IRelayAllocationDirectory directory, ILogger? logger = null, IClock? clock = null, RelayServerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(directory);
        _logger = logger ?? NullLogger.Instance;
        _clock = clock ?? new SystemClock();
        _options = options ?? new RelayServerOptions();
        _sessions = new RelaySessionTable(directory, new RelayLog(_logger, _clock), _options.BindingIdleTimeout, counters: Counters);
    }

    /// <summary>The bound UDP port; 0 before <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    public bool IsRunning => _running;

    /// <summary>What the relay received, forwarded and dropped; the metrics read it.</summary>
    public RelayCounters Counters { get; } = new();

    public long ForwardedDatagrams => Counters.DatagramsForwarded;

    public long DroppedDatagrams => Counters.DroppedTotal;

    public int AllocationCount
    {
        get { lock (_gate) return _sessions.AllocationCount; }
    }

    /// <summary>Hosts and clients bound right now.</summary>
    public int BoundPeers
    {
        get { lock (_gate) return _sessions.BindingCount; }
    }

    /// <summary>Clients bound to an allocation right now.</summary>
    public int ClientCount(Guid allocationId)
    {
        lock (_gate) return _sessions.ClientCount(allocationId);
    }

    public bool IsHostBound(Guid allocationId)
    {
        lock (_gate) return _sessions.HasHost(allocationId);
    }

    /// <summary>Binds the UDP socket and starts forwarding; <paramref name="port"/> 0 picks a free port. Returns the bound port.</summary>
    public int Start(IPAddress bind, int port)
    {
        ArgumentNullException.ThrowIfNull(bind);
        if (_running) throw new InvalidOperationException("The relay server is already running.");
        var socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp)
        {
            ReceiveBufferSize = 4 * 1024 * 1024,
            SendBufferSize = 4 * 1024 * 1024,
            ReceiveTimeout = 200,
        };
        try
        {
            socket.Bind(new IPEndPoint(bind, port));
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        _socket = socket;
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        _lastSweep = _clock.UtcNow;
        _running = true;
        _thread = new Thread(ReceiveLoop) { IsBackground = true, Name = "Zest relay" };
        _thread.Start();
        _logger.LogInformation("Relay: listening on udp://{Address}:{Port}", bind, Port);
        return Port;
    }

    /// <summary>
    /// Stops forwarding: tells every bound peer the relay is shutting down, frees every allocation that had a host
    /// bound here, and closes the socket.
    /// </summary>
    public void Stop() => Stop(farewell: true);

    /// <summary>Stops as a crash would, telling nobody (peers find out when their refreshes go unanswered).</summary>
    public void Dispose() => Stop(farewell: false);

    private void Stop(bool farewell)
    {
        if (!_running) return;
        var told = 0;
        lock (_gate)
        {
            if (farewell)
            {
                _sessions.Clear(_lost);
                told = _lost.Count;
                SendClosed(RelayCloseReason.RelayStopping);
            }
            else
            {
                _sessions.Clear();
            }
        }

        _running = false;
        _socket?.Dispose();
        _thread?.Join();
        _thread = null;
        _socket = null;
        if (farewell) _logger.LogInformation("Relay: stopped; told {Peers} bound peers it is shutting down", told);
        else _logger.LogInformation("Relay: stopped");
    }

    /// <summary>Expires idle peers now, at the clock's current time; the receive thread also does this every sweep interval.</summary>
    public void Sweep()
    {
        lock (_gate)
        {
            _lastSweep = _clock.UtcNow;
            _sessions.Sweep(_lastSweep.UtcTicks, _closed, _lost);
            SendClosed();
            SendClosed(RelayCloseReason.AllocationLost);
        }
    }

    private void ReceiveLoop()
    {
        var socket = _socket!;
        var buffer = new byte[RelayProtocol.MaxDatagramLength + 1];
        var reply = new byte[64];
        var from = new SocketAddress(socket.AddressFamily);
        while (_running)
        {
            int length;
            try
            {
                WaitBriefly(socket);
                length = socket.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock
                                                or SocketError.ConnectionReset or SocketError.MessageSize)
            {
                SweepIfDue();
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException) when (!_running)
            {
                return;
            }

            try
            {
                Handle(socket, from, buffer.AsSpan(0, length), reply);
            }
            catch (Exception e)
            {
                // One bad datagram must not stop the relay.
                Counters.Drop(RelayDropReason.Error);
                _logger.LogError(e, "Relay: failed to handle a datagram from {EndPoint}", RelaySessionTable.Describe(from));
            }

            SweepIfDue();
        }
    }

    private void Handle(Socket socket, SocketAddress from, ReadOnlySpan<byte> datagram, byte[] reply)
    {
        Counters.Received(datagram.Length);
        if (datagram.IsEmpty || datagram.Length > RelayProtocol.MaxDatagramLength)
        {
            Counters.Drop(RelayDropReason.Malformed);
            return;
        }

        var now = _clock.UtcNow.UtcTicks;
        lock (_gate)
        {
            switch ((RelayMessageKind)datagram[0])
            {
                case RelayMessageKind.Data or RelayMessageKind.SealedData:
                    var target = _sessions.Route(from, datagram, now, reply, out var replyLength, out var dropReason);
                    if (target is not null)
                    {
                        TrySend(socket, datagram, target);
                        Counters.Forwarded(datagram.Length);
                    }
                    else
                    {
                        Counters.Drop(dropReason);
                        if (replyLength > 0) TrySend(socket, reply.AsSpan(0, replyLength), from);
                    }

                    break;
                case RelayMessageKind.Bind:
                    var length = _sessions.Bind(from, datagram, reply, now, _closed);
                    if (length > 0) TrySend(socket, reply.AsSpan(0, length), from);
                    if (length == 0 || (RelayMessageKind)reply[0] == RelayMessageKind.Refused) Counters.Drop(RelayDropReason.BindRefused);
                    SendClosed();
                    break;
                case RelayMessageKind.Release:
                    _sessions.Release(from, datagram, _closed);
                    SendClosed();
                    break;
                case RelayMessageKind.Leave:
                    _sessions.Leave(from, datagram, _closed);
                    SendClosed();
                    break;
                default:
                    Counters.Drop(RelayDropReason.Malformed);
                    break;
            }
        }
    }

    private void WaitBriefly(Socket socket)
    {
        if (_options.BusyWait <= TimeSpan.Zero) return;
        var until = Stopwatch.GetTimestamp() + (long)(_options.BusyWait.TotalSeconds * Stopwatch.Frequency);
        while (socket.Available == 0 && Stopwatch.GetTimestamp() < until)
        {
            Thread.SpinWait(20);
        }
    }

    private void SweepIfDue()
    {
        if (_clock.UtcNow - _lastSweep < _options.SweepInterval) return;
        try
        {
            Sweep();
        }
        catch (Exception e)
        {
            // The directory may be a store that is away for a moment (Redis): the relay keeps forwarding and
            // sweeps again at the next interval.
            lock (_gate) _lastSweep = _clock.UtcNow;
            _logger.LogError(e, "Relay: the sweep failed; trying again in {Interval}", _options.SweepInterval);
        }
    }

    /// <summary>Tells peers whose allocation their host closed; called under the lock.</summary>
    private void SendClosed() => SendClosed(_closed, RelayCloseReason.HostLeft);

    /// <summary>Tells the peers gathered in the lost list why their allocation closed; called under the lock.</summary>
    private void SendClosed(RelayCloseReason reason) => SendClosed(_lost, reason);

    private void SendClosed(List<SocketAddress> peers, RelayCloseReason reason)
    {
        if (peers.Count == 0) return;
        Span<byte> closed = stackalloc byte[2];
        var length = RelayProtocol.WriteClosed(closed, reason);
        if (_socket is { } socket)
        {
            foreach (var address in peers) TrySend(socket, closed[..length], address);
        }

        peers.Clear();
    }

    private static void TrySend(Socket socket, ReadOnlySpan<byte> datagram, SocketAddress to)
    {
        try
        {
            socket.SendTo(datagram, SocketFlags.None, to);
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
}
