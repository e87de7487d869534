using System.Numerics;
using Zest.Engine;
using Zest.Net.Messaging;
using Zest.Net.Resume;
using Zest.Net.Spawning;
using Zest.Net.Wire;

namespace Zest.Net;

/// <summary>
/// The networking layer of one engine, on the manager object of the match scene: roles (host = server + its
/// own client 0, server, client) and their start and stop, client notifications, one player object per peer from
/// <see cref="PlayerTemplate"/>, the networked templates, and the network tick. The clients are in a
/// <see cref="ClientTable"/>, the spawned objects in <see cref="Spawning.SpawnedObjects"/>, the message bodies in
/// <see cref="Messaging.Messages"/>. It hooks into the engine's frame:
/// arrivals are delivered at frame start, changes and calls are sent at frame end (variables at the tick).
/// </summary>
public sealed class NetworkManager : Component, IFrameSystem
{
    /// <summary>The server's client id; the host's own client has it too.</summary>
    public const ulong ServerClientId = 0;

    private readonly List<TransportEvent> _events = new();
    private readonly ClientTable _clients = new();
    private readonly ByteBuffer _scratch = new(256);
    private float _tickTimer;
    private bool _registeredFrameSystem;
    private RefusalLog? _refusals;

    public NetworkManager()
    {
        Objects = new SpawnedObjects(this);
        Replicator = new VariableReplicator(this);
        Receiver = new MessageReceiver(this);
        ServerOutbox = new Outbox(ServerInbox);
    }

    /// <summary>The transport; when unset, the first <see cref="NetworkTransport"/> on this object.</summary>
    public NetworkTransport? Transport { get; set; }

    /// <summary>Cloned and spawned by the server once for every peer that connects, owned by that peer.</summary>
    public Template? PlayerTemplate { get; set; }

    /// <summary>Templates that may be spawned; both ends register the same list (named on the wire by a hash of the name).</summary>
    public List<Template> NetworkTemplates { get; } = new();

    /// <summary>Network ticks per second: replicated variables travel at this rate.</summary>
    public int TickRate { get; set; } = 30;

    /// <summary>
    /// Ticks per second a client sends at; 0: the same as <see cref="TickRate"/>. A client's upload is mostly the
    /// headers of its datagrams, so it may send less often than the server does. Set on the server; a client learns
    /// it when approved.
    /// </summary>
    public int ClientTickRate { get; set; }

    /// <summary>Ticks per second of the peer that sends what <paramref name="ownerClientId"/> owns.</summary>
    public int SendRateOf(ulong ownerClientId) =>
        Math.Clamp(ownerClientId == ServerClientId || ClientTickRate <= 0 ? TickRate : ClientTickRate, 1, 1000);

    /// <summary>Ticks per second of this end.</summary>
    public int OwnTickRate => SendRateOf(IsServer ? ServerClientId : LocalClientId);

    private double OwnTickInterval => 1.0 / OwnTickRate;

    /// <summary>
    /// Real seconds a client whose link went quiet or broke keeps its place (id, player object, everything it owns)
    /// after it was last heard, on the server; and keeps trying to get back in, on the client. 0: a lost link is a
    /// client gone, at once.
    /// </summary>
    public float ResumeWindowSeconds { get; set; } = DefaultResumeWindowSeconds;

    public const float DefaultResumeWindowSeconds = 60f;

    /// <summary>Server: most bytes of reliable messages a client may leave unacknowledged before it is dropped.</summary>
    public const int MaxBacklogBytes = 1024 * 1024;

    /// <summary>
    /// Server: most clients in the match, the host's own and those waiting to come back included; one more is
    /// refused as <see cref="DisconnectCause.Full"/>. 0: no limit.
    /// </summary>
    public int MaxClients { get; set; }

    public bool IsServer { get; private set; }

    public bool IsClient { get; private set; }

    public bool IsHost => IsServer && IsClient;

    /// <summary>Started and not shut down.</summary>
    public bool IsListening { get; private set; }

    /// <summary>A client that the server accepted (always true on a host).</summary>
    public bool IsConnectedClient { get; private set; }

