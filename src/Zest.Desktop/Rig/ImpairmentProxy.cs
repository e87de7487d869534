/*
 * Forwards UDP datagrams between games and a relay, losing, doubling and delaying them on the way.
 * One loop receives from the games and one more per game receives from the relay; both hand their
 * datagrams to Schedule, which settles each one's fate at once and queues the survivors by due
 * time. The scheduler thread sends them when due and also drops idle games. The lock _gate guards
 * the queue, the game table, the random source and the loss state, and is what the scheduler
 * sleeps on. Dispose cancels first, then wakes and joins that thread, and only then closes the
 * sockets.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zest.Net;

namespace Zest.Desktop.Rig;

/// <summary>Datagrams one direction of the proxy saw and what it did with them.</summary>
public sealed record DirectionCounts(long Received, long Lost, long Duplicated, long HeldBack);

/// <summary>
/// A UDP proxy that puts a named network condition between games and the relay. Each game that sends to
/// <see cref="ListenPort"/> gets a socket of its own towards the relay (so the relay sees one address per game, as it
/// would from real phones); what goes up (game → relay) takes the up profile, what comes back the down profile: a
/// fixed delay, a random spread on top, loss in bursts, duplicates, and a few datagrams held back behind later ones.
/// A scheduler thread sends each datagram when it is due.
/// </summary>
public sealed class ImpairmentProxy : IDisposable
{
    /// <summary>A game silent this long loses its socket towards the relay.</summary>
    private static readonly TimeSpan IdleClient = TimeSpan.FromSeconds(120);

    private readonly Socket _listen;
    private readonly IPEndPoint _relay;
    private readonly Direction _up;
    private readonly Direction _down;
    /// <summary>
    /// Keyed by the game's address and port, which IPEndPoint compares by value, so each datagram
    /// from the same source finds the same socket.
    /// </summary>
    private readonly Dictionary<IPEndPoint, Upstream> _clients = new();
    private readonly PriorityQueue<Pending, long> _due = new();
    private readonly object _gate = new();
    /// <summary>
    /// Random is not thread-safe, so it is drawn from only under _gate. The seed fixes the sequence
    /// of draws, but which datagram gets which draw depends on the order they arrive in.
    /// </summary>
    private readonly Random _random;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _scheduler;
    private long _order;

    public ImpairmentProxy(IPEndPoint listen, IPEndPoint relay, NetworkProfile up, NetworkProfile down, int seed = 1)
    {
        _relay = relay;
        _up = new Direction(up);
        _down = new Direction(down);
        _random = new Random(seed);
        _listen = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _listen.Bind(listen);
        ListenPort = ((IPEndPoint)_listen.LocalEndPoint!).Port;
        _scheduler = new Thread(RunScheduler) { IsBackground = true, Name = "impairment scheduler" };
        // The thread and the receive loop use the fields above from their first step, so they
        // start last. A failed Bind throws before either exists.
        _scheduler.Start();
        _ = PumpFromGamesAsync();
    }

    public int ListenPort { get; }

    public NetworkProfile Up => _up.Profile;

    public NetworkProfile Down => _down.Profile;

    public DirectionCounts UpCounts => _up.Counts();

    public DirectionCounts DownCounts => _down.Counts();

    public int Clients
    {
        get { lock (_gate) return _clients.Count; }
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        // Wakes the scheduler out of its wait so that it sees the cancellation at once. Datagrams
        // not yet due are dropped.
        lock (_gate) Monitor.PulseAll(_gate);
        _scheduler.Join(TimeSpan.FromSeconds(2));
        _listen.Dispose();
        lock (_gate)
        {
            foreach (var client in _clients.Values) client.Socket.Dispose();
            _clients.Clear();
        }
        _stop.Dispose();
    }

    private async Task PumpFromGamesAsync()
    {
        // Reused for each receive, which works because Schedule copies the bytes before it
        // returns.
        var buffer = new byte[2048];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try
            {
                got = await _listen.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                // A game that went away makes the next receive report it on some systems; carry on.
                continue;
            }
            var from = (IPEndPoint)got.RemoteEndPoint;
            var upstream = UpstreamFor(from);
            if (upstream is null) continue;
            Schedule(_up, upstream.Socket, _relay, buffer.AsSpan(0, got.ReceivedBytes));
        }
    }

    /// <summary>
    /// Runs as long as its game's socket: disposing that, when the game is idle or the proxy stops,
    /// ends the loop.
    /// </summary>
    private async Task PumpFromRelayAsync(Upstream upstream)
    {
        var buffer = new byte[2048];
        while (!_stop.IsCancellationRequested)
        {
            int length;
            try
            {
                length = await upstream.Socket.ReceiveAsync(buffer, SocketFlags.None, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                // A connected UDP socket can report that nobody listens at the other end; the loop
                // goes on, so a relay that starts later still gets through.
                continue;
            }
            // Traffic from the relay counts too, so a game that only listens is not dropped as
            // idle.
            upstream.LastHeard = _clock.Elapsed;
            Schedule(_down, _listen, upstream.Client, buffer.AsSpan(0, length));
        }
    }

    private Upstream? UpstreamFor(IPEndPoint client)
    {
        lock (_gate)
        {
            if (_clients.TryGetValue(client, out var known))
            {
                known.LastHeard = _clock.Elapsed;
                return known;
            }
            // Checked under the lock because Dispose cancels before it takes the same lock to
            // empty the table, so no socket can be added after that.
            if (_stop.IsCancellationRequested) return null;
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback.Equals(_relay.Address) ? IPAddress.Loopback : IPAddress.Any, 0));
            // Connecting limits what the socket receives to the relay's datagrams, and it sets
            // Connected, by which the scheduler chooses between Send and SendTo.
            socket.Connect(_relay);
            var upstream = new Upstream(client, socket) { LastHeard = _clock.Elapsed };
            _clients[client] = upstream;
            _ = PumpFromRelayAsync(upstream);
            return upstream;
        }
    }

    private void Schedule(Direction direction, Socket socket, IPEndPoint to, ReadOnlySpan<byte> datagram)
    {
        var profile = direction.Profile;
        lock (_gate)
        {
            // Interlocked although the lock is held, because the counts are read without it.
            Interlocked.Increment(ref direction.Received);
            // The loss state belongs to the direction, so a burst going up does not spill into
            // what comes down.
            if (direction.Loss.NextLost(profile, _random))
            {
                Interlocked.Increment(ref direction.Lost);
                return;
            }
            var copies = _random.NextDouble() < profile.Duplication ? 2 : 1;
            if (copies == 2) Interlocked.Increment(ref direction.Duplicated);
            var bytes = datagram.ToArray();
            for (var i = 0; i < copies; i++)
            {
                // Drawn anew for each copy, so a duplicate can arrive well apart from its twin, or
                // ahead of it. With a base of 0.05 s and a jitter of 0.01 s a copy is due after
                // 0.05 to 0.06 s; held back, it gets 0.03 s more, so 0.08 to 0.09 s.
                var delay = profile.OneWayBaseSeconds + _random.NextDouble() * profile.JitterSeconds;
                if (_random.NextDouble() < profile.Reordering)
                {
                    // Held back long enough for the next datagrams to overtake it.
                    delay += profile.JitterSeconds + 0.02;
                    Interlocked.Increment(ref direction.HeldBack);
                }
                var at = _clock.Elapsed.Ticks + TimeSpan.FromSeconds(delay).Ticks;
                // The key holds the due tick above ten low bits of a running number, which break
                // ties, since PriorityQueue promises no order among equal keys. Tick 5000 with
                // number 3 gives 5,120,003, and dividing by 1024 gives 5000 back.
                _due.Enqueue(new Pending(socket, to, bytes), at * 1024 + (_order++ & 1023));
            }
            // The new datagram may be due before the one the scheduler is waiting for, so it has
            // to look again.
            Monitor.Pulse(_gate);
        }
    }

    private void RunScheduler()
    {
        var ready = new List<Pending>();
        var lastSweep = TimeSpan.Zero;
        while (!_stop.IsCancellationRequested)
        {
            lock (_gate)
            {
                // Left when a datagram is due, a sweep is due or the proxy is stopping. Each wait
                // releases the lock, so the receive loops can queue meanwhile, and lasts a second
                // at most, so the sweep comes round even without traffic.
                while (!_stop.IsCancellationRequested)
                {
                    if (_due.TryPeek(out _, out var key))
                    {
                        var wait = key / 1024 - _clock.Elapsed.Ticks;
                        if (wait <= 0) break;
                        Monitor.Wait(_gate, TimeSpan.FromTicks(Math.Min(wait, TimeSpan.TicksPerSecond)));
                    }
                    else
                    {
                        Monitor.Wait(_gate, TimeSpan.FromSeconds(1));
                    }
                    if (_clock.Elapsed - lastSweep > TimeSpan.FromSeconds(10)) break;
                }
                var now = _clock.Elapsed.Ticks;
                while (_due.TryPeek(out var next, out var due) && due / 1024 <= now)
                {
                    _due.Dequeue();
                    ready.Add(next);
                }
                if (_clock.Elapsed - lastSweep > TimeSpan.FromSeconds(10))
                {
                    lastSweep = _clock.Elapsed;
                    ForgetIdleClients();
                }
            }
            // Sent after the lock is released, so a slow send does not hold up the receive loops.
            foreach (var p in ready)
            {
                try
                {
                    if (p.Socket.Connected) p.Socket.Send(p.Bytes);
                    else p.Socket.SendTo(p.Bytes, p.To);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // The other end is gone; the datagram is lost, as it would be on the way.
                }
            }
            ready.Clear();
        }
    }

    /// <summary>
    /// The caller must hold _gate. It runs about every ten seconds, so a silent game loses its
    /// socket after some 120 to 130 seconds; if it speaks again it gets a new one, and the relay
    /// sees a new address.
    /// </summary>
    private void ForgetIdleClients()
    {
        foreach (var (endpoint, client) in _clients.ToList())
        {
            if (_clock.Elapsed - client.LastHeard < IdleClient) continue;
            client.Socket.Dispose();
            _clients.Remove(endpoint);
        }
    }

    private sealed class Direction(NetworkProfile profile)
    {
        public NetworkProfile Profile { get; } = profile;

        public BurstLoss Loss { get; } = new();

        /// <summary>
        /// Fields and not properties, because Interlocked needs a reference to them.
        /// </summary>
        public long Received;
        public long Lost;
        public long Duplicated;
        public long HeldBack;

        /// <summary>
        /// Each number is read whole, but the four are not taken at one instant, so under traffic
        /// they may be a datagram apart.
        /// </summary>
        public DirectionCounts Counts() =>
            new(Interlocked.Read(ref Received), Interlocked.Read(ref Lost), Interlocked.Read(ref Duplicated), Interlocked.Read(ref HeldBack));
    }

    private sealed class Upstream(IPEndPoint client, Socket socket)
    {
        public IPEndPoint Client { get; } = client;

        public Socket Socket { get; } = socket;

        public TimeSpan LastHeard { get; set; }
    }

    /// <summary>
    /// Both copies of a duplicated datagram share one Bytes array, so nothing may write to it once
    /// it is queued.
    /// </summary>
    private readonly record struct Pending(Socket Socket, IPEndPoint To, byte[] Bytes);
}
