using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.Weapons;
using Zest.Net;

namespace Zest.Game.Player;

/// <summary>
/// What one player causes on every peer: the gun shown to the others, grenades, the car at match start and the
/// ten-second sky change, with the wire table of the player's remote calls. Each server call's row says who may
/// call it: the owner of the player object it was sent through (the car: the host alone), and how often
/// (<see cref="PlayerCallLimits"/>); the networking layer refuses the rest before the body runs. A throw must also
/// start near the thrower with a unit rotation, and live grenades are capped per player and per match.
/// </summary>
public partial class PlayerNetwork
{
    public const uint EnableGunServerRpcId = 1196719469;
    public const uint DisableGunServerRpcId = 3603762482;
    public const uint EnableGunClientRpcId = 3577831675;
    public const uint DisableGunClientRpcId = 3639334067;
    public const uint ThrowNadeServerRpcId = 1047810850;
    public const uint SpawnBugServerRpcId = 2872820448;
    public const uint ChangeSkyboxServerRpcId = 1278149595;
    public const uint ChangeSkyboxClientRpcId = 2290169268;

    public const string CarSpawnTag = "startbug";

    /// <summary>Seconds a changed sky shows before the player who changed it sets sky 0 again.</summary>
    public const float SkySeconds = 10f;

    private readonly List<GameObject> _liveGrenades = new();
    private ServerRpc _enableGunServer = null!;
    private ServerRpc _disableGunServer = null!;
    private ClientRpc _enableGunClient = null!;
    private ClientRpc _disableGunClient = null!;
    private ServerRpc<Vector3, Quaternion> _throwNade = null!;
    private ServerRpc<Vector3, Quaternion> _spawnBug = null!;
    private ServerRpc<int> _changeSkyboxServer = null!;
    private ClientRpc<int> _changeSkyboxClient = null!;

    protected override void RegisterRpcs(RpcTable rpcs)
    {
        _enableGunServer = rpcs.Server(EnableGunServerRpcId, enableGunServerRpcBody, RpcAccess.Owner, PlayerCallLimits.GunShown);
        _disableGunServer = rpcs.Server(DisableGunServerRpcId, disableGunServerRpcBody, RpcAccess.Owner, PlayerCallLimits.GunShown);
        _enableGunClient = rpcs.Client(EnableGunClientRpcId, () => handsGo?.SetActive(true));
        _disableGunClient = rpcs.Client(DisableGunClientRpcId, () => handsGo?.SetActive(false));
        _throwNade = rpcs.Server<Vector3, Quaternion>(ThrowNadeServerRpcId, ThrowNadeServerRpcBody, RpcAccess.Owner, PlayerCallLimits.Throws);
        _spawnBug = rpcs.Server<Vector3, Quaternion>(SpawnBugServerRpcId, spawnBugServerRpcBody, RpcAccess.HostClient);
        _changeSkyboxServer = rpcs.Server<int>(ChangeSkyboxServerRpcId, changeSkyboxServerRpcBody, RpcAccess.Owner, PlayerCallLimits.SkyChanges);
        _changeSkyboxClient = rpcs.Client<int>(ChangeSkyboxClientRpcId, ChangeSkyboxClientBody);
    }

    /// <summary>Owner: the gun is out.</summary>
    public void engun()
    {
        if (IsOwner) isgunactive.Value = true;
    }

    /// <summary>Owner: the gun is put away.</summary>
    public void disgun()
    {
        if (IsOwner) isgunactive.Value = false;
    }

    public void enableGunServerRpc() => _enableGunServer.Send();

    public void disableGunServerRpc() => _disableGunServer.Send();

    public void enableGunClientRpc() => _enableGunClient.Send();

    public void disableGunClientRpc() => _disableGunClient.Send();

    public void throwNade(Vector3 pos, Quaternion rot) => ThrowNadeServerRpc(pos, rot);

    /// <summary>Asks the server for a grenade at this pose; it flies along the rotation's forward direction.</summary>
    public void ThrowNadeServerRpc(Vector3 pos, Quaternion rot) => _throwNade.Send(pos, rot);

    public void spawnBugServerRpc(Vector3 pos, Quaternion rot) => _spawnBug.Send(pos, rot);

    public void changeSkyboxServerRpc(int skyboxIndex) => _changeSkyboxServer.Send(skyboxIndex);

    public void changeSkyboxClientRpc(int skyboxIndex) => _changeSkyboxClient.Send(skyboxIndex);

    /// <summary>Changes the sky for everybody; this same player sets sky 0 again ten seconds later.</summary>
    public void changeSky(int skyind)
    {
        changeSkyboxServerRpc(skyind);
        Invoke(nameof(RevertSkybox), SkySeconds);
    }

    public void RevertSkybox() => changeSkyboxServerRpc(0);