    /// <summary>This peer's client id: 0 on the host and server, the id the server gave on a client.</summary>
    public ulong LocalClientId { get; private set; }

    /// <summary>Server: ids of connected clients, the host's own (0) included.</summary>
    public IReadOnlyList<ulong> ConnectedClientsIds => _clients.Ids;

    /// <summary>Server: connected clients by id, the host's own included.</summary>
    public IReadOnlyDictionary<ulong, NetworkClient> ConnectedClients => _clients.ById;

    /// <summary>Spawned networked objects on this peer, by id.</summary>
    public IReadOnlyDictionary<ulong, NetworkObject> SpawnedObjects => Objects.ById;

    /// <summary>The local peer's player object, once spawned.</summary>
    public NetworkObject? LocalPlayerObject
    {
        get
        {
            foreach (var o in Objects.InOrder)
            {
                if (o.IsPlayerObject && o.OwnerClientId == LocalClientId) return o;
            }
            return null;
        }
    }

    /// <summary>On a connected client, how its link to the server is doing (round trip, jitter, loss); unknown elsewhere.</summary>
    public ConnectionFigures Connection => IsClient && !IsServer && IsConnectedClient ? Probe.Figures(Time.RealTime) : ConnectionFigures.Unknown;

    /// <summary>Why this client's connection to the server ended last (empty when the transport gave no reason).</summary>
    public string LastDisconnectReason { get; private set; } = "";

