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
/// A thrown grenade. Every peer's copy throws itself along its forward direction with its own random force and
/// tumble, plays its impact sound at every bounce, and after its fuse shows the explosion on the ground below,
/// pushes every body in the blast, knocks down targets and sets off barrels. A tenth of a second later it asks
/// for its removal, which only the server's copy may do; the server's despawn removes it everywhere.
/// Nothing is sent or received here: each copy runs the same steps on its own peer.
/// </summary>
public class GrenadeScript : NetworkBehaviour
{
    public const string TargetTag = "Target";
    public const string BarrelTag = "ExplosiveBarrel";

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

    /// <summary>Whether the fuse has run out on this copy.</summary>
    public bool exploded;

    private Rigidbody? _body;

    protected override void OnCreated()
    {
        _body = GetComponent<Rigidbody>();
        throwForce = Random.Range(minimumForce, maximumForce);
        // Integer draw from 500 up to, not including, 1500: a tumble about the grenade's own x axis.
        _body?.AddRelativeTorque(Random.Range(500, 1500), 0f, 0f, ForceMode.Force);
    }

    protected override void OnStart()
    {
        _body?.AddForce(Transform.Forward * throwForce, ForceMode.Force);
        grServ = GameObject;
        StartSequence(ExplosionTimer());
    }

    protected override void OnCollisionEnter(Collision collision) => impactSound?.Play();

    private IEnumerator ExplosionTimer()
    {
        yield return Wait.Seconds(grenadeTimer);
        Explode();
        yield return Wait.Seconds(DespawnDelay);
        RemoveGrenade();
    }

    /// <summary>The blast: the effect on the ground below, then every collider in the radius in the order found.</summary>
    public void Explode()
    {
        exploded = true;
        var centre = Transform.Position;
        if (explosionPrefab is not null && Physics.Raycast(centre, -Rotations.Up, out var hit, GroundSearch, PhysicsWorld.DefaultRaycastLayers))
            Instantiate(explosionPrefab, hit.Point, Rotations.LookRotation(hit.Normal));

        foreach (var collider in Physics.OverlapSphere(centre, radius, PhysicsWorld.AllLayers))
        {
            var other = collider.GameObject;
            if (other == GameObject) continue;
            collider.AttachedRigidbody?.AddExplosionForce(power * 5f, centre, radius, UpwardsModifier, ForceMode.Force);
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
            // Refused with an error on every peer but the server; the server's despawn reaches them instead.
            networked.Despawn(true);
            return;
        }
        Destroy(target);
    }
}
