using System.Reflection;
using Zest.Engine;

namespace Zest.Net;

/// <summary>
/// Base of networked components. The same component runs on every peer for every networked object;
/// what a copy does depends on <see cref="IsOwner"/> and <see cref="IsServer"/>.
/// Replicated variables are its fields of type <see cref="NetworkVariable{T}"/>; remote calls are the rows of
/// the table it fills in <see cref="RegisterRpcs"/>, invoked through the typed handles the rows give back
/// (<see cref="ServerRpc{T1}"/>, <see cref="ClientRpc{T1}"/> and their kin).
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private readonly RpcTable _rpcs;
    private List<NetworkVariableBase>? _variables;
    private NetworkObject? _networkObject;

    // The table is built here, once, so a component's handles are set before any of its other code runs.
    // Field initialisers of the derived class have run by now; its constructor body has not.
#pragma warning disable CA2214
    protected NetworkBehaviour()
    {
        _rpcs = new RpcTable(this);
        RegisterRpcs(_rpcs);
    }
#pragma warning restore CA2214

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
    public byte BehaviourIndex { get; private set; }

    internal RpcTable Rpcs => _rpcs;

    internal IReadOnlyList<NetworkVariableBase> Variables => _variables ??= FindVariables();

    /// <summary>
    /// Declares this component's remote calls, one row per id, keeping the handles the rows give back.
    /// Runs once, as the component is constructed, the same on every peer; bodies run only later.
    /// </summary>
    protected virtual void RegisterRpcs(RpcTable rpcs) { }

    /// <summary>Runs on every peer when the object is spawned there, before its first frame, with replicated values in place.</summary>
    protected virtual void OnNetworkSpawn() { }

    /// <summary>Runs on every peer when the object is despawned there, before it is destroyed.</summary>
    protected virtual void OnNetworkDespawn() { }

    /// <summary>The owner of the object changed on this peer.</summary>
    protected virtual void OnOwnershipChanged(ulong previousOwner, ulong newOwner) { }

    // ---- Called by the networking layer --------------------------------------------------

    internal void AttachTo(NetworkObject networkObject, byte index)
    {
        _networkObject = networkObject;
        BehaviourIndex = index;
        var variables = Variables;
        for (var i = 0; i < variables.Count; i++) variables[i].Attach(this, (byte)i);
        OnAttached();
    }

    /// <summary>The layer's own components set up their variables here, before any value arrives.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Server: a client that joined late has just been sent this object; the layer's own components catch it up.</summary>
    internal virtual void OnLateJoiner(NetworkClient client) { }

    /// <summary>
    /// Server: whether <paramref name="sender"/> may run the server RPC of <paramref name="entry"/> through this object now,
    /// by the row's access and rate. A refusal is logged once per sender and object (access) or within the refusal
    /// budget (rate); the body never runs.
    /// </summary>
    internal bool Admits(RpcEntry entry, ulong sender, NetworkManager manager)
    {
        var allowed = entry.Access switch
        {
            RpcAccess.Owner => sender == OwnerClientId,
            RpcAccess.HostClient => sender == NetworkManager.ServerClientId,
            _ => true,
        };
        if (!allowed)
        {
            entry.RefusedCalls++;
            var who = entry.Access == RpcAccess.Owner ? $"its owner, client {OwnerClientId}," : "the host";
            manager.Refusals.Once(sender, NetworkObjectId, "access " + entry.Id,
                $"{GetType().Name}.{entry.Name} from client {sender} through '{GameObject.Name}' was refused: only {who} may call it.");
            return false;
        }
        if (entry.Buckets.TryTake(sender, Engine.Time.RealTime)) return true;
        entry.RefusedCalls++;
        manager.Refusals.Warning($"{GetType().Name}.{entry.Name} from client {sender} through '{GameObject.Name}' was refused: faster than {entry.Rate}.");
        return false;
    }

    /// <summary>Logs a refused request from a peer within the network's refusal budget (see <see cref="RefusalLog"/>).</summary>
    protected void Refuse(string message)
    {
        if (NetworkManager is { } manager) manager.Refusals.Warning(message);
        else Log.Warning(message);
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
        if (NetworkManager is { } manager && next == manager.LocalClientId && previous != next)
        {
            foreach (var variable in Variables)
            {
                if (variable.WritePermission == NetworkVariableWritePermission.Owner) variable.TakeOverSequence();
            }
        }
        try { OnOwnershipChanged(previous, next); }
        catch (Exception e) { Log.Error($"Unhandled failure in {nameof(OnOwnershipChanged)} of {this}: {e.Message}", e); }
    }

    private void Guard(string hook, Action<NetworkBehaviour> call)
    {
        try { call(this); }
        catch (Exception e) { Log.Error($"Unhandled failure in {hook} of {this}: {e.Message}", e); }
    }

    /// <summary>True when a call may go out now: the object is spawned on a running network.</summary>
    internal bool CanInvoke(RpcEntry entry, out NetworkManager manager)
    {
        manager = NetworkManager!;
        if (manager is not null && manager.IsListening && IsSpawned) return true;
        Log.Error($"Remote call {entry.Id} of {this} was invoked while the object is not spawned on a running network; it was dropped.");
        return false;
    }

    // A body run locally runs inside the invoking call; a failure reaches the caller like any method's would.
    internal RpcContext EnterLocalRpc(uint id, NetworkManager manager)
    {
        var previous = CurrentRpc;
        CurrentRpc = new RpcContext(id, manager.LocalClientId, false);
        return previous;
    }

    internal void LeaveLocalRpc(RpcContext previous) => CurrentRpc = previous;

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
