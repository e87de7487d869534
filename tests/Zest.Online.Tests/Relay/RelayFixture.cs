using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Zest.Online.Core;
using Zest.Online.Relay;
using Zest.Relay.Protocol;

namespace Zest.Online.Tests.Relay;

/// <summary>Keeps every log line; tests look for the relay's refusals in it.</summary>
public sealed class CapturingLogger : ILogger
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Waits until a line holding <paramref name="fragment"/> is written (lines from other threads, such as the relay's sweep).</summary>
    public bool WaitFor(string fragment, TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        lock (_lines)
        {
            while (!_lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)))
            {
                var left = timeout - watch.Elapsed;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_lines, left)) return false;
            }

            return true;
        }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_lines)
        {
            _lines.Add($"{logLevel}: {formatter(state, exception)}");
            Monitor.PulseAll(_lines);
        }
    }
}

/// <summary>
/// A real relay server on a loopback port over a real allocator, with a clock the test moves (so the relay's own
/// stall rule, which looks at real time, is off). One receive loop
/// unless asked for more: with one, everything every peer sends is handled in the order it arrived, which the
/// tests that compare what strangers and bound peers got rely on.
/// </summary>
public sealed class RelayFixture : IDisposable
{
    public RelayFixture(int maxConnections = 4, int receiveLoops = 1)
    {
        var directory = new DeferredRelayDirectory();
        Server = new RelayServer(directory, Logger, Clock, new RelayServerOptions { ReceiveLoops = receiveLoops, StallAfter = TimeSpan.MaxValue });
        var port = Server.Start(IPAddress.Loopback, 0);
        Allocator = new RelayAllocator(Clock, ServiceLimits.Default, new RelayServerEndpoint("127.0.0.1", port));
        Directory = new CountingDirectory(Allocator);
        directory.Target = Directory;
        Allocation = Allocator.CreateAllocation("host-player", maxConnections);
        JoinCode = Allocator.GetJoinCode("host-player", Allocation.AllocationId);
    }

    public ManualClock Clock { get; } = new();

    public CapturingLogger Logger { get; } = new();

    public RelayServer Server { get; }

    public RelayAllocator Allocator { get; }

    /// <summary>The relay's view of the allocator, counting what it asks.</summary>
    public CountingDirectory Directory { get; }

    public Allocation Allocation { get; }

    public string JoinCode { get; }

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Server.Port);

    public JoinAllocation Join() => Allocator.JoinAllocation("client-player", JoinCode);

    public RawRelayPeer Peer() => new(EndPoint);

    /// <summary>A bound host.</summary>
    public RawRelayPeer Host(bool secure = false)
    {
        var host = Peer();
        var reply = host.Bind(Allocation.AllocationIdBytes, Allocation.Key, Allocation.ConnectionData, [], secure);
        Assert.Equal((byte)RelayMessageKind.Bound, reply[0]);
        return host;
    }

    /// <summary>A client bound with a fresh join; asserts the relay admitted it.</summary>
    public RawRelayPeer Client(bool secure = false)
    {
        var join = Join();
        var client = Peer();
        var reply = client.Bind(join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData, secure);
        Assert.Equal((byte)RelayMessageKind.Bound, reply[0]);
        return client;
    }

    public void Dispose() => Server.Dispose();
}

/// <summary>Passes every question to the allocator and counts the lookups: the costly work a stranger must not buy.</summary>
public sealed class CountingDirectory(IRelayAllocationDirectory inner) : IRelayAllocationDirectory
{
    private int _lookups;

    public int Lookups => Volatile.Read(ref _lookups);

    /// <summary>While set, every lookup throws it, as a store that is away would.</summary>
    public volatile Exception? Unreachable;

    /// <summary>While set, a lookup waits until it is signalled, as a store that is slow to answer makes it.</summary>
    public volatile ManualResetEventSlim? Hold;

    /// <summary>Signalled once a lookup waits on <see cref="Hold"/>.</summary>
    public ManualResetEventSlim Held { get; } = new();

    public bool TryGetAllocation(Guid allocationId, out RelayAllocationInfo info)
    {
        Interlocked.Increment(ref _lookups);
        if (Hold is { } hold)
        {
            Held.Set();
            hold.Wait();
        }

        if (Unreachable is { } failure) throw failure;
        return inner.TryGetAllocation(allocationId, out info);
    }

    public bool IsIssuedClient(Guid allocationId, ReadOnlySpan<byte> connectionData) => inner.IsIssuedClient(allocationId, connectionData);

    public string? PlayerOfClient(Guid allocationId, ReadOnlySpan<byte> connectionData) => inner.PlayerOfClient(allocationId, connectionData);

    public void HostBound(Guid allocationId) => inner.HostBound(allocationId);

