/*
 * Times one small datagram from a client through an in-process relay server to its host and back,
 * while a background thread sends unwanted datagrams to the same server. Setup starts the relay,
 * binds both sockets to one allocation, builds the flood datagram for the chosen kind and then
 * starts the flooder; the benchmark sends, turns the datagram round at the host and waits for it
 * at the client. One receive buffer serves the bind replies and both legs of a ping, which works
 * because the flooder has a socket of its own and does not touch that buffer. Cleanup ends the
 * flooder before the relay is disposed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Zest.Online;
using Zest.Online.Core;
using Zest.Online.Relay;
using Zest.Relay.Protocol;

namespace Zest.Bench;

/// <summary>What a stranger floods the relay with.</summary>
public enum RelayFlood
{
    UnknownAllocations,
    BadProofs,
    UnboundData,
}

/// <summary>
/// One ping from a bound client to its host and back through the relay server, while a stranger floods the relay
/// with 400,000 datagrams a second from one thread. Goal: median at most 5 ms under every flood (and no ping lost:
/// a ping that does not come back within 2 s fails the run).
/// </summary>
[Config(typeof(Config))]
public class RelayFloodBenchmarks
{
    private const double FloodPerSecond = 400_000;

    private RelayServer _relay = null!;
    private Socket _host = null!;
    private Socket _client = null!;
    private ushort _clientSlot;
    private IPEndPoint _relayEndPoint = null!;
    /// <summary>
    /// Setup fills this before the flooder thread starts and nothing writes it afterwards, so the
    /// thread reads it without a lock.
    /// </summary>
    private byte[] _flood = [];
    private CancellationTokenSource _stop = null!;
    private Thread _flooder = null!;
    private readonly byte[] _buffer = new byte[2048];
    private readonly byte[] _ping = new byte[RelayProtocol.DataHeaderLength + 1];
    /// <summary>
    /// Wraps after 256 pings, which is enough to tell the current ping from a late one just before
    /// it.
    /// </summary>
    private byte _sequence;

    [Params(RelayFlood.UnknownAllocations, RelayFlood.BadProofs, RelayFlood.UnboundData)]
    public RelayFlood Flood { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var directory = new DeferredRelayDirectory();
        _relay = new RelayServer(directory);
        var port = _relay.Start(IPAddress.Loopback, 0);
        _relayEndPoint = new IPEndPoint(IPAddress.Loopback, port);
        var allocator = new RelayAllocator(new SystemClock(), ServiceLimits.Default, new RelayServerEndpoint("127.0.0.1", port));
        // The allocator needs the port that Start returns, and the server needs a directory before
        // that, so the directory gets its target only here. It must be set before the first bind
        // below.
        directory.Target = allocator;
        var allocation = allocator.CreateAllocation("host", 2);
        var join = allocator.JoinAllocation("client", allocator.GetJoinCode("host", allocation.AllocationId));

        _host = Peer();
        Bind(_host, allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData, []);
        _client = Peer();
        _clientSlot = Bind(_client, join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData);

        // The first kind names a random allocation id; the second names the live allocation and
        // the client's own connection data, with a proof not computed from the key; the last is a
        // data datagram from a socket that has not bound.
        _flood = Flood switch
        {
            RelayFlood.UnknownAllocations => RelayProtocol.WriteBind(Guid.NewGuid().ToByteArray(bigEndian: true), join.ConnectionData, [], false, new byte[RelayProtocol.ProofLength]),
            RelayFlood.BadProofs => RelayProtocol.WriteBind(join.AllocationIdBytes, join.ConnectionData, join.HostConnectionData, false, new byte[RelayProtocol.ProofLength]),
            _ => [(byte)RelayMessageKind.Data, 1, 0, 0, 0, 9, 9, 9],
        };
        _stop = new CancellationTokenSource();
        _flooder = new Thread(FloodAtRate) { IsBackground = true, Name = "flooder" };
        _flooder.Start();
        // The slots stay the same for the whole run, so the header is written once and a ping
        // changes just the last byte.
        RelayProtocol.WriteDataHeader(_ping, RelayMessageKind.Data, _clientSlot, RelayProtocol.HostSlot);
    }

    [Benchmark]
    public void PingThroughFlood()
    {
        var sequence = ++_sequence;
        _ping[^1] = sequence;
        _client.SendTo(_ping, _relayEndPoint);
        var atHost = ReceiveEndingWith(_host, sequence);
        // The buffer still holds what the host received. Its header is overwritten with the slots
        // swapped, so the relay carries the same length back to the client.
        RelayProtocol.WriteDataHeader(_buffer, RelayMessageKind.Data, RelayProtocol.HostSlot, _clientSlot);
        _buffer[RelayProtocol.DataHeaderLength] = sequence;
        _host.SendTo(_buffer.AsSpan(0, atHost), SocketFlags.None, _relayEndPoint);
        ReceiveEndingWith(_client, sequence);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The flooder has to be gone before the relay is disposed, or it would go on sending to a
        // closed port.
        _stop.Cancel();
        _flooder.Join();
        _host.Dispose();
        _client.Dispose();
        _relay.Dispose();
        _stop.Dispose();
    }

    private void FloodAtRate()
    {
        using var attacker = Peer();
        var clock = Stopwatch.StartNew();
        long sent = 0;
        while (!_stop.IsCancellationRequested)
        {
            // A burst of 200 is worth 0.5 ms at 400,000 a second, so after the first one the
            // thread spins until 0.0005 s have passed. A burst that took longer is followed by the
            // next at once, which catches up with the rate.
            for (var i = 0; i < 200; i++) attacker.SendTo(_flood, _relayEndPoint);
            sent += 200;
            while (clock.Elapsed.TotalSeconds * FloodPerSecond < sent && !_stop.IsCancellationRequested) Thread.SpinWait(10);
        }
    }

    /// <summary>Reads until the datagram carrying <paramref name="sequence"/> arrives (earlier ones that came late are skipped); its length.</summary>
    private int ReceiveEndingWith(Socket socket, byte sequence)
    {
        while (true)
        {
            // Throws a SocketException when nothing comes within the socket's timeout; a skipped
            // datagram starts that wait afresh.
            var length = socket.Receive(_buffer);
            if (length == RelayProtocol.DataHeaderLength + 1 && _buffer[length - 1] == sequence) return length;
        }
    }

    private Socket Peer()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    /// <summary>
    /// Makes one attempt: proves knowledge of the key, sends the bind and takes the next datagram
    /// as the answer. Silence ends in the socket's timeout and a reply of another kind throws, so
    /// Setup fails before anything is measured.
    /// </summary>
    private ushort Bind(Socket socket, byte[] allocationIdBytes, byte[] key, byte[] connectionData, byte[] hostConnectionData)
    {
        var proof = RelayProtocol.ComputeProof(key, allocationIdBytes, connectionData);
        socket.SendTo(RelayProtocol.WriteBind(allocationIdBytes, connectionData, hostConnectionData, false, proof), _relayEndPoint);
        var length = socket.Receive(_buffer);
        if (length == 0 || _buffer[0] != (byte)RelayMessageKind.Bound) throw new InvalidOperationException("The relay did not bind a peer.");
        return RelayProtocol.ReadSource(_buffer.AsSpan(0, length));
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(20));
            AddColumn(StatisticColumn.Median, new P99Column());
        }
    }
}
