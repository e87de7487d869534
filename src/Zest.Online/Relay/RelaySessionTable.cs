using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Zest.Relay.Protocol;

namespace Zest.Online.Relay;

/// <summary>A datagram for a host about one of its clients.</summary>
internal readonly record struct RelayNotice(SocketAddress To, byte[] Message);

/// <summary>A peer the relay admitted: where it sends from, which allocation and slot it holds.</summary>
internal sealed class RelayBinding(SocketAddress address, RelayAllocationState allocation, ushort slot, byte[] connectionData, byte[] proof, byte[] bindDatagram, long lastSeen)
{
    /// <summary>The bind that admitted the peer; the same bytes again are a refresh, answered without any checks.</summary>
    public byte[] BindDatagram { get; } = bindDatagram;

    public SocketAddress Address { get; } = address;
    public RelayAllocationState Allocation { get; } = allocation;
    public ushort Slot { get; } = slot;
    public byte[] ConnectionData { get; } = connectionData;
    public byte[] Proof { get; } = proof;

    private long _lastSeen = lastSeen;

    /// <summary>Written by the loop that receives the peer's datagrams, read by the sweep.</summary>
    public long LastSeen
    {
        get => Volatile.Read(ref _lastSeen);
        set => Volatile.Write(ref _lastSeen, value);
    }

    public bool IsHost => Slot == RelayProtocol.HostSlot;

    private byte[]? _announcement;
    private int _announcementsLeft;

    /// <summary>
    /// The word about this client that its host was sent when it bound; it goes again before the client's first few
    /// datagrams to the host, so one lost notice does not leave the host without it.
    /// </summary>
    public void Announce(byte[] message, int again)
    {
        _announcement = message;
        Volatile.Write(ref _announcementsLeft, again);
    }

    /// <summary>The announcement to send again now, if any are left; called by whichever loop routes its datagram.</summary>
    public byte[]? TakeAnnouncement() =>
        Volatile.Read(ref _announcementsLeft) > 0 && Interlocked.Decrement(ref _announcementsLeft) >= 0 ? _announcement : null;
}

/// <summary>
/// An allocation with a bound host, and the clients bound to it. Receive loops read <see cref="Host"/> and
/// <see cref="Clients"/> without a lock; changes (under the table's lock) publish a new client map instead of
/// changing the one a loop may be reading.
/// </summary>
internal sealed class RelayAllocationState(Guid id, bool secure, RelayBinding? host = null)
{
    private static readonly Dictionary<ushort, RelayBinding> NoClients = [];

    private ushort _lastSlot;
    private volatile RelayBinding? _host = host;
    private volatile Dictionary<ushort, RelayBinding> _clients = NoClients;

    public Guid Id { get; } = id;
    public bool Secure { get; set; } = secure;

    public RelayBinding? Host
    {
        get => _host;
        set => _host = value;
    }

    /// <summary>Never changed once published: read it freely.</summary>
    public IReadOnlyDictionary<ushort, RelayBinding> Clients => _clients;

    public void AddClient(RelayBinding client) => _clients = new Dictionary<ushort, RelayBinding>(_clients) { [client.Slot] = client };

    public void RemoveClient(ushort slot)
    {
        if (!_clients.ContainsKey(slot)) return;
        var next = new Dictionary<ushort, RelayBinding>(_clients);
        next.Remove(slot);
        _clients = next;
    }

    public void ClearClients() => _clients = NoClients;

    /// <summary>When the relay last renewed the allocation's lease with the directory (clock ticks).</summary>
    public long LastRenewed { get; set; }

    /// <summary>Whether the directory was last told that the host is quiet; only the sweep reads and writes it.</summary>
    public bool ReportedQuiet { get; set; }

    /// <summary>Slots are not reused soon, so a late datagram never reaches a newcomer in an old client's slot.</summary>
    public ushort NextSlot()
    {
        do
        {
            _lastSlot = _lastSlot == ushort.MaxValue ? (ushort)1 : (ushort)(_lastSlot + 1);
        }
        while (Clients.ContainsKey(_lastSlot));

        return _lastSlot;
    }
}

