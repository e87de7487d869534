using System.Collections;
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Animation;
using Zest.Engine.Audio;
using Zest.Engine.Physics;
using Zest.Game.World;
using Zest.Net;

namespace Zest.Game.Weapons;

/// <summary>
/// A thrown grenade. The server's copy is the grenade: it throws itself along its forward direction with a random
/// force and tumble, and its flight and bounces are the server's physics, which every other copy shows through the
/// transform synchroniser (see <see cref="ServerSimulatedBody"/>). After its fuse the server announces the blast
/// at its own grenade's position; every peer then shows the explosion on the ground below that point and pushes
/// the bodies it simulates itself, and the server alone knocks down targets and sets off barrels, whose state
/// then reaches everyone. A tenth of a second later the server removes the grenade from every peer.
/// Every bounce on the server sounds on every copy.
/// </summary>
public class GrenadeScript : NetworkBehaviour
{
    public const string TargetTag = "Target";
    public const string BarrelTag = "ExplosiveBarrel";

    public const uint BlastClientRpcId = 4147381588;
    public const uint BounceClientRpcId = 1961600438;

    /// <summary>How far below the grenade the ground is looked for, for the explosion effect.</summary>
    public const float GroundSearch = 50f;

    /// <summary>The blast is reckoned from this far below its centre, so it lifts what it pushes.</summary>
    public const float UpwardsModifier = 3f;

    /// <summary>Seconds between the explosion and the request to remove the grenade.</summary>
    public const float DespawnDelay = 0.1f;

    public float grenadeTimer = 5f;
    public Template explosionPrefab = null!;
    public float radius = 25f;
    public float power = 350f;
    public float minimumForce = 1500f;
    public float maximumForce = 2500f;
    public float throwForce;
    public AudioSource impactSound = null!;
    public GameObject? grServ;

    /// <summary>Whether this copy has shown its blast.</summary>
    public bool exploded;

    /// <summary>Where the blast was, as the server decided it; shown the same on every peer.</summary>
    public Vector3 blastPoint;

    private Rigidbody? _body;
    private ClientRpc<Vector3> _blast = null!;
    private ClientRpc _bounce = null!;

    protected override void RegisterRpcs(RpcTable rpcs)
    {
        _blast = rpcs.Client<Vector3>(BlastClientRpcId, BlastBody);
        _bounce = rpcs.Client(BounceClientRpcId, () => impactSound?.Play());
    }

    /// <summary>True where this copy's physics is the grenade's: on the server, or where no match is running.</summary>
    private bool Decides => !IsSpawned || IsServer;

    protected override void OnCreated()
    {
        _body = GetComponent<Rigidbody>();
        throwForce = Random.Range(minimumForce, maximumForce);
        // Integer draw from 500 up to, not including, 1500: a tumble about the grenade's own x axis. On a client
        // the copy is kinematic by its first physics step, so the push does not move it there.
        _body?.AddRelativeTorque(Random.Range(500, 1500), 0f, 0f, ForceMode.Force);
    }

    protected override void OnStart()
    {
        grServ = GameObject;
        if (!Decides) return;
        _body?.AddForce(Transform.Forward * throwForce, ForceMode.Force);
        StartSequence(ExplosionTimer());
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!Decides) return;
        if (IsSpawned) _bounce.Send();
        else impactSound?.Play();
    }

    private IEnumerator ExplosionTimer()
    {
        yield return Wait.Seconds(grenadeTimer);
        Explode();
        yield return Wait.Seconds(DespawnDelay);
        RemoveGrenade();
    }

    /// <summary>The server's blast at the grenade's position: announced to every peer, shown here at once.</summary>
    public void Explode()
    {
        if (!Decides) return;
        var centre = Transform.Position;
        if (IsSpawned) _blast.Send(centre);
        else BlastBody(centre);
    }

    private void BlastBody(Vector3 centre)
    {
        // A hostile or broken server's NaN is no place; one blast per grenade.
        if (exploded || !Rotations.IsFinite(centre)) return;
        exploded = true;
        blastPoint = centre;
        Log.Info($"Grenade exploded at ({centre.X:0.00}, {centre.Y:0.00}, {centre.Z:0.00}).");
        if (explosionPrefab is not null && Physics.Raycast(centre, -Rotations.Up, out var hit, GroundSearch, PhysicsWorld.DefaultRaycastLayers))
            Instantiate(explosionPrefab, hit.Point, Rotations.LookRotation(hit.Normal));

        // Every collider in the radius in the order found, the grenade's own included. Forces move only what this
        // peer simulates (its own player here, the shared props on the server); kinematic copies follow the server.
        var decides = Decides;
        foreach (var collider in Physics.OverlapSphere(centre, radius, PhysicsWorld.AllLayers))
        {
            var other = collider.GameObject;
            collider.AttachedRigidbody?.AddExplosionForce(power * 5f, centre, radius, UpwardsModifier, ForceMode.Force);
            if (!decides) continue;
            if (other.CompareTag(TargetTag) && other.GetComponent<TargetScript>() is { isHit: false } target)
            {
                other.GetComponent<AnimationPlayer>()?.Play(TargetScript.DownClip);
                target.isHit = true;
            }
            if (other.CompareTag(BarrelTag) && other.GetComponent<ExplosiveBarrelScript>() is { } barrel)
                barrel.explode = true;
        }
    }

    private void RemoveGrenade()
    {
        var target = grServ ?? GameObject;
        if (target.GetComponent<NetworkObject>() is { IsSpawned: true } networked)
        {
            networked.Despawn(true);
            return;
        }
        Destroy(target);
    }
}
