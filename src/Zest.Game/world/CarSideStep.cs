using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;

namespace Zest.Game.World;

/// <summary>
/// Keeps a player from being pinned by the self-driving car. On the copy this device simulates (its body is not
/// kinematic), a player whose feet stand inside the car's footprint, below its roof, steps out to the nearer free
/// side at once, so a player the car pushes into a wall is free within a physics step or two. The car itself is
/// left alone: it still drives into the wall and its stuck rule resets it as before.
/// </summary>
public class CarSideStep : Component
{
    /// <summary>Half the car's width and length, and its roof height, from the car's model.</summary>
    public Vector3 carHalfSize = new(1f, 1.1f, 2.2f);

    public float playerRadius = 0.4f;

    /// <summary>Room left between the player and the car's side after stepping out.</summary>
    public float clearance = 0.15f;

    public Rigidbody? body;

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
        foreach (var car in _cars)
        {
            if (car.IsDestroyed || !car.IsActiveAndEnabled) continue;
            if (StepOut(car.Transform)) return;
        }
    }

    /// <summary>Moves the player out of the car's footprint; true when it had to.</summary>
    private bool StepOut(Transform car)
    {
        var inverse = Quaternion.Inverse(car.Rotation);
        var local = Vector3.Transform(Transform.Position - car.Position, inverse);
        var reachX = carHalfSize.X + playerRadius;
        var reachZ = carHalfSize.Z + playerRadius;
        if (MathF.Abs(local.X) >= reachX || MathF.Abs(local.Z) >= reachZ || local.Y >= carHalfSize.Y - 0.1f || local.Y < -1f) return false;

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