    /// <summary>The host's own player puts the one car of the match at the marker tagged "startbug", facing yaw -90°.</summary>
    protected virtual void SpawnCarAtMatchStart()
    {
        spawnBug = Engine.FindWithTag(CarSpawnTag);
        if (spawnBug is null)
        {
            Log.Warning($"No object is tagged \"{CarSpawnTag}\"; the match has no car.");
            return;
        }
        // A match carried on after its host went keeps its car where it was, going as it went.
        if (Session.Migration.MigratedWorld.Of(Engine).TakeCar() is { } carried)
        {
            spawnBugServerRpc(carried.Position, carried.Rotation);
            if (spawnedBugTr?.GetComponent<Zest.Engine.Physics.Rigidbody>() is { } body) body.Velocity = carried.Velocity;
            return;
        }
        spawnBugServerRpc(spawnBug.Transform.Position, Rotations.Euler(0f, -90f, 0f));
    }

    private void enableGunServerRpcBody() => handsGo?.SetActive(true);

    private void disableGunServerRpcBody() => handsGo?.SetActive(false);

    private void ThrowNadeServerRpcBody(Vector3 pos, Quaternion rot)
    {
        if (grGO is null || !ValidPose(pos, ref rot, "ThrowNadeServerRpc") || !WithinReach(pos) || !RoomForAGrenade()) return;
        var grenade = Instantiate(grGO, pos, rot);
        if (grenade is null) return;
        spawnedObjectTr = grenade;
        _liveGrenades.Add(grenade);
        grenade.GetComponent<NetworkObject>()?.Spawn(destroyWithScene: true);
        if (grenade.GetComponent<GrenadeScript>() is { } script) script.grServ = grenade;
    }

    private bool WithinReach(Vector3 pos)
    {
        var distance = Vector3.Distance(pos, Transform.Position);
        if (distance <= PlayerCallLimits.ThrowReach) return true;
        Refuse($"ThrowNadeServerRpc from client {CurrentRpc.SenderClientId} was refused: it starts {distance:0.#} m from its thrower, more than {PlayerCallLimits.ThrowReach} m.");
        return false;
    }

    private bool RoomForAGrenade()
    {
        _liveGrenades.RemoveAll(g => g.IsDestroyed);
        if (_liveGrenades.Count >= PlayerCallLimits.LiveGrenadesPerPlayer)
        {
            Refuse($"ThrowNadeServerRpc from client {CurrentRpc.SenderClientId} was refused: {_liveGrenades.Count} of its grenades are live, the most a player may have.");
            return false;
        }
        var inMatch = NetworkManager?.SpawnedObjects.Values.Count(o => o.GetComponent<GrenadeScript>() is not null) ?? 0;
        if (inMatch < PlayerCallLimits.LiveGrenadesPerMatch) return true;
        Refuse($"ThrowNadeServerRpc from client {CurrentRpc.SenderClientId} was refused: {inMatch} grenades are live, the most a match may have.");
        return false;
    }

    // The car belongs to the host's start-up alone (the row admits the host's own client only).
    private void spawnBugServerRpcBody(Vector3 pos, Quaternion rot)
    {
        if (!ValidPose(pos, ref rot, "spawnBugServerRpc") || bugattiGO is null) return;
        var car = Instantiate(bugattiGO, pos, rot);
        if (car is null) return;
        spawnedBugTr = car;
        car.GetComponent<NetworkObject>()?.Spawn(destroyWithScene: true);
    }

    private void changeSkyboxServerRpcBody(int skyboxIndex)
    {
        if (!SetSky(skyboxIndex)) return;
        changeSkyboxClientRpc(skyboxIndex);
        PlaySkyClip(skyboxIndex);
    }

    private void ChangeSkyboxClientBody(int skyboxIndex)
    {
        if (SetSky(skyboxIndex)) PlaySkyClip(skyboxIndex);
    }

    private bool SetSky(int index)
    {
        if (index < 0 || index >= skyMat.Length)
        {
            Refuse($"Sky {index} does not exist (there are {skyMat.Length}); the sky stays.");
            return false;
        }
        Engine.Render.Skybox = skyMat[index];
        return true;
    }

    private void PlaySkyClip(int index)
    {
        if (audioSFX is null || index >= skyboxSFX.Length || skyboxSFX[index] is not { } clip) return;
        audioSFX.Clip = clip;
        audioSFX.Play();
    }

    /// <summary>A finite position and a unit rotation (made exactly unit); anything else is no pose a peer sends honestly.</summary>
    private bool ValidPose(Vector3 pos, ref Quaternion rot, string call)
    {
        if (Rotations.IsFinite(pos) && Rotations.IsFinite(rot) && MathF.Abs(rot.Length() - 1f) <= PlayerCallLimits.UnitTolerance)
        {
            rot = Quaternion.Normalize(rot);
            return true;
        }
        Refuse($"{call} from client {CurrentRpc.SenderClientId} with a position that is not a finite number or a rotation that is not of unit length was refused.");
        return false;
    }
}
