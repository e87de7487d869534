using System.Reflection;
using Zest.Engine;

namespace Zest.Net;

/// <summary>
/// Base of networked components. The same component runs on every peer for every networked object;
/// what a copy does depends on <see cref="IsOwner"/> and <see cref="IsServer"/>.
/// Replicated variables are its fields of type <see cref="NetworkVariable{T}"/>; remote calls are the rows of
/// the table it fills in <see cref="RegisterRpcs"/>, invoked with <see cref="ServerRpc(uint)"/> and <see cref="ClientRpc(uint)"/>.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private RpcTable? _rpcs;
    private List<NetworkVariableBase>? _variables;
    private NetworkObject? _networkObject;

    /// <summary>The networked object this component belongs to (its own object or the nearest parent with one).</summary>
    public NetworkObject? NetworkObject => _networkObject ??= GameObject.GetComponentInParent<NetworkObject>();

    /// <summary>This engine's network manager, if one exists.</summary>
    public NetworkManager? NetworkManager => Engine.Services.Get<NetworkManager>();

    public bool IsSpawned => NetworkObject?.IsSpawned == true;

    public bool IsOwner => NetworkObject?.IsOwner == true;

    public bool IsLocalPlayer => NetworkObject?.IsLocalPlayer == true;

    public ulong OwnerClientId => NetworkObject?.OwnerClientId ?? NetworkManager.ServerClientId;

    public ulong NetworkObjectId => NetworkObject?.NetworkObjectId ?? 0;

    public bool IsServer => NetworkManager?.IsServer == true;

    public bool IsClient => NetworkManager?.IsClient == true;

    public bool IsHost => NetworkManager?.IsHost == true;

    /// <summary>The call whose body is running now; <see cref="RpcContext.None"/> outside bodies.</summary>
    protected RpcContext CurrentRpc { get; private set; } = RpcContext.None;

    /// <summary>This component's remote-call table, one row per id.</summary>
    public IReadOnlyCollection<RpcEntry> RemoteCalls => Rpcs.Entries;

    /// <summary>Position among the networked components of the object, the same on every peer.</summary>
    internal byte BehaviourIndex { get; private set; }

    internal RpcTable Rpcs
    {
        get
        {
            if (_rpcs is null)
            {
                _rpcs = new RpcTable();
                RegisterRpcs(_rpcs);
            }
            return _rpcs;
        }
    }

    internal IReadOnlyList<NetworkVariableBase> Variables => _variables ??= FindVariables();

    /// <summary>Declares this component's remote calls: one row per id, on every peer, before anything spawns.</summary>
    protected virtual void RegisterRpcs(RpcTable rpcs) { }

    /// <summary>Runs on every peer when the object is spawned there, before its first frame, with replicated values in place.</summary>
    protected virtual void OnNetworkSpawn() { }

    /// <summary>Runs on every peer when the object is despawned there, before it is destroyed.</summary>
    protected virtual void OnNetworkDespawn() { }

    /// <summary>The owner of the object changed on this peer.</summary>
    protected virtual void OnOwnershipChanged(ulong previousOwner, ulong newOwner) { }

    // ---- Remote calls --------------------------------------------------------------------
    // Server RPC: on a client it is sent to the server; on the server (host) the body runs at once, inside the call.
    // Client RPC: on the server it is sent to every remote client and, on a host, the body also runs at once;
    // on a peer that is not the server it does nothing.

    protected void ServerRpc(uint id)
    {
        if (!TryFind(id, RpcDirection.Server, out var entry, out var manager)) return;
        if (entry.Body is not Action body) { WrongArguments(entry); return; }
        if (manager.IsServer) { RunLocal(id, manager, body); return; }
        manager.SendRpc(this, id, [], RpcDirection.Server);
    }

    protected void ServerRpc<T1>(uint id, T1 a) where T1 : unmanaged
    {
        if (!TryFind(id, RpcDirection.Server, out var entry, out var manager)) return;
        if (entry.Body is not Action<T1> body) { WrongArguments(entry); return; }
        if (manager.IsServer) { RunLocal(id, manager, body, a); return; }
        Span<byte> args = stackalloc byte[entry.ArgumentBytes];
        RpcArg<T1>.Write(args, a);
        manager.SendRpc(this, id, args, RpcDirection.Server);
    }

    protected void ServerRpc<T1, T2>(uint id, T1 a, T2 b) where T1 : unmanaged where T2 : unmanaged
    {
        if (!TryFind(id, RpcDirection.Server, out var entry, out var manager)) return;
        if (entry.Body is not Action<T1, T2> body) { WrongArguments(entry); return; }
        if (manager.IsServer) { RunLocal(id, manager, body, a, b); return; }
        Span<byte> args = stackalloc byte[entry.ArgumentBytes];
        Encode(args, a, b);
        manager.SendRpc(this, id, args, RpcDirection.Server);
    }

    protected void ServerRpc<T1, T2, T3>(uint id, T1 a, T2 b, T3 c) where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
    {
        if (!TryFind(id, RpcDirection.Server, out var entry, out var manager)) return;
        if (entry.Body is not Action<T1, T2, T3> body) { WrongArguments(entry); return; }
        if (manager.IsServer) { RunLocal(id, manager, body, a, b, c); return; }
        Span<byte> args = stackalloc byte[entry.ArgumentBytes];
        Encode(args, a, b, c);
        manager.SendRpc(this, id, args, RpcDirection.Server);
    }

    protected void ClientRpc(uint id)
    {
        if (!TryFind(id, RpcDirection.Client, out var entry, out var manager) || !manager.IsServer) return;
        if (entry.Body is not Action body) { WrongArguments(entry); return; }
        manager.SendRpc(this, id, [], RpcDirection.Client);
        if (manager.IsHost) RunLocal(id, manager, body);
    }

    protected void ClientRpc<T1>(uint id, T1 a) where T1 : unmanaged
    {
        if (!TryFind(id, RpcDirection.Client, out var entry, out var manager) || !manager.IsServer) return;
        if (entry.Body is not Action<T1> body) { WrongArguments(entry); return; }
        Span<byte> args = stackalloc byte[entry.ArgumentBytes];
        RpcArg<T1>.Write(args, a);
        manager.SendRpc(this, id, args, RpcDirection.Client);
        if (manager.IsHost) RunLocal(id, manager, body, a);
    }

    protected void ClientRpc<T1, T2>(uint id, T1 a, T2 b) where T1 : unmanaged where T2 : unmanaged
    {
        if (!TryFind(id, RpcDirection.Client, out var entry, out var manager) || !manager.IsServer) return;
        if (entry.Body is not Action<T1, T2> body) { WrongArguments(entry); return; }
        Span<byte> args = stackalloc byte[entry.ArgumentBytes];
        Encode(args, a, b);
        manager.SendRpc(this, id, args, RpcDirection.Client);
        if (manager.IsHost) RunLocal(id, manager, body, a, b);
    }

    protected void ClientRpc<T1, T2, T3>(uint id, T1 a, T2 b, T3 c) where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
    {
        if (!TryFind(id, RpcDirection.Client, out var entry, out var manager) || !manager.IsServer) return;
        if (entry.Body is not Action<T1, T2, T3> body) { WrongArguments(entry); return; }
        Span<byte> args = stackalloc byte[entry.ArgumentBytes];
        Encode(args, a, b, c);
        manager.SendRpc(this, id, args, RpcDirection.Client);
        if (manager.IsHost) RunLocal(id, manager, body, a, b, c);
    }

    // ---- Called by the networking layer --------------------------------------------------

    internal void AttachTo(NetworkObject networkObject, byte index)
    {
        _networkObject = networkObject;
        BehaviourIndex = index;
        var variables = Variables;
        for (var i = 0; i < variables.Count; i++) variables[i].Attach(this, (byte)i);
        _ = Rpcs;
        OnAttached();
    }

    /// <summary>The layer's own components set up their variables here, before any value arrives.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Server: a client that joined late has just been sent this object; the layer's own components catch it up.</summary>
    internal virtual void OnLateJoiner(NetworkClient client) { }

    /// <summary>Server: a client RPC to one client only (catching up a late joiner).</summary>
    internal void ClientRpcTo<T1, T2>(NetworkClient client, uint id, T1 a, T2 b) where T1 : unmanaged where T2 : unmanaged
    {
        if (!TryFind(id, RpcDirection.Client, out var entry, out var manager) || !manager.IsServer || client.IsLocal) return;
        Span<byte> args = stackalloc byte[entry.ArgumentBytes];
        Encode(args, a, b);
        manager.SendRpcTo(client, this, id, args);
    }

    internal void ClientRpcTo<T1, T2, T3>(NetworkClient client, uint id, T1 a, T2 b, T3 c) where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
    {
        if (!TryFind(id, RpcDirection.Client, out var entry, out var manager) || !manager.IsServer || client.IsLocal) return;
        Span<byte> args = stackalloc byte[entry.ArgumentBytes];
        Encode(args, a, b, c);
        manager.SendRpcTo(client, this, id, args);
    }

    /// <summary>Runs a body that arrived from <paramref name="sender"/>; false when the argument bytes are invalid.</summary>
    internal bool InvokeRemote(RpcEntry entry, ulong sender, ReadOnlySpan<byte> arguments)
    {
        var previous = CurrentRpc;
        CurrentRpc = new RpcContext(entry.Id, sender, true);
        try
        {
            return entry.Invoke(arguments);
        }
        catch (Exception e)
        {
            Log.Error($"Remote call {entry.Id} of {this} failed: {e.Message}", e);
            return true;
        }
        finally
        {
            CurrentRpc = previous;
        }
    }

    internal void RunNetworkSpawn() => Guard(nameof(OnNetworkSpawn), static b => b.OnNetworkSpawn());

    internal void RunNetworkDespawn() => Guard(nameof(OnNetworkDespawn), static b => b.OnNetworkDespawn());

    internal void RunOwnershipChanged(ulong previous, ulong next)
    {
        try { OnOwnershipChanged(previous, next); }
        catch (Exception e) { Log.Error($"Unhandled failure in {nameof(OnOwnershipChanged)} of {this}: {e.Message}", e); }
    }

    private void Guard(string hook, Action<NetworkBehaviour> call)
    {
        try { call(this); }
        catch (Exception e) { Log.Error($"Unhandled failure in {hook} of {this}: {e.Message}", e); }
    }

    private bool TryFind(uint id, RpcDirection direction, out RpcEntry entry, out NetworkManager manager)
    {
        manager = NetworkManager!;
        entry = null!;
        if (!Rpcs.TryGet(id, out entry))
        {
            Log.Error($"Remote call {id} is not in the table of {GetType().Name}.");
            return false;
        }
        if (entry.Direction != direction)
        {
            Log.Error($"Remote call {id} of {GetType().Name} is a {entry.Direction} RPC, invoked as a {direction} RPC.");
            return false;
        }
        if (manager is null || !manager.IsListening || !IsSpawned)
        {
            Log.Error($"Remote call {id} of {this} was invoked while the object is not spawned on a running network; it was dropped.");
            return false;
        }
        return true;
    }

    private void WrongArguments(RpcEntry entry) =>
        Log.Error($"Remote call {entry.Id} of {GetType().Name} takes ({string.Join(", ", entry.ArgumentTypes.Select(t => t.Name))}); it was invoked with other arguments.");

    private static void Encode<T1, T2>(Span<byte> args, T1 a, T2 b) where T1 : unmanaged where T2 : unmanaged
    {
        RpcArg<T1>.Write(args, a);
        RpcArg<T2>.Write(args[RpcArg<T1>.Size..], b);
    }

    private static void Encode<T1, T2, T3>(Span<byte> args, T1 a, T2 b, T3 c) where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
    {
        RpcArg<T1>.Write(args, a);
        RpcArg<T2>.Write(args[RpcArg<T1>.Size..], b);
        RpcArg<T3>.Write(args[(RpcArg<T1>.Size + RpcArg<T2>.Size)..], c);
    }

    // The local bodies run inside the invoking call; a failure reaches the caller like any method's would.
    private void RunLocal(uint id, NetworkManager manager, Action body)
    {
        var previous = CurrentRpc;
        CurrentRpc = new RpcContext(id, manager.LocalClientId, false);
        try { body(); }
        finally { CurrentRpc = previous; }
    }

    private void RunLocal<T1>(uint id, NetworkManager manager, Action<T1> body, T1 a)
    {
        var previous = CurrentRpc;
        CurrentRpc = new RpcContext(id, manager.LocalClientId, false);
        try { body(a); }
        finally { CurrentRpc = previous; }
    }

    private void RunLocal<T1, T2>(uint id, NetworkManager manager, Action<T1, T2> body, T1 a, T2 b)
    {
        var previous = CurrentRpc;
        CurrentRpc = new RpcContext(id, manager.LocalClientId, false);
        try { body(a, b); }
        finally { CurrentRpc = previous; }
    }

    private void RunLocal<T1, T2, T3>(uint id, NetworkManager manager, Action<T1, T2, T3> body, T1 a, T2 b, T3 c)
    {
        var previous = CurrentRpc;
        CurrentRpc = new RpcContext(id, manager.LocalClientId, false);
        try { body(a, b, c); }
        finally { CurrentRpc = previous; }
    }

    /// <summary>Fields of type <see cref="NetworkVariableBase"/>, base classes first, in declaration order.</summary>
    private List<NetworkVariableBase> FindVariables()
    {
        var chain = new List<Type>();
        for (var t = GetType(); t is not null && t != typeof(NetworkBehaviour); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var list = new List<NetworkVariableBase>();
        foreach (var type in chain)
        {
            var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => typeof(NetworkVariableBase).IsAssignableFrom(f.FieldType))
                .OrderBy(f => f.MetadataToken);
            foreach (var field in fields)
            {
                if (field.GetValue(this) is NetworkVariableBase variable) list.Add(variable);
            }
        }
        if (list.Count > byte.MaxValue) throw new InvalidOperationException($"{GetType().Name} has more than 255 replicated variables.");
        return list;
    }
}
