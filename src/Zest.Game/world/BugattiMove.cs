using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Net;

namespace Zest.Game.World;

/// <summary>
/// The car that drives itself: every physics step it is pushed along the world x axis, whichever way it faces. A
/// car that stays within 2 units of its last progress sample (taken every second) for more than 10 s, or falls
/// to height -10, is put back on the spawn marker tagged "startbug". It runs on every copy; the host's copy is the
/// one simulated, and the clients' copies follow its synchronised pose.
/// </summary>
public class BugattiMove : NetworkBehaviour
{
    public const string SpawnTag = "startbug";
    public const float StuckSeconds = 10f;
    public const float ProgressDistance = 2f;
    public const float FallHeight = -10f;
    public const float SpawnYaw = -90f;

    public float speed = 6000f;
    public Rigidbody? rb;
    public GameObject? spawn;
    public Vector3 posbef;
    public Vector3 posaft;
    public float tp;
    public bool stat;

    private bool _warnedNoSpawn;

    protected override void OnStart()
    {
        spawn = Engine.FindWithTag(SpawnTag);
        tp = 0f;
        InvokeRepeating(nameof(checkDist), 0.2f, 1f);
    }

    /// <summary>The progress sample: where the car is now.</summary>
    private void checkDist() => posbef = Transform.Position;

    protected override void OnFixedUpdate()
    {
        var step = Time.FixedDeltaTime;
        rb?.AddForce(new Vector3(speed * step, 0f, 0f), ForceMode.Impulse);
        posaft = Transform.Position;
        if (Vector3.Distance(posbef, posaft) <= ProgressDistance)
        {
            stat = true;
            tp += step;
            if (tp > StuckSeconds) resetpos();
        }
        else
        {
            stat = false;
            tp = 0f;
        }
        if (Transform.Position.Y <= FallHeight)
        {
            tp = 0f;
            PlaceOnSpawn();
        }
    }

    private void resetpos()
    {
        PlaceOnSpawn();
        stat = false;
        tp = 0f;
    }

    /// <summary>Only the pose: the body keeps the velocity it had.</summary>
    private void PlaceOnSpawn()
    {
        if (spawn is null || spawn.IsDestroyed)
        {
            if (!_warnedNoSpawn) Log.Warning($"The car '{GameObject.Name}' has no spawn marker tagged \"{SpawnTag}\" to go back to.");
            _warnedNoSpawn = true;
            return;
        }
        Transform.SetPositionAndRotation(spawn.Transform.Position, Rotations.Euler(0f, SpawnYaw, 0f));
    }
}