/// <summary>
/// The relay's bookkeeping: who is bound to which allocation, the admission rules, routing between a host and its
/// clients, and expiry. Shared by every receive loop: what each datagram of a bound peer needs (<see cref="Route"/>,
/// <see cref="TryRefresh"/>, <see cref="IsBound"/>) reads without a lock, and only changes (binds, leaves,
/// releases, the sweep) take the table's lock. Times are clock ticks.
/// </summary>
internal sealed class RelaySessionTable
{
    private static readonly IPEndPoint EndPointTemplate = new(IPAddress.Any, 0);
    private static readonly long RenewTicks = TimeSpan.FromSeconds(30).Ticks;
    private static readonly long RefusalSummaryTicks = TimeSpan.FromSeconds(10).Ticks;

    /// <summary>How many of a new client's first datagrams to its host are preceded by its PeerBound again.</summary>
    private const int AnnouncementRepeats = 3;

    private readonly object _gate = new();
    private readonly ConcurrentDictionary<SocketAddress, RelayBinding> _byAddress = new();
    private readonly ConcurrentQueue<RelayNotice> _notices = new();
    private readonly Dictionary<Guid, RelayAllocationState> _allocations = [];
    private readonly IRelayAllocationDirectory _directory;
    private readonly RelayLog _log;
    private readonly long _idleTicks;
    private readonly long _quietTicks;
    private long _refusedSince;
    private long _lastRefusalSummary;

    public RelaySessionTable(IRelayAllocationDirectory directory, RelayLog log, TimeSpan idleTimeout, TimeSpan? hostQuietAfter = null)
    {
        _directory = directory;
        _log = log;
        _idleTicks = idleTimeout.Ticks;
        _quietTicks = (hostQuietAfter ?? TimeSpan.FromSeconds(1.5)).Ticks;
    }

    public int AllocationCount
    {
        get { lock (_gate) return _allocations.Count; }
    }

    /// <summary>Hosts and clients bound now.</summary>
    public int BindingCount => _byAddress.Count;

    public int ClientCount(Guid allocationId)
    {
        lock (_gate) return _allocations.TryGetValue(allocationId, out var state) ? state.Clients.Count : 0;
    }

    public bool HasHost(Guid allocationId)
    {
        lock (_gate) return _allocations.ContainsKey(allocationId);
    }

    public bool IsBound(SocketAddress from) => _byAddress.ContainsKey(from);

    /// <summary>
    /// What the relay has to tell hosts about their clients (one bound, one gone), in the order it happened; the
    /// receive loops and the sweep send them as soon as the change that made them is done.
    /// </summary>
    public bool TryTakeNotice(out RelayNotice notice) => _notices.TryDequeue(out notice);

    public bool HasNotices => !_notices.IsEmpty;

    /// <summary>
    /// A bound peer's refresh repeats its bind byte for byte: it is answered (into <paramref name="reply"/>, returning
    /// the length) without a lock or any costly work. 0 when the datagram is not such a refresh.
    /// </summary>
    public int TryRefresh(SocketAddress from, ReadOnlySpan<byte> datagram, Span<byte> reply, long now)
    {
        if (!_byAddress.TryGetValue(from, out var bound) || !datagram.SequenceEqual(bound.BindDatagram)) return 0;
        bound.LastSeen = now;
        return RelayProtocol.WriteBound(reply, bound.Slot);
    }