    public void HostQuiet(Guid allocationId, DateTimeOffset? lastHeard) => inner.HostQuiet(allocationId, lastHeard);

    public void HostLeft(Guid allocationId) => inner.HostLeft(allocationId);
}

/// <summary>A peer that speaks the relay protocol by hand over its own loopback socket.</summary>
public sealed class RawRelayPeer : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 30_000 };
    private readonly IPEndPoint _relay;
    private byte[] _lastBind = [];

    public RawRelayPeer(IPEndPoint relay)
    {
        _relay = relay;
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public ushort Slot { get; private set; }

    public byte[] Proof { get; private set; } = [];

    public byte[] Bind(byte[] allocationIdBytes, byte[] key, byte[] connectionData, byte[] hostConnectionData, bool secure)
    {
        Proof = RelayProtocol.ComputeProof(key, allocationIdBytes, connectionData);
        return SendBind(RelayProtocol.WriteBind(allocationIdBytes, connectionData, hostConnectionData, secure, Proof));
    }

    public byte[] SendBind(byte[] bind)
    {
        _lastBind = bind;
        Send(bind);
        var reply = Receive();
        if (reply[0] == (byte)RelayMessageKind.Bound) Slot = RelayProtocol.ReadSource(reply);
        return reply;
    }

    /// <summary>
    /// Waits until the relay has handled everything this peer sent before: the relay answers datagrams of one
    /// socket in order, so the answer to a repeated bind comes after them.
    /// </summary>
    public void Barrier()
    {
        Send(_lastBind);
        Assert.Equal((byte)RelayMessageKind.Bound, Receive()[0]);
    }

    public void Send(ReadOnlySpan<byte> datagram) => _socket.SendTo(datagram, SocketFlags.None, _relay);

    public void SendData(ushort destination, ReadOnlySpan<byte> payload, RelayMessageKind kind = RelayMessageKind.Data, ushort? source = null)
    {
        var datagram = new byte[RelayProtocol.DataHeaderLength + payload.Length];
        RelayProtocol.WriteDataHeader(datagram, kind, source ?? Slot, destination);
        payload.CopyTo(datagram.AsSpan(RelayProtocol.DataHeaderLength));
        Send(datagram);
    }

    /// <summary>
    /// What the relay told this peer, as a host, about its clients (PeerBound, PeerGone), in order; kept apart from
    /// what <see cref="Receive"/> returns, as a host's packet layer keeps them apart from its data.
    /// </summary>
    public List<byte[]> Notices { get; } = [];

    public byte[] Receive()
    {
        while (true)
        {
            var buffer = new byte[4096];
            var length = _socket.Receive(buffer);
            if (!KeptAsNotice(buffer[..length], out var datagram)) return datagram;
        }
    }

    /// <summary>The next datagram, or null when none arrives within <paramref name="milliseconds"/>.</summary>
    public byte[]? TryReceive(int milliseconds)
    {
        var until = Environment.TickCount64 + milliseconds;
        while (true)
        {
            var left = until - Environment.TickCount64;
            if (left < 0 || !_socket.Poll(TimeSpan.FromMilliseconds(left), SelectMode.SelectRead)) return null;
            var buffer = new byte[4096];
            var length = _socket.Receive(buffer);
            if (!KeptAsNotice(buffer[..length], out var datagram)) return datagram;
        }
    }

    /// <summary>The next notice about a client, waiting up to 30 s for it; no other datagram may come first.</summary>
    public byte[] NextNotice()
    {
        if (Notices.Count == 0)
        {
            Assert.True(_socket.Poll(TimeSpan.FromSeconds(30), SelectMode.SelectRead), "no notice came");
            var buffer = new byte[4096];
            var length = _socket.Receive(buffer);
            Assert.True(KeptAsNotice(buffer[..length], out var other), $"expected a notice, got a datagram of kind {other[0]}");
        }

        var notice = Notices[0];
        Notices.RemoveAt(0);
        return notice;
    }

    /// <summary>Reads and counts every datagram already waiting (notices go to <see cref="Notices"/>).</summary>
    public int Drain()
    {
        var count = 0;
        var buffer = new byte[4096];
        while (_socket.Available > 0)
        {
            var length = _socket.Receive(buffer);
            if (!KeptAsNotice(buffer[..length], out _)) count++;
        }

        return count;
    }

    private bool KeptAsNotice(byte[] datagram, out byte[] kept)
    {
        kept = datagram;
        if (datagram.Length == 0 || datagram[0] is not ((byte)RelayMessageKind.PeerBound or (byte)RelayMessageKind.PeerGone)) return false;
        Notices.Add(datagram);
        return true;
    }

    /// <summary>Datagrams already waiting; loopback delivers before the sender's call returns.</summary>
    public int Waiting => _socket.Available;

    public void Dispose() => _socket.Dispose();
}
