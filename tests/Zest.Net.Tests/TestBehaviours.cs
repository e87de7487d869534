/*
 * Networked components and templates for tests to spawn and then inspect. A public method ending
 * in Rpc only sends, through a handle made in RegisterRpcs; the registered handler runs on the
 * receiving side and writes to a list on that peer's copy. A test therefore has to read the copy
 * on the peer whose behaviour it checks. The spawn and despawn hooks leave counters and snapshots
 * in the same way. RegisterRpcs has to run before the first send, since the handles are null until
 * then.
 */
using System.Numerics;
using Zest.Engine;

namespace Zest.Net.Tests;

/// <summary>
/// Templates shared as static fields; the callback puts the NetworkObject on the root before the
/// behaviours that belong to it.
/// </summary>
public static class TestTemplates
{
    public static readonly Template Player = new("Player", root =>
    {
        root.AddComponent<NetworkObject>();
        root.AddComponent<TestPlayer>();
        // Places a second NetworkBehaviour below the root, with a variable and a call of its own,
        // under the same NetworkObject.
        root.CreateChild("Arms").AddComponent<TestSound>();
    });

    public static readonly Template Grenade = new("Grenade", root =>
    {
        root.AddComponent<NetworkObject>();
        root.AddComponent<TestCounter>();
    });
}

/// <summary>A player component with variables of every kind and a small table of remote calls.</summary>
public sealed class TestPlayer : NetworkBehaviour
{
    public const uint ThrowServerRpcId = 1047810850;
    public const uint SkyServerRpcId = 1278149595;
    public const uint SkyClientRpcId = 2290169268;
    public const uint GunServerRpcId = 1196719469;
    public const uint GunClientRpcId = 3577831675;
    public const uint OwnerOnlyServerRpcId = 11;
    public const uint HostOnlyServerRpcId = 12;
    public const uint LimitedServerRpcId = 13;

    /// <summary>The limited call's rate: bursts of two, one more a second.</summary>
    public static readonly RpcRate LimitedRate = new(1f, 2f);

    /// <summary>
    /// The first three variables are written by the owner, while PlayersOnline and Health keep the
    /// default permission, under which the server writes. One object thus covers both directions of
    /// replication.
    /// </summary>
    public readonly NetworkVariable<int> Character = new(0, writePerm: NetworkVariableWritePermission.Owner);
    public readonly NetworkVariable<bool> GunOut = new(false, writePerm: NetworkVariableWritePermission.Owner);
    public readonly NetworkVariable<FixedString128> PlayerName = new("Zest Player", writePerm: NetworkVariableWritePermission.Owner);
    public readonly NetworkVariable<int> PlayersOnline = new(0);
    public readonly NetworkVariable<float> Health = new(100f);

    /// <summary>
    /// Handlers append here in the order they run on this peer's copy; the first entry of a server
    /// call also names the client that sent it.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Also false before any spawn, so it means something only once OnNetworkSpawn has run.
    /// </summary>
    public bool SpawnedBeforeStart { get; private set; }

    /// <summary>
    /// Text taken once in OnNetworkSpawn, so later changes to PlayerName do not alter it; null
    /// until then.
    /// </summary>
    public string? NameAtSpawn { get; private set; }

    public int DespawnCount { get; private set; }

    private ServerRpc<Vector3, Quaternion> _throw = null!;
    private ServerRpc<int> _skyServer = null!;
    private ClientRpc<int> _skyClient = null!;
    private ServerRpc _gunServer = null!;
    private ClientRpc _gunClient = null!;
    private ServerRpc<int> _ownerOnly = null!;
    private ServerRpc _hostOnly = null!;
    private ServerRpc _limited = null!;

    public void OwnerOnlyServerRpc(int value) => _ownerOnly.Send(value);

    public void HostOnlyServerRpc() => _hostOnly.Send();

    public void LimitedServerRpc() => _limited.Send();