    /// <summary>
    /// Admits or refuses a Bind (the caller has charged it to the source's admission budget); writes the answer into
    /// <paramref name="reply"/> and returns its length. An address that rebinds to another allocation leaves its old
    /// one; peers to tell that theirs closed go to <paramref name="closed"/>.
    /// </summary>
    public int Bind(SocketAddress from, ReadOnlySpan<byte> datagram, Span<byte> reply, long now, List<SocketAddress> closed)
    {
        var refresh = TryRefresh(from, datagram, reply, now);
        if (refresh > 0) return refresh;

        if (!RelayProtocol.TryReadBind(datagram, out var request))
        {
            return Refuse(from, reply, RelayRefusal.Malformed, null);
        }

        // What the directory says is asked before the lock: the directory may be a store that is slow or away
        // (Redis, seconds a question), and every other bind, leave and the sweep wait on the lock.
        if (!_directory.TryGetAllocation(request.AllocationId, out var info))
        {
            return Refuse(from, reply, RelayRefusal.UnknownAllocation, request.AllocationId);
        }

        if (!RelayProtocol.ProofMatches(info.Key, request.AllocationIdBytes, request.ConnectionData, request.Proof))
        {
            return Refuse(from, reply, RelayRefusal.BadProof, request.AllocationId);
        }

        var isHost = request.ConnectionData.AsSpan().SequenceEqual(info.HostConnectionData);
        var issued = !isHost && _directory.IsIssuedClient(request.AllocationId, request.ConnectionData);
        // The host learns who a client is from the services' record, not from anything the client says.
        var player = issued ? _directory.PlayerOfClient(request.AllocationId, request.ConnectionData) : null;

        int length;
        bool hostBound;
        lock (_gate) length = BindLocked(from, datagram, request, info, isHost, issued, player, reply, now, closed, out hostBound);
        if (hostBound) _directory.HostBound(request.AllocationId);
        return length;
    }

    private int BindLocked(SocketAddress from, ReadOnlySpan<byte> datagram, in BindRequest request, RelayAllocationInfo info,
        bool isHost, bool issued, string? player, Span<byte> reply, long now, List<SocketAddress> closed, out bool hostBound)
    {
        hostBound = false;
        if (_byAddress.TryGetValue(from, out var existing))
        {
            if (existing.Allocation.Id == request.AllocationId && existing.ConnectionData.AsSpan().SequenceEqual(request.ConnectionData))
            {
                existing.LastSeen = now;
                return RelayProtocol.WriteBound(reply, existing.Slot);
            }

            RemoveBinding(existing, "rebound to another allocation", closed);
        }

        var address = Copy(from);
        _allocations.TryGetValue(request.AllocationId, out var state);
        RelayBinding binding;
        if (isHost)
        {
            if (state?.Host is not null)
            {
                return Refuse(from, reply, RelayRefusal.HostAlreadyBound, request.AllocationId);
            }

            state ??= new RelayAllocationState(request.AllocationId, request.Secure);
            state.Secure = request.Secure;
            binding = new RelayBinding(address, state, RelayProtocol.HostSlot, request.ConnectionData, request.Proof, datagram.ToArray(), now);
            state.Host = binding;
            state.LastRenewed = now;
            _allocations[state.Id] = state;
            hostBound = true;
        }
        else
        {
            // The same client from a new address (its network changed, or it started its socket again to get back
            // into its match): the proof shows it holds the key and its own connection data, so the old binding,
            // whose address is dead, makes way.
            if (state is not null && issued && BoundClient(state, request.ConnectionData) is { } moved)
            {
                RemoveBinding(moved, $"moved to {Describe(from)}", closed, RelayPeerGoneReason.Moved);
            }

            var refusal = CheckClient(state, request, info) ?? (issued ? null : RelayRefusal.UnknownClient);
            if (refusal is not null)
            {
                return Refuse(from, reply, refusal.Value, request.AllocationId);
            }

            binding = new RelayBinding(address, state!, state!.NextSlot(), request.ConnectionData, request.Proof, datagram.ToArray(), now);
            state.AddClient(binding);
            var announcement = RelayProtocol.WritePeerBound(binding.Slot, player);
            Tell(state, announcement);
            binding.Announce(announcement, AnnouncementRepeats);
        }

        _byAddress[address] = binding;
        _log.Info($"Relay: {(isHost ? "host" : $"client {binding.Slot}")} of allocation {request.AllocationId} bound from {Describe(from)}");
        return RelayProtocol.WriteBound(reply, binding.Slot);
    }

