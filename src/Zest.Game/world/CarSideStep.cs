using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;

namespace Zest.Game.World;

/// <summary>
/// Keeps a player from being pinned by the self-driving car. On the copy this device simulates (its body is not
/// kinematic), a player who has touched the car for half a second without getting anywhere (held between the car
/// and a wall, or squeezed into it) steps out to the nearer free side of the car, so a pinned player is free
/// within a second. A player the car simply pushes along open ground keeps being pushed. The car itself is left
/// alone: it still drives into the wall and its stuck rule resets it as before.
/// </summary>
public class CarSideStep : Component
{
    /// <summary>Half the car's width and length, and its roof height, from the car's model.</summary>
    public Vector3 carHalfSize = new(1f, 1.1f, 2.2f);

    public float playerRadius = 0.4f;

    /// <summary>Room left between the player and the car's side after stepping out.</summary>
    public float clearance = 0.15f;

    /// <summary>How long a touch may last without the player moving <see cref="pinnedDistance"/> before it counts as pinned.</summary>
    public float pinnedSeconds = 0.5f;

    public float pinnedDistance = 0.3f;

    public Rigidbody? body;

    private float _touchSince = -1f;
    private Vector3 _touchFrom;

    private readonly List<BugattiMove> _cars = new();
    private readonly Collider[] _overlaps = new Collider[8];
    private float _nextLookup;

    protected override void OnFixedUpdate()
    {
        if (body is null || body.IsKinematic) return;
        if (Time.Time >= _nextLookup)
        {
            // The car is spawned by the host at any time; looking again twice a second is plenty.
            _nextLookup = (float)Time.Time + 0.5f;
            _cars.Clear();
            _cars.AddRange(Engine.FindObjectsOfType<BugattiMove>());
        }
        Transform? touched = null;
        foreach (var car in _cars)
        {
            if (car.IsDestroyed || !car.IsActiveAndEnabled || !Touches(car.Transform)) continue;
            touched = car.Transform;
            break;
        }
        var now = (float)Time.Time;
        if (touched is null)
        {
            _touchSince = -1f;
            return;
        }
        // A touch that keeps moving the player is a push, not a pin: the window starts again where the player got to.
        if (_touchSince < 0f || Vector3.Distance(Transform.Position, _touchFrom) >= pinnedDistance)
        {
            _touchSince = now;
            _touchFrom = Transform.Position;
            return;
        }
        if (now - _touchSince < pinnedSeconds) return;
        if (StepOut(touched)) _touchSince = -1f;
    }

    private Vector3 LocalTo(Transform car) => Vector3.Transform(Transform.Position - car.Position, Quaternion.Inverse(car.Rotation));

    /// <summary>The player's feet within a hair of the car's box, below its roof.</summary>
    private bool Touches(Transform car)
    {
        var local = LocalTo(car);
        const float Touch = 0.1f;
        return MathF.Abs(local.X) < carHalfSize.X + playerRadius + Touch && MathF.Abs(local.Z) < carHalfSize.Z + playerRadius + Touch
            && local.Y < carHalfSize.Y - 0.1f && local.Y > -1f;
    }

    /// <summary>Moves the player out beside the car; true when a side was free.</summary>
    private bool StepOut(Transform car)
    {
        var local = LocalTo(car);
        var reachX = carHalfSize.X + playerRadius;
        var nearSide = local.X >= 0f ? 1f : -1f;
        foreach (var side in new[] { nearSide, -nearSide })
        {
            var outside = new Vector3(side * (reachX + clearance), local.Y, local.Z);
            var target = car.Position + Vector3.Transform(outside, car.Rotation);
            if (!IsFree(target)) continue;
            Transform.Position = target;
            // Whatever move the controller queued this step starts from the old place; this one wins.
            body!.MovePosition(target);
            var velocity = body.Velocity;
            body.Velocity = new Vector3(0f, velocity.Y, 0f);
            return true;
        }
        return false;
    }

    private bool IsFree(Vector3 feet)
    {
        var count = Physics.OverlapSphereNonAlloc(feet + new Vector3(0f, 0.9f, 0f), playerRadius, _overlaps);
        for (var i = 0; i < count; i++)
        {
            var other = _overlaps[i];
            if (other.IsTrigger || other.GameObject == GameObject || other.GameObject.Transform.IsChildOf(Transform)) continue;
            return false;
        }
        return true;
    }
}