    public void ThrowServerRpc(Vector3 pos, Quaternion rot) => _throw.Send(pos, rot);

    public void SkyServerRpc(int index) => _skyServer.Send(index);

    public void SkyClientRpc(int index) => _skyClient.Send(index);

    public void GunServerRpc() => _gunServer.Send();

    public void GunClientRpc() => _gunClient.Send();

    protected override void RegisterRpcs(RpcTable rpcs)
    {
        // The sender is read from CurrentRpc inside the handler, while the call is being handled.
        // AnyPeer lets clients other than the owner call too, so the entry records who did.
        _throw = rpcs.Server<Vector3, Quaternion>(ThrowServerRpcId, (pos, rot) => Calls.Add($"throw {pos} {rot} from {CurrentRpc.SenderClientId}"), RpcAccess.AnyPeer);
        _skyServer = rpcs.Server<int>(SkyServerRpcId, index =>
        {
            Calls.Add($"server sky {index} from {CurrentRpc.SenderClientId}");
            // Sent between two log entries, so on a host the place of the client entry among them
            // shows whether the client call ran inside the send or after this handler.
            SkyClientRpc(index);
            Calls.Add($"server sky {index} done");
        }, RpcAccess.AnyPeer);
        _skyClient = rpcs.Client<int>(SkyClientRpcId, index => Calls.Add($"client sky {index}"));
        _gunServer = rpcs.Server(GunServerRpcId, () => Calls.Add($"server gun from {CurrentRpc.SenderClientId}"), RpcAccess.AnyPeer);
        _gunClient = rpcs.Client(GunClientRpcId, () => Calls.Add("client gun"));
        _ownerOnly = rpcs.Server<int>(OwnerOnlyServerRpcId, value => Calls.Add($"owner only {value} from {CurrentRpc.SenderClientId}"), RpcAccess.Owner);
        _hostOnly = rpcs.Server(HostOnlyServerRpcId, () => Calls.Add($"host only from {CurrentRpc.SenderClientId}"), RpcAccess.HostClient);
        // The one registration here with a rate: two calls at once fit the burst, a third in the
        // same instant is over it.
        _limited = rpcs.Server(LimitedServerRpcId, () => Calls.Add($"limited from {CurrentRpc.SenderClientId}"), RpcAccess.AnyPeer, LimitedRate);
    }

    protected override void OnNetworkSpawn()
    {
        // OnStart alone sets _started, so its value at this point tells which of the two hooks
        // came first.
        SpawnedBeforeStart = !_started;
        NameAtSpawn = PlayerName.Value.ToString();
    }

    protected override void OnNetworkDespawn() => DespawnCount++;

    private bool _started;

    protected override void OnStart() => _started = true;
}

/// <summary>A second networked component on a child object, so component indexes matter.</summary>
public sealed class TestSound : NetworkBehaviour
{
    public const uint PlayServerRpcId = 2276150146;

    public readonly NetworkVariable<int> RandomNum = new(0, writePerm: NetworkVariableWritePermission.Owner);

    public List<int> Played { get; } = new();

    private ServerRpc<int> _play = null!;

    public void PlayServerRpc(int num) => _play.Send(num);

    /// <summary>
    /// Played.Add is bound to this copy's own list, so a number lands on the copy that handles the
    /// call, the server's, and not on the sender's.
    /// </summary>
    protected override void RegisterRpcs(RpcTable rpcs) => _play = rpcs.Server<int>(PlayServerRpcId, Played.Add, RpcAccess.AnyPeer);
}

/// <summary>A server-written counter, on templates and on scene objects.</summary>
public sealed class TestCounter : NetworkBehaviour
{
    public readonly NetworkVariable<int> Count = new(0);

    /// <summary>
    /// A count and not a flag, so a hook that ran twice shows as 2.
    /// </summary>
    public int SpawnHooks { get; private set; }

    protected override void OnNetworkSpawn() => SpawnHooks++;
}