    /// <summary>
    /// Where a Data or SealedData datagram goes: the partner's address, or null when it is dropped. Takes no lock.
    /// <paramref name="senderBound"/> tells a sender that is not bound (it may be told so) from a bound one whose
    /// datagram goes nowhere.
    /// </summary>
    /// <paramref name="announcement"/> is a notice to send the partner first (a new client's PeerBound, again).
    public SocketAddress? Route(SocketAddress from, ReadOnlySpan<byte> datagram, long now, out bool senderBound, out byte[]? announcement)
    {
        announcement = null;
        if (!_byAddress.TryGetValue(from, out var sender))
        {
            senderBound = false;
            return null;
        }

        senderBound = true;

        sender.LastSeen = now;
        var expected = sender.Allocation.Secure ? RelayMessageKind.SealedData : RelayMessageKind.Data;
        var minimum = sender.Allocation.Secure ? RelayProtocol.SealedOverhead : RelayProtocol.DataHeaderLength;
        if ((RelayMessageKind)datagram[0] != expected || datagram.Length < minimum || RelayProtocol.ReadSource(datagram) != sender.Slot)
        {
            _log.Warning($"Relay: dropped a datagram from {Describe(from)} that breaks the relay header");
            return null;
        }

        var destination = RelayProtocol.ReadDestination(datagram);
        RelayBinding? target;
        if (sender.IsHost)
        {
            sender.Allocation.Clients.TryGetValue(destination, out target);
        }
        else
        {
            target = destination == RelayProtocol.HostSlot ? sender.Allocation.Host : null;
            if (target is not null) announcement = sender.TakeAnnouncement();
        }

        return target?.Address;
    }

    /// <summary>Handles a Leave; addresses to tell that their allocation closed go to <paramref name="closed"/>.</summary>
    public void Leave(SocketAddress from, ReadOnlySpan<byte> datagram, List<SocketAddress> closed)
    {
        lock (_gate) LeaveLocked(from, datagram, closed);
    }

    private void LeaveLocked(SocketAddress from, ReadOnlySpan<byte> datagram, List<SocketAddress> closed)
    {
        if (!_byAddress.TryGetValue(from, out var binding)) return;
        if (datagram.Length != 1 + RelayProtocol.ProofLength || !datagram[1..].SequenceEqual(binding.Proof))
        {
            _log.Warning($"Relay: ignored a leave from {Describe(from)} without its key proof");
            return;
        }

        RemoveBinding(binding, "left", closed, RelayPeerGoneReason.Left);
    }

    /// <summary>
    /// Handles a host's Release: the client in that slot is gone as far as the host knows, so its slot is freed at
    /// once (instead of after the idle timeout) and the client is told. Anything but the bound host is ignored.
    /// </summary>
    public void Release(SocketAddress from, ReadOnlySpan<byte> datagram, List<SocketAddress> closed)
    {
        lock (_gate) ReleaseLocked(from, datagram, closed);
    }

    private void ReleaseLocked(SocketAddress from, ReadOnlySpan<byte> datagram, List<SocketAddress> closed)
    {
        if (!_byAddress.TryGetValue(from, out var host) || !host.IsHost) return;
        if (!RelayProtocol.TryReadRelease(datagram, out var slot, out var proof) || !proof.SequenceEqual(host.Proof))
        {
            _log.Warning($"Relay: ignored a release from {Describe(from)} without its key proof");
            return;
        }

        if (host.Allocation.Clients.TryGetValue(slot, out var client))
        {
            RemoveBinding(client, "was let go by its host", closed);
            closed.Add(client.Address);
        }
    }

