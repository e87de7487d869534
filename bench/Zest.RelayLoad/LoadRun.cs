/*
 * Drives a forwarder process with paced UDP traffic from many simulated matches and reports
 * throughput, loss, latency and CPU use. Execute starts the forwarder, binds the players, starts
 * receivers and then senders, and lets a warm-up, a measured window and a drain follow one
 * another. The phase field joins the parts: senders read it and mark datagrams sent within the
 * window, and receivers count just the marked ones, so a datagram belongs to the window by when it
 * was sent. Counters shared between threads are updated with Interlocked, while a player's two
 * ciphers are each used by a single thread.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zest.Relay.Protocol;

namespace Zest.RelayLoad;

/// <summary>One configuration of a load run.</summary>
internal sealed record LoadCase(string Kind, int Threads, int Matches, bool Sealed, string? Cores)
{
    /// <summary>
    /// For kind "relay", 2 threads, sealed and cores "0-1" this gives "relay sealed, 2 threads on
    /// cores 0-1".
    /// </summary>
    public string Name => $"{Kind}{(Sealed ? " sealed" : "")}, {Threads} thread{(Threads == 1 ? "" : "s")}{(Cores is null ? "" : $" on cores {Cores}")}";
}

/// <summary>What one run measured.</summary>
internal sealed record LoadResult(LoadCase Case, double OfferedPerSecond, double SentPerSecond, double ForwardedPerSecond,
    double LossPercent, double P50Microseconds, double P99Microseconds, double ForwarderCores, double GeneratorCores, long BadSeals,
    long ForwarderSocketDrops, long PlayerSocketDrops, double ForwarderBytesAllocatedPerDatagram);

/// <summary>
/// N matches of 16 players, each player a UDP socket of its own on loopback, sending game-sized datagrams through
/// the forwarder at a match's rate: the host to each client and each client to the host. Receivers wait on their
/// sockets (the runtime's asynchronous receive), as a game's network thread does; senders are paced threads.
/// Every datagram carries its send time; what arrives is counted and timed.
/// </summary>
internal sealed class LoadRun
{
    public const int Players = 16;
    /// <summary>
    /// The first 8 bytes hold the send time and the ninth the measured mark, so it must not go
    /// below 9.
    /// </summary>
    public const int PayloadLength = 100;
    private const int SenderThreads = 4;
    private const int ReceiverThreads = 4;

    private readonly LoadCase _case;
    private readonly double _perMatch;
    private readonly TimeSpan _warmUp;
    private readonly TimeSpan _window;
    private readonly LatencyHistogram _latency = new();
    private readonly List<Player[]> _matches = [];
    private volatile int _phase; // 0 warming up, 1 measured, 2 done
    private long _received;
    /// <summary>
    /// Covers the warm-up too, because a datagram has to be opened before its mark can be read.
    /// </summary>
    private long _badSeals;

    public LoadRun(LoadCase @case, double perMatchPerSecond, TimeSpan warmUp, TimeSpan window)
    {
        _case = @case;
        _perMatch = perMatchPerSecond;
        _warmUp = warmUp;
        _window = window;
    }

    public LoadResult Execute()
    {
        using var forwarder = ForwarderProcess.Start(_case, Players);
        var relay = new IPEndPoint(IPAddress.Loopback, forwarder.Port);
        // Must be finished before the receivers start, since binding reads the relay's replies
        // from the same sockets.
        Bind(forwarder, relay);
        var receivers = Enumerable.Range(0, ReceiverThreads).Select(_ => new EpollReceiver()).ToList();
        var next = 0;
        foreach (var player in _matches.SelectMany(m => m))
        {
            // Deals the players out in turn. A player stays with one receiver, so its opening
            // cipher is used by one thread.
            receivers[next++ % receivers.Count].Add(player.Socket, datagram => OnDatagram(player, datagram));
        }

        foreach (var receiver in receivers) receiver.Start();

        // A match goes whole to one sender: of 10 matches, sender 0 gets 0, 4 and 8. That keeps a
        // player's sealing cipher on one thread.
        var senders = Enumerable.Range(0, SenderThreads).Select(i => new Sender(this, _matches.Where((_, m) => m % SenderThreads == i).ToList())).ToList();
        var clock = Stopwatch.StartNew();
        var threads = senders.Select(s => new Thread(() => s.Run(clock)) { IsBackground = true, Name = "load sender" }).ToList();
        foreach (var thread in threads) thread.Start();

        Thread.Sleep(_warmUp);
        // From here to the phase change the counters are read as starting values, so that the cost
        // of binding and warming up is subtracted later.
        var allocated = forwarder.AllocatedBytes();
        var forwarderCpu = forwarder.CpuTime;
        var generatorCpu = Process.GetCurrentProcess().TotalProcessorTime;
        var sentBefore = senders.Sum(s => s.Sent);
        var started = clock.Elapsed;
        _phase = 1;
        Thread.Sleep(_window);
        _phase = 2;
        // The rates use the time that really passed, since a sleep can last longer than asked.
        var elapsed = (clock.Elapsed - started).TotalSeconds;
        var sent = senders.Sum(s => s.Sent) - sentBefore;
        forwarderCpu = forwarder.CpuTime - forwarderCpu;
        allocated = forwarder.AllocatedBytes() - allocated;
        generatorCpu = Process.GetCurrentProcess().TotalProcessorTime - generatorCpu;
        // Until they see this the senders go on sending unmarked datagrams, which keeps the load
        // up while the figures above are read.
        foreach (var sender in senders) sender.Stop = true;
        foreach (var thread in threads) thread.Join();
        // What is still on its way through the loopback arrives within this.
        Thread.Sleep(500);
        // Read after the threads have ended, so the count is final and covers the same datagrams
        // as the received count.
        var measuredSent = senders.Sum(s => s.MeasuredSent);
        var received = Interlocked.Read(ref _received);
        var forwarderDrops = SocketDrops.Of(new HashSet<int> { forwarder.Port });
        // Needs the sockets still open, as a disposed socket no longer gives its local port.
        var playerDrops = SocketDrops.Of(_matches.SelectMany(m => m).Select(p => ((IPEndPoint)p.Socket.LocalEndPoint!).Port).ToHashSet());
        // Receivers stop before the sockets are disposed, so none reads from a descriptor that has
        // been closed.
        foreach (var receiver in receivers) receiver.Stop();
        foreach (var player in _matches.SelectMany(m => m)) player.Socket.Dispose();

        // Of 1000 marked datagrams with 990 received, the loss is 1 percent; Min keeps it from
        // going below zero. CPU seconds divided by elapsed seconds give cores, so 15 s in a 10 s
        // window are 1.5. Nothing sent or nothing received gives 0 instead of a division by zero.
        return new LoadResult(_case, _perMatch * _case.Matches, sent / elapsed, received / elapsed,
            measuredSent == 0 ? 0 : 100.0 * (measuredSent - Math.Min(received, measuredSent)) / measuredSent,
            _latency.Percentile(0.50), _latency.Percentile(0.99), forwarderCpu.TotalSeconds / elapsed, generatorCpu.TotalSeconds / elapsed,
            Interlocked.Read(ref _badSeals), forwarderDrops, playerDrops, received == 0 ? 0 : (double)allocated / received);
    }

    private void Bind(ForwarderProcess forwarder, IPEndPoint relay)
    {
        for (var m = 0; m < _case.Matches; m++)
        {
            var credentials = forwarder.Credentials(m);
            var match = new Player[Players];
            for (var p = 0; p < Players; p++)
            {
                // Asks for a 1 MiB receive buffer so that short bursts can queue while the
                // receiver is busy elsewhere; the system may grant less.
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 1 << 20 };
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                // A connected UDP socket takes datagrams from the relay's address alone, and
                // sending needs no address.
                socket.Connect(relay);
                match[p] = new Player(socket, credentials, p, _case.Sealed);
            }

            _matches.Add(match);
        }

        // Hosts first: a client's bind is refused until its host is bound.
        BindAll(_matches.Select(m => m[0]).ToList());
        BindAll(_matches.SelectMany(m => m.Skip(1)).ToList());
    }

    /// <summary>
    /// Binds the players one after another, each waiting for its own reply before the next is sent,
    /// and stores the slot that the senders later address.
    /// </summary>
    private static void BindAll(List<Player> players)
    {
        var reply = new byte[64];
        foreach (var chunk in players.Chunk(200))
        {
            foreach (var player in chunk)
            {
                // UDP may lose the bind or its reply, so it is sent up to 11 times, with a wait of
                // at most 2 s each. A reply of another kind leads to a resend at once.
                for (var attempt = 0; ; attempt++)
                {
                    player.Socket.Send(player.BindDatagram);
                    if (player.Socket.Poll(TimeSpan.FromSeconds(2), SelectMode.SelectRead))
                    {
                        var length = player.Socket.Receive(reply);
                        // The answer is the kind byte and the slot as two little-endian bytes.
                        if (length == 3 && reply[0] == (byte)RelayMessageKind.Bound)
                        {
                            player.Slot = BinaryPrimitives.ReadUInt16LittleEndian(reply.AsSpan(1));
                            break;
                        }
                    }

                    if (attempt == 10) throw new IOException($"A player could not bind (last reply {reply[0]}).");
                }
            }
        }
    }

    /// <summary>
    /// Runs on a receiver's thread. It filters by kind, opens sealed data, and counts and times the
    /// datagram if it was marked as measured.
    /// </summary>
    private void OnDatagram(Player player, Span<byte> datagram)
    {
        // Taken before the seal is opened, so that this work does not count as travel time.
        var now = Stopwatch.GetTimestamp();
        // The relay's word to a host about its clients (PeerBound, PeerGone) is not the load's traffic.
        if (datagram.Length < RelayProtocol.DataHeaderLength || datagram[0] is not ((byte)RelayMessageKind.Data or (byte)RelayMessageKind.SealedData)) return;
        var body = datagram[RelayProtocol.DataHeaderLength..];
        if (_case.Sealed)
        {
            // Opens the datagram in place: the body is read from the same span afterwards, between
            // the nonce and the tag.
            if (!player.OpenCipher!.TryOpen(datagram))
            {
                Interlocked.Increment(ref _badSeals);
                return;
            }

            body = datagram[(RelayProtocol.DataHeaderLength + RelayProtocol.NonceLength)..^RelayProtocol.TagLength];
        }

        if (body.Length < 9 || body[8] != 1) return;
        Interlocked.Increment(ref _received);
        // Send and receive times come from the same process's Stopwatch, so the raw timestamps can
        // be compared directly.
        _latency.Add(Stopwatch.GetElapsedTime(BinaryPrimitives.ReadInt64LittleEndian(body), now));
    }

    /// <summary>A player of the load: its socket, its slot and its ciphers (one to seal, used by its sender; one to open, by its receiver).</summary>
    private sealed class Player
    {
        public Player(Socket socket, string[] credentials, int index, bool sealedData)
        {
            Socket = socket;
            var allocationId = Convert.FromBase64String(credentials[0]);
            var key = Convert.FromBase64String(credentials[1]);
            // Player p's connection data is at 2 + p, so the host's is at 2; a client also sends
            // the host's, and the host sends none.
            var connection = Convert.FromBase64String(credentials[2 + index]);
            var host = index == 0 ? [] : Convert.FromBase64String(credentials[2]);
            BindDatagram = RelayProtocol.WriteBind(allocationId, connection, host, sealedData,
                RelayProtocol.ComputeProof(key, allocationId, connection));
            if (sealedData)
            {
                // Two ciphers from the same key, because the sender thread seals while a receiver
                // thread opens.
                SealCipher = new RelayCipher(key, allocationId);
                OpenCipher = new RelayCipher(key, allocationId);
            }
        }

        public Socket Socket { get; }
        public byte[] BindDatagram { get; }
        /// <summary>
        /// Zero until BindAll stores the relay's answer; senders copy it when they build their
        /// flows, so binding must come first.
        /// </summary>
        public ushort Slot { get; set; }
        public RelayCipher? SealCipher { get; }
        public RelayCipher? OpenCipher { get; }
    }

    /// <summary>Sends the datagrams of its matches as they fall due, checking every millisecond.</summary>
    private sealed class Sender(LoadRun run, List<Player[]> matches)
    {
        private long _sent;
        private long _measuredSent;

        public volatile bool Stop;

        /// <summary>
        /// Read by Execute while the sender is still running, so it goes through Interlocked.
        /// </summary>
        public long Sent => Interlocked.Read(ref _sent);

        public long MeasuredSent => Interlocked.Read(ref _measuredSent);

        /// <summary>
        /// Builds two flows for each client, one in each direction, and then sends whatever is due
        /// on them until told to stop. The clock is shared by the senders, so they pace themselves
        /// by the same time.
        /// </summary>
        public void Run(Stopwatch clock)
        {
            // A match's rate: the host sends five eighths of it (to each client in turn), the clients the rest.
            var hostRate = run._perMatch * 5 / 8 / (Players - 1);
            // At 1200 datagrams a second per match, the host sends 750, which is 50 to each of 15
            // clients, and each client sends 30.
            var clientRate = run._perMatch * 3 / 8 / (Players - 1);
            var flows = new List<(Player From, ushort To, double Rate, double Phase)>();
            // The seed depends just on the number of matches, so the phases repeat from run to
            // run. A phase between 0 and 1 spreads the flows, which would otherwise all fall due
            // together.
            var random = new Random(matches.Count);
            foreach (var match in matches)
            {
                for (var c = 1; c < Players; c++)
                {
                    flows.Add((match[0], match[c].Slot, hostRate, random.NextDouble()));
                    flows.Add((match[c], RelayProtocol.HostSlot, clientRate, random.NextDouble()));
                }
            }

            var done = new long[flows.Count];
            var sealedData = run._case.Sealed;
            // One buffer serves all flows: header, then the nonce if sealed, the payload, and the
            // tag if sealed.
            var datagram = new byte[RelayProtocol.DataHeaderLength + (sealedData ? RelayProtocol.NonceLength + RelayProtocol.TagLength : 0) + PayloadLength];
            var bodyAt = RelayProtocol.DataHeaderLength + (sealedData ? RelayProtocol.NonceLength : 0);
            while (!Stop)
            {
                var seconds = clock.Elapsed.TotalSeconds;
                for (var f = 0; f < flows.Count; f++)
                {
                    var (from, to, rate, phase) = flows[f];
                    // What should have been sent by now, less what was. At 50 a second with phase
                    // 0.25, 0.1 s gives 5.25, cut to 5; with 4 done, one is due. A late wake-up
                    // therefore sends several at once and keeps the rate.
                    var due = (long)(seconds * rate + phase) - done[f];
                    for (var i = 0; i < due; i++)
                    {
                        RelayProtocol.WriteDataHeader(datagram, sealedData ? RelayMessageKind.SealedData : RelayMessageKind.Data, from.Slot, to);
                        // Read once, so that the mark in the datagram and the count below agree
                        // even if the phase changes in between.
                        var measured = run._phase == 1;
                        BinaryPrimitives.WriteInt64LittleEndian(datagram.AsSpan(bodyAt), Stopwatch.GetTimestamp());
                        datagram[bodyAt + 8] = measured ? (byte)1 : (byte)0;
                        // Comes after the header, time and mark are written, so that what is
                        // sealed is the finished datagram.
                        if (sealedData) from.SealCipher!.Seal(datagram);
                        try
                        {
                            from.Socket.Send(datagram);
                        }
                        catch (SocketException)
                        {
                            // A full send buffer or a refused port: counted as sent and so as lost.
                        }

                        if (measured) Interlocked.Increment(ref _measuredSent);
                        Interlocked.Increment(ref _sent);
                    }

                    if (due > 0) done[f] += due;
                }

                // Gives up the core between rounds; sleeping longer than asked is made good by the
                // due count of the next round.
                Thread.Sleep(1);
            }
        }
    }
}