    /// <summary>What ended this client's connection to the server last, for telling the player.</summary>
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>On the server for every client that connects (the host's own included); on a client for itself.</summary>
    public event Action<ulong>? OnClientConnectedCallback;

    /// <summary>On the server for every client that leaves; on a client when it loses the server.</summary>
    public event Action<ulong>? OnClientDisconnectCallback;

    /// <summary>After this peer started as server or host.</summary>
    public event Action? OnServerStarted;

    /// <summary>On the server: a client's link broke; it keeps its place while it may come back.</summary>
    public event Action<ulong>? OnClientLinkLost;

    /// <summary>On the server: a client whose link broke came back, as the same client.</summary>
    public event Action<ulong>? OnClientResumed;

    /// <summary>On a client: its link to the server broke and it is trying to get back in (its world is kept).</summary>
    public event Action? OnReconnecting;

    /// <summary>On a client: the server took it back; its objects are the server's again.</summary>
    public event Action? OnReconnected;

    /// <summary>On a client: true while its link is broken and it is trying to get back in.</summary>
    public bool IsReconnecting => _reconnection is not null;

    /// <summary>On a reconnecting client: real seconds since the server was last heard.</summary>
    public double ReconnectingSeconds => _reconnection is { } r ? Math.Max(0, Time.RealTime - r.Since) : 0;

    /// <summary>
    /// Seconds since the server (on a client) or the client <paramref name="clientId"/> (on the server) was last
    /// heard: the link has gone quiet when this grows. 0 for the host's own client.
    /// </summary>
    public double SilenceSeconds(ulong clientId)
    {
        if (!IsListening) return 0;
        if (!IsServer) return IsReconnecting ? ReconnectingSeconds : Math.Max(0, Time.RealTime - _lastHeardFromServer);
        if (!_clients.ById.TryGetValue(clientId, out var client) || client.IsLocal) return 0;
        return Math.Max(0, Time.RealTime - client.LastHeard);
    }

    /// <summary>
    /// Brings the times peers were last heard up to date with what the transport heard (its own keep-alives
    /// included, which a player standing still may be all there is).
    /// </summary>
    private void FollowSilence(NetworkTransport transport)
    {
        var now = Time.RealTime;
        if (!IsServer)
        {
            if (_reconnection is null && transport.SilenceMilliseconds(NetworkTransport.ServerConnectionId) is { } ms)
                _lastHeardFromServer = Math.Max(_lastHeardFromServer, now - ms / 1000.0);
            return;
        }
        foreach (var client in _clients.Remote)
        {
            if (transport.SilenceMilliseconds(client.ConnectionId) is { } silence)
                client.LastHeard = Math.Max(client.LastHeard, now - silence / 1000.0);
        }
    }

    // On a client: the key the server gave it, proof of who it is when it comes back.
    private byte[] _resumeKey = [];
    private double _lastHeardFromServer;
    private Reconnection? _reconnection;
    private HeldPlaces? _held;

    private HeldPlaces Held => _held ??= new HeldPlaces(this, _clients);

    /// <summary>Where refused requests from peers are logged, within a budget.</summary>
    public RefusalLog Refusals => _refusals ??= new RefusalLog(Log, () => Time.RealTime);

    internal SpawnedObjects Objects { get; }

    internal VariableReplicator Replicator { get; }

    internal MessageReceiver Receiver { get; }

    internal NetworkTransport? ActiveTransport { get; private set; }

    internal List<NetworkClient> RemoteClients => _clients.Remote;

    internal Inbox ServerInbox { get; } = new();

    internal Outbox ServerOutbox { get; }

    internal ConnectionProbe Probe { get; } = new();

    // ---- Start and stop ----------------------------------------------------------------------

    public bool StartHost() => StartAsServer(withLocalClient: true);

    public bool StartServer() => StartAsServer(withLocalClient: false);

    public bool StartClient()
    {
        if (!BeginStart(out var transport)) return false;
        if (!transport.StartClient())
        {
            Log.Error("The network could not start as a client: the transport did not start.");
            return false;
        }
        ActiveTransport = transport;
        IsClient = true;
        IsListening = true;
        LocalClientId = ServerClientId;
        Objects.RegisterTemplates(AllTemplates());
        Objects.CollectSceneObjects();
        RegisterFrameSystem();
        return true;
    }

    /// <summary>Sends what is queued (pending values included), closes the transport, and despawns everything locally.</summary>
    public void Shutdown()
    {
        if (!IsListening) return;
        var transport = ActiveTransport;
        if (transport is not null)
        {
            Replicator.Collect();
            FlushOutboxes(FlushMode.Final);
            if (IsConnectedClient && !IsServer) SayLeaving(transport);
            transport.Shutdown();
        }
        TearDown();
    }

    /// <summary>How many copies of a client's leaving word it sends, each in a datagram of its own.</summary>
    public const int LeavingCopies = 3;

    /// <summary>
    /// A client leaving for good tells the server so in a few datagrams of their own: the transport's goodbye is one
    /// datagram, and when it is lost the server keeps the player's place for a reconnect that never comes.
    /// </summary>
    private void SayLeaving(NetworkTransport transport)
    {
        Messages.WriteLeaving(_scratch);
        var interval = 1.0 / Math.Clamp(TickRate, 1, 1000);
        for (var i = 0; i < LeavingCopies; i++)
        {
            ServerOutbox.Append(_scratch.Span, NetworkDelivery.Unreliable);
            ServerOutbox.Flush(transport, NetworkTransport.ServerConnectionId, Time.RealTime, FlushMode.Final, interval);
            transport.Flush();
        }
    }

    // ---- Frame -----------------------------------------------------------------------------

    void IFrameSystem.OnFrameStart()
    {
        var transport = ActiveTransport;
        if (!IsListening || transport is null) return;
        Refusals.Roll();
        if (IsServer) ExpireWaitingClients();
        else FollowReconnection();
        if (!IsListening) return;
        _events.Clear();
        transport.Poll(_events);
        FollowSilence(transport);
        foreach (var e in _events)
        {
            if (!IsListening) break;
            try
            {
                Handle(e);
            }
            catch (Exception ex)
            {
                Log.Error($"Handling a network event failed: {ex.Message}", ex);
            }
        }
        _events.Clear();
    }

    void IFrameSystem.OnFrameEnd()
    {
        if (!IsListening) return;
        var interval = (float)OwnTickInterval;
        _tickTimer += Time.UnscaledDeltaTime;
        // Everything of a tick leaves in one datagram per peer: calls made between ticks wait for it.
        var tick = _tickTimer >= interval;
        if (tick)
        {
            _tickTimer = _tickTimer >= 2 * interval ? 0f : _tickTimer - interval;
            Replicator.Collect();
            // The probe rides in the tick's datagram rather than in one of its own.
            if (!IsServer && IsConnectedClient && Probe.Due(Time.RealTime) is { } probe)
            {
                Messages.WriteProbe(_scratch, MessageKind.Probe, probe);
                ServerOutbox.Append(_scratch.Span, NetworkDelivery.Unreliable);
            }
        }
        FlushOutboxes(tick ? FlushMode.Tick : FlushMode.Between);
    }

    // ---- Component hooks ---------------------------------------------------------------------

    protected override void OnCreated()
    {
        if (Engine.Services.Get<NetworkManager>() is { IsDestroyed: false } other && other != this)
        {
            Log.Warning($"A second NetworkManager was created on '{GameObject.Name}'; the one on '{other.GameObject.Name}' stays in charge.");
            return;
        }
        Engine.Services.Set(this);
    }

    protected override void OnDestroyed()
    {
        Shutdown();
        if (Engine.Services.Get<NetworkManager>() == this) Engine.Services.Remove<NetworkManager>();
    }

    // ---- Used by the rest of the layer -------------------------------------------------------

    /// <summary>Queues a remote call: to the server, or to every remote client.</summary>
    internal void SendRpc(NetworkBehaviour behaviour, uint rpcId, ReadOnlySpan<byte> arguments, RpcDirection direction)
    {
        var transport = ActiveTransport;
        var networkObject = behaviour.NetworkObject;
        if (transport is null || networkObject is null) return;
        Messages.WriteRpc(_scratch, networkObject.NetworkObjectId, behaviour.BehaviourIndex, rpcId, arguments);
        if (direction == RpcDirection.Server)
        {
            ServerOutbox.Append(_scratch.Span);
            return;
        }
        foreach (var client in _clients.Remote) client.Outbox.Append(_scratch.Span);
    }

    internal void SendRpcTo(NetworkClient client, NetworkBehaviour behaviour, uint rpcId, ReadOnlySpan<byte> arguments)
    {
        var transport = ActiveTransport;
        var networkObject = behaviour.NetworkObject;
        if (transport is null || networkObject is null) return;
        Messages.WriteRpc(_scratch, networkObject.NetworkObjectId, behaviour.BehaviourIndex, rpcId, arguments);
        client.Outbox.Append(_scratch.Span);
    }

    /// <summary>Client side: the server accepted this peer.</summary>
    internal bool OnApproved(ulong clientId, ushort tickRate, ushort clientTickRate)
    {
        if (_reconnection is { Approved: false }) return OnTakenBack(clientId);
        if (IsConnectedClient) return true;
        LocalClientId = clientId;
        IsConnectedClient = true;
        if (tickRate > 0) TickRate = tickRate;
        ClientTickRate = clientTickRate;
        _lastHeardFromServer = Time.RealTime;
        Log.Info($"Joined the match as client {clientId}.");
        Notify(OnClientConnectedCallback, clientId);
        return true;
    }

    /// <summary>Server side: a client said it leaves; it goes at once, with no place kept.</summary>
    internal void ClientLeaving(NetworkClient client)
    {
        if (!_clients.Contains(client.ClientId)) return;
        ActiveTransport?.DisconnectRemote(client.ConnectionId);
        RemoveClient(client);
    }

    /// <summary>Server side: drops a client that misbehaved.</summary>
    internal void Kick(NetworkClient client)
    {
        if (!_clients.Contains(client.ClientId)) return;
        ActiveTransport?.DisconnectRemote(client.ConnectionId);
        RemoveClient(client);
    }

    // ---- Internals -------------------------------------------------------------------------

    private bool StartAsServer(bool withLocalClient)
    {
        if (!BeginStart(out var transport)) return false;
        if (!transport.StartServer())
        {
            Log.Error("The network could not start as a server: the transport did not start.");
            return false;
        }
        ActiveTransport = transport;
        IsServer = true;
        IsClient = withLocalClient;
        IsConnectedClient = withLocalClient;
        IsListening = true;
        LocalClientId = ServerClientId;
        Objects.RegisterTemplates(AllTemplates());
        RegisterFrameSystem();
        Objects.SpawnSceneObjects();
        OnServerStarted?.Invoke();
        if (withLocalClient)
        {
            var local = _clients.AddLocal();
            SpawnPlayerObject(local);
            Notify(OnClientConnectedCallback, ServerClientId);
        }
        return true;
    }

    private bool BeginStart(out NetworkTransport transport)
    {
        transport = Transport ?? GameObject.GetComponent<NetworkTransport>()!;
        if (IsListening)
        {
            Log.Error("The network is already running; shut it down before starting again.");
            return false;
        }
        if (transport is null || transport.IsDestroyed)
        {
            Log.Error("The network cannot start: the NetworkManager has no transport.");
            return false;
        }
        Transport = transport;
        return true;
    }

    private IEnumerable<Template?> AllTemplates() => NetworkTemplates.Prepend(PlayerTemplate);

    private void RegisterFrameSystem()
    {
        _tickTimer = 0f;
        if (_registeredFrameSystem) return;
        Engine.AddFrameSystem(this);
        _registeredFrameSystem = true;
    }

    private void Handle(TransportEvent e)
    {
        if (IsServer) HandleAsServer(e);
        else HandleAsClient(e);
    }

    private void HandleAsServer(TransportEvent e)
    {
        switch (e.Kind)
        {
            case TransportEventKind.Connected:
                if (_clients.HasConnection(e.ConnectionId)) return;
                var transport = ActiveTransport!;
                if (!e.Payload.IsEmpty)
                {
                    if (Held.ByTicket(e.ConnectionId, e.Payload.Span, transport) is { } returning)
                        TakeBack(returning, e.ConnectionId, "came back", newKey: false);
                    return;
                }
                var vouched = transport.VouchedPlayer(e.ConnectionId);
                if (Held.OfPlayer(vouched) is { } same)
                {
                    TakeBack(same, e.ConnectionId, "came back on a new connection, which the relay vouches is the same player; it takes its own place again", newKey: true);
                    return;
                }
                if (MaxClients > 0 && _clients.Ids.Count >= MaxClients)
                {
                    Log.Info($"Refused a client: the match is full ({MaxClients} players, those coming back included).");
                    transport.Refuse(e.ConnectionId, DisconnectCause.Full);
                    return;
                }
                var client = _clients.AddRemote(e.ConnectionId);
                client.LastHeard = Time.RealTime;
                client.VouchedPlayer = vouched;
                SendApproval(client);
                Objects.SyncTo(client);
                SpawnPlayerObject(client);
                Log.Info($"Client {client.ClientId} joined: {PlacesTaken()}.");
                Notify(OnClientConnectedCallback, client.ClientId);
                break;
            case TransportEventKind.Data:
                if (_clients.TryGetByConnection(e.ConnectionId, out var sender))
                {
                    sender.LastHeard = Time.RealTime;
                    Receiver.FromClient(sender, e.Payload.Span);
                }
                break;
            case TransportEventKind.Disconnected:
                if (!_clients.TryGetByConnection(e.ConnectionId, out var gone)) return;
                if (ResumeWindowSeconds > 0 && e.Cause.MayComeBack())
                {
                    Held.Keep(gone, e.Reason);
                    Notify(OnClientLinkLost, gone.ClientId);
                }
                else RemoveClient(gone);
                break;
        }
    }

    private void HandleAsClient(TransportEvent e)
    {
        switch (e.Kind)
        {
            case TransportEventKind.Connected:
                if (_reconnection is null) Log.Info("Connected to the host; waiting to be let in.");
                break;
            case TransportEventKind.Data:
                if (e.ConnectionId != NetworkTransport.ServerConnectionId) return;
                _lastHeardFromServer = Time.RealTime;
                Receiver.FromServer(e.Payload.Span);
                break;
            case TransportEventKind.Disconnected:
                Log.Info(string.IsNullOrEmpty(e.Reason) ? "Disconnected from the server." : $"Disconnected from the server: {e.Reason}");
                if (_reconnection is { } attempt)
                {
                    attempt.AttemptFailed(e.Reason, e.Cause);
                    if (!e.Cause.MayComeBack()) GiveUpReconnecting();
                    return;
                }
                LastDisconnectReason = e.Reason;
                LastDisconnectCause = e.Cause;
                if (CanReconnect(e.Cause))
                {
                    StartReconnecting(e.Reason, e.Cause);
                    return;
                }
                EndAsClient();
                break;
        }
    }

    private void EndAsClient()
    {
        var id = LocalClientId;
        ActiveTransport?.Shutdown();
        TearDown();
        Notify(OnClientDisconnectCallback, id);
    }

    // ---- A client whose link broke ------------------------------------------------------------

    private bool CanReconnect(DisconnectCause cause) =>
        ResumeWindowSeconds > 0 && IsConnectedClient && _resumeKey.Length > 0 && cause.MayComeBack() && ActiveTransport is not null;

    private void StartReconnecting(string reason, DisconnectCause cause)
    {
        var transport = ActiveTransport!;
        Reconnection.StopTransport(transport);
        ServerOutbox.Clear();
        ServerInbox.Clear();
        Replicator.Clear();
        _reconnection = new Reconnection(this, transport, LocalClientId, _resumeKey, _lastHeardFromServer, ResumeWindowSeconds)
        {
            LastReason = reason,
            LastCause = cause,
        };
        Log.Info($"The link to the server broke ({reason}); trying to get back in for {ResumeWindowSeconds:0} s.");
        OnReconnecting?.Invoke();
    }

    /// <summary>Called every frame while reconnecting: the next attempt when due, or the end when time is up.</summary>
    private void FollowReconnection()
    {
        if (_reconnection is { } attempt && !attempt.Tick()) GiveUpReconnecting();
    }

    private void GiveUpReconnecting()
    {
        var attempt = _reconnection!;
        _reconnection = null;
        LastDisconnectReason = attempt.LastReason;
        LastDisconnectCause = attempt.LastCause;
        Log.Info($"Could not get back into the match ({attempt.LastReason}).");
        EndAsClient();
    }

    /// <summary>Client side: the server sent the key this client will prove itself with if its link breaks.</summary>
    internal void OnResumeKey(byte[] key) => _resumeKey = key;

    /// <summary>Client side: the server took this reconnecting client back; the spawns that follow name its objects.</summary>
    private bool OnTakenBack(ulong clientId)
    {
        if (clientId != LocalClientId)
        {
            _reconnection!.AttemptFailed($"the server took it back as client {clientId}, not {LocalClientId}", DisconnectCause.ResumeRefused);
            GiveUpReconnecting();
            return true;
        }
        _reconnection!.Approved = true;
        Objects.BeginResync();
        return true;
    }

    /// <summary>Client side: every object was named again; what this client wrote meanwhile goes to the server.</summary>
    internal void OnSyncEnd()
    {
        if (_reconnection is null || !Objects.IsResyncing) return;
        Objects.EndResync();
        _reconnection = null;
        _lastHeardFromServer = Time.RealTime;
        foreach (var networkObject in Objects.InOrder)
        {
            if (networkObject.OwnerClientId != LocalClientId) continue;
            foreach (var behaviour in networkObject.Behaviours)
            {
                foreach (var variable in behaviour.Variables)
                {
                    if (variable.WritePermission == NetworkVariableWritePermission.Owner) Replicator.MarkDirty(variable, NetworkVariableBase.NoSource);
                }
            }
        }
        Log.Info("Back in the match.");
        OnReconnected?.Invoke();
    }

    // ---- The server's side of a client whose link broke ----------------------------------------

    /// <summary>Removes the waiting clients whose time ran out.</summary>
    private void ExpireWaitingClients()
    {
        if (Held.Expired(Time.RealTime) is not { } expired) return;
        foreach (var client in expired)
        {
            Log.Info($"Client {client.ClientId} did not come back within {ResumeWindowSeconds:0} s; it is gone.");
            RemoveClient(client);
        }
    }

    /// <summary>A held client (or one this end still believed connected) comes back into its own place on a new connection.</summary>
    private void TakeBack(NetworkClient client, ulong connectionId, string how, bool newKey)
    {
        var transport = ActiveTransport!;
        Held.Return(client, connectionId, transport, newKey);
        client.LastHeard = Time.RealTime;
        Receiver.Forget(client.ClientId);
        SendApproval(client);
        Objects.SyncTo(client);
        Messages.WriteSyncEnd(_scratch);
        client.Outbox.Append(_scratch.Span);
        Log.Info($"Client {client.ClientId} {how}.");
        Notify(OnClientResumed, client.ClientId);
    }

    /// <summary>How full the match is, for the log.</summary>
    private string PlacesTaken() => MaxClients > 0
        ? $"{_clients.Ids.Count} of {MaxClients} places taken, those coming back included"
        : $"{_clients.Ids.Count} places taken, those coming back included";

    private void SendApproval(NetworkClient client)
    {
        Messages.WriteApproved(_scratch, client.ClientId, (ushort)Math.Clamp(TickRate, 1, ushort.MaxValue), (ushort)Math.Clamp(ClientTickRate, 0, ushort.MaxValue));
        client.Outbox.Append(_scratch.Span);
        if (ResumeWindowSeconds <= 0) return;
        if (client.ResumeKey.Length == 0) client.ResumeKey = ResumeTicket.NewKey();
        Messages.WriteResumeKey(_scratch, client.ResumeKey);
        client.Outbox.Append(_scratch.Span);
    }

    private void SpawnPlayerObject(NetworkClient client)
    {
        if (PlayerTemplate is null) return;
        var root = Engine.Instantiate(PlayerTemplate, Transform.Position, Quaternion.Identity);
        if (root is null) return;
        var networkObject = root.GetComponent<NetworkObject>();
        if (networkObject is null)
        {
            Log.Error($"The player template '{PlayerTemplate.Name}' has no NetworkObject on its root; no player object was spawned.");
            Engine.Destroy(root);
            return;
        }
        Objects.Spawn(networkObject, client.ClientId, playerObject: true, destroyWithScene: true);
    }

    private void RemoveClient(NetworkClient client)
    {
        if (!_clients.Remove(client)) return;
        ActiveTransport?.ReleaseConnection(client.ConnectionId);
        client.ResetLink();
        Receiver.Forget(client.ClientId);
        Objects.DespawnOwnedBy(client.ClientId);
        Log.Info($"Client {client.ClientId} left: {PlacesTaken()}.");
        Notify(OnClientDisconnectCallback, client.ClientId);
    }

    private void FlushOutboxes(FlushMode mode)
    {
        var transport = ActiveTransport;
        if (transport is null) return;
        var now = Time.RealTime;
        var interval = OwnTickInterval;
        if (IsServer)
        {
            List<NetworkClient>? behind = null;
            foreach (var client in _clients.Remote)
            {
                client.Outbox.Flush(transport, client.ConnectionId, now, mode, interval);
                if (client.Outbox.Reliable.Backlog > MaxBacklogBytes) (behind ??= []).Add(client);
            }
            if (behind is null) return;
            foreach (var client in behind)
            {
                // It takes nothing in (a broken or hostile peer that never acknowledges): what waits for it would only grow.
                Log.Warning($"Client {client.ClientId} acknowledged nothing of {MaxBacklogBytes / 1024} KiB sent to it; it is disconnected.");
                Kick(client);
            }
        }
        else
        {
            ServerOutbox.Flush(transport, NetworkTransport.ServerConnectionId, now, mode, interval);
        }
    }

    private void TearDown()
    {
        IsListening = false;
        _reconnection = null;
        _resumeKey = [];
        Objects.DespawnAllLocally();
        Replicator.Clear();
        Receiver.Clear();
        ServerOutbox.Clear();
        ServerInbox.Clear();
        Probe.Reset();
        _clients.Clear();
        IsServer = false;
        IsClient = false;
        IsConnectedClient = false;
        LocalClientId = ServerClientId;
        ActiveTransport = null;
        if (_registeredFrameSystem)
        {
            Engine.RemoveFrameSystem(this);
            _registeredFrameSystem = false;
        }
    }

    private void Notify(Action<ulong>? callback, ulong clientId)
    {
        if (callback is null) return;
        foreach (var handler in callback.GetInvocationList())
        {
            try { ((Action<ulong>)handler)(clientId); }
            catch (Exception e) { Log.Error($"A client notification handler failed: {e.Message}", e); }
        }
    }
}