    /// <summary>
    /// Expires idle peers and allocations the directory no longer knows; <paramref name="refused"/> datagrams over
    /// the admission budgets since the last sweep go into the log's summary.
    /// </summary>
    /// Peers of allocations the services lost go to <paramref name="lost"/> when it is given, so they are told why.
    public void Sweep(long now, long refused, List<SocketAddress> closed, List<SocketAddress>? lost = null)
    {
        RelayAllocationState[] bound;
        lock (_gate)
        {
            ExpireIdleLocked(now, refused, closed);
            bound = [.. _allocations.Values];
        }

        // The directory may be a store across the network (Redis), slow or away for seconds: it is asked with no
        // lock held, so binds and leaves of every loop go on meanwhile.
        List<RelayAllocationState>? gone = null;
        foreach (var state in bound)
        {
            if (!_directory.TryGetAllocation(state.Id, out _))
            {
                (gone ??= []).Add(state);
            }
            else if (now - state.LastRenewed >= RenewTicks)
            {
                // A bound allocation lives on a lease; renewing it while the host stays means one of a crashed
                // relay runs out by itself.
                state.LastRenewed = now;
                _directory.HostBound(state.Id);
            }

            if (state.Host is { } host) ReportQuiet(state, host.LastSeen, now);
        }

        if (gone is null) return;
        lock (_gate)
        {
            foreach (var state in gone)
            {
                // Closed meanwhile by its host, or bound anew as another state: nothing to do.
                if (!_allocations.TryGetValue(state.Id, out var current) || !ReferenceEquals(current, state)) continue;
                _log.Info($"Relay: allocation {state.Id} was freed; closing it");
                CloseAllocation(state, lost ?? closed, includeHost: true);
            }
        }
    }

    /// <summary>
    /// Tells the directory when the host goes quiet and when it is heard again, on each change only: a write to a
    /// shared store per host and second would cost far more than one per silence.
    /// </summary>
    private void ReportQuiet(RelayAllocationState state, long lastSeen, long now)
    {
        var quiet = now - lastSeen >= _quietTicks;
        if (quiet == state.ReportedQuiet) return;
        _directory.HostQuiet(state.Id, quiet ? new DateTimeOffset(lastSeen, TimeSpan.Zero) : null);
        state.ReportedQuiet = quiet;
    }

    private void ExpireIdleLocked(long now, long refused, List<SocketAddress> closed)
    {
        _refusedSince += refused;
        if (_refusedSince > 0 && now - _lastRefusalSummary >= RefusalSummaryTicks)
        {
            _log.Warning($"Relay: dropped {_refusedSince} datagrams from sources that are not bound and over their budget");
            _refusedSince = 0;
            _lastRefusalSummary = now;
        }

        List<RelayBinding>? idle = null;
        foreach (var binding in _byAddress.Values)
        {
            if (now - binding.LastSeen >= _idleTicks)
            {
                (idle ??= []).Add(binding);
            }
        }

        if (idle is not null)
        {
            // Hosts first: the clients of a host that went quiet are told that their allocation closed.
            idle.Sort((a, b) => b.IsHost.CompareTo(a.IsHost));
            foreach (var binding in idle)
            {
                if (_byAddress.ContainsKey(binding.Address)) RemoveBinding(binding, "went quiet", closed, RelayPeerGoneReason.WentQuiet);
            }
        }
    }

    /// <summary>Counts every bound peer as heard now: the relay, not its peers, was silent (a stall of the process).</summary>
    public void ForgiveSilence(long now)
    {
        lock (_gate)
        {
            foreach (var binding in _byAddress.Values)
            {
                if (binding.LastSeen < now) binding.LastSeen = now;
            }
        }
    }

    /// <summary>Forgets every binding and frees every allocation bound here, telling nobody (the relay is stopping).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            foreach (var state in _allocations.Values)
            {
                _directory.HostLeft(state.Id);
            }

            _allocations.Clear();
            _byAddress.Clear();
        }
    }

    /// <summary>Closes every allocation bound here (a node that drains); every bound peer to tell goes to <paramref name="closed"/>.</summary>
    public void CloseAll(List<SocketAddress> closed)
    {
        lock (_gate)
        {
            foreach (var state in _allocations.Values.ToList())
            {
                _log.Info($"Relay: allocation {state.Id} is closed by the node");
                CloseAllocation(state, closed, includeHost: true);
            }
        }
    }

    /// <summary>
    /// Returns null when the client may join. The first failing test decides the reason that is
    /// sent back.
    /// </summary>
    private static RelayRefusal? CheckClient(RelayAllocationState? state, in BindRequest request, RelayAllocationInfo info)
    {
        if (state?.Host is null) return RelayRefusal.HostNotBound;
        // Host data is compared only when the client sent some; an empty field skips the test.
        if (request.HostConnectionData.Length > 0 && !request.HostConnectionData.AsSpan().SequenceEqual(info.HostConnectionData))
        {
            return RelayRefusal.WrongHost;
        }

        if (request.Secure != state.Secure) return RelayRefusal.ModeMismatch;
        foreach (var client in state.Clients.Values)
        {
            if (client.ConnectionData.AsSpan().SequenceEqual(request.ConnectionData)) return RelayRefusal.AlreadyBound;
        }

        // Only clients count towards the limit: with a maximum of 3, the third client sees a count
        // of 2 and joins, the fourth sees 3 and is refused.
        return state.Clients.Count >= info.MaxConnections ? RelayRefusal.Full : null;
    }

    private static RelayBinding? BoundClient(RelayAllocationState state, ReadOnlySpan<byte> connectionData)
    {
        foreach (var client in state.Clients.Values)
        {
            if (client.ConnectionData.AsSpan().SequenceEqual(connectionData)) return client;
        }

        return null;
    }

    /// <summary>
    /// The allocation id is null when the Bind could not be read, and the log line then leaves it
    /// out.
    /// </summary>
    private int Refuse(SocketAddress from, Span<byte> reply, RelayRefusal reason, Guid? allocationId)
    {
        // A client that arrives before its host retries; that is not worth a warning each time.
        if (reason != RelayRefusal.HostNotBound)
        {
            var allocation = allocationId is { } id ? $" for allocation {id}" : "";
            _log.Warning($"Relay: refused a bind from {Describe(from)}{allocation}: {RelayProtocol.Describe(reason)}");
        }

        return RelayProtocol.WriteRefused(reply, reason);
    }

    /// <param name="tellHost">Why, for the host of a client's binding; null when the host asked for it and knows.</param>
    private void RemoveBinding(RelayBinding binding, string why, List<SocketAddress> closed, RelayPeerGoneReason? tellHost = null)
    {
        var state = binding.Allocation;
        if (binding.IsHost)
        {
            _log.Info($"Relay: host of allocation {state.Id} {why}; the allocation is freed");
            CloseAllocation(state, closed, includeHost: false);
            return;
        }

        _log.Info($"Relay: client {binding.Slot} of allocation {state.Id} {why}");
        state.RemoveClient(binding.Slot);
        _byAddress.TryRemove(binding.Address, out _);
        if (tellHost is { } reason) Tell(state, RelayProtocol.WritePeerGone(binding.Slot, reason));
    }

    private void Tell(RelayAllocationState state, byte[] message)
    {
        if (state.Host is { } host) _notices.Enqueue(new RelayNotice(host.Address, message));
    }

    private void CloseAllocation(RelayAllocationState state, List<SocketAddress> closed, bool includeHost)
    {
        foreach (var client in state.Clients.Values)
        {
            _byAddress.TryRemove(client.Address, out _);
            closed.Add(client.Address);
        }

        if (state.Host is { } host)
        {
            _byAddress.TryRemove(host.Address, out _);
            if (includeHost) closed.Add(host.Address);
        }

        state.ClearClients();
        _allocations.Remove(state.Id);
        _directory.HostLeft(state.Id);
    }

    internal static SocketAddress Copy(SocketAddress address)
    {
        var copy = new SocketAddress(address.Family, address.Size);
        address.Buffer.Span[..address.Size].CopyTo(copy.Buffer.Span);
        return copy;
    }

    /// <summary>
    /// Create is an instance method that builds a new endpoint from the given address, so the
    /// template's own address and port do not show in the text.
    /// </summary>
    internal static string Describe(SocketAddress address) => EndPointTemplate.Create(address).ToString() ?? "?";
}
