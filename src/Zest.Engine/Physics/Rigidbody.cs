using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zest.Engine.Physics;

/// <summary>
/// Makes its object a simulated body. The body and the transform stay in step: setting the transform
/// teleports the body, and after each physics step the body's motion is written to the transform.
/// Colliders on the object and its children (up to the next rigid body) move with it.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints _constraints;
    private bool _continuousCollision;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngularVelocity;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                if (GameObject is not null) Log.Warning($"Rigidbody on '{Name}': mass must be positive and finite, got {value}; kept {_mass}.");
                return;
            }
            _mass = value;
            if (Body is not null) Physics.Registry.RefreshMass(Body);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.Jitter.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved only by <see cref="MovePosition"/> and its transform; forces do nothing.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is null) return;
            Body.Jitter.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                Body.Jitter.Velocity = JVector.Zero;
                Body.Jitter.AngularVelocity = JVector.Zero;
            }
        }
    }

    /// <summary>Linear drag: each second the velocity is divided by roughly (1 + drag).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f) return;
            _drag = value;
            ApplyDamping();
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f) return;
            _angularDrag = value;
            ApplyDamping();
        }
    }

    /// <summary>Sweeps the body between steps so a fast body (a thrown grenade) cannot pass through thin walls; costs more.</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Body is not null) Body.Jitter.EnableCcd = value;
        }
    }

    /// <summary>
    /// Layers (a bit per layer) whose colliders this body neither pushes nor is pushed by, in contacts and in its
    /// position moves; queries are not affected. Either body of a pair excluding the other's layer is enough.
    /// </summary>
    public int ExcludeLayers { get; set; }

    /// <summary>
    /// World axes along which the body may not move or about which it may not turn. A body that may still turn about
    /// the vertical but not tilt has no say in how its weight is shared between its contacts with the ground; the
    /// share comes out uneven, and the friction of a sliding box then turns it about the vertical.
    /// </summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is not null) Body.Jitter.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _pendingVelocity : Body.Jitter.Velocity.ToNumerics();
        set
        {
            if (!Checked(value, "velocity")) return;
            if (Body is null) { _pendingVelocity = value; return; }
            if (_isKinematic) return;
            Body.Jitter.Velocity = value.ToJ();
            Body.Jitter.SetActivationState(true);
            if (value != Vector3.Zero) Physics.Registry.QueueWake(this);
        }
    }

    /// <summary>Angular velocity in world space, radians per second about the vector's direction.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _pendingAngularVelocity : Body.Jitter.AngularVelocity.ToNumerics();
        set
        {
            if (!Checked(value, "angular velocity")) return;
            if (Body is null) { _pendingAngularVelocity = value; return; }
            if (_isKinematic) return;
            Body.Jitter.AngularVelocity = value.ToJ();
            Body.Jitter.SetActivationState(true);
            if (value != Vector3.Zero) Physics.Registry.QueueWake(this);
        }
    }

    /// <summary>The body's world position (its object's position).</summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : Body.Jitter.Position.ToNumerics();
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Jitter.Orientation.ToNumerics();
        set => Transform.Rotation = value;
    }

    /// <summary>True while the body rests and the world does not simulate it.</summary>
    public bool IsSleeping => Body is not null && !Body.Jitter.IsActive;

    /// <summary>Target of <see cref="MovePosition"/> for the next physics step.</summary>
    internal Vector3? MoveTarget { get; private set; }

    internal Quaternion? RotationTarget { get; private set; }

    internal PhysicsBody? Body { get; set; }

    internal bool HasPendingMove { get; set; }

    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    /// <summary>
    /// Raised, while this body is kinematic, when a body walked by position (<see cref="MovePosition"/> on a loose
    /// body) runs into it during a physics step; a loose body would have been pushed instead.
    /// </summary>
    public event Action<Rigidbody>? BlockedMover;

    internal void RaiseBlockedMover(Rigidbody mover)
    {
        try { BlockedMover?.Invoke(mover); }
        catch (Exception e) { Log.Error($"A handler of {nameof(BlockedMover)} on '{Name}' failed: {e.Message}", e); }
    }

    public void Sleep() => Body?.Jitter.SetActivationState(false);

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step. A dynamic body slides
    /// along what stands in the way and keeps its velocity; a kinematic body pushes what it meets.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!Checked(position, "move target")) return;
        MoveTarget = position;
        Physics.Registry.QueueMove(this);
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!Rotations.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f)
        {
            Log.Warning($"Rigidbody on '{Name}': ignored a rotation that is not finite.");
            return;
        }
        RotationTarget = Quaternion.Normalize(rotation);
        Physics.Registry.QueueMove(this);
    }

    internal void ClearMoves()
    {
        MoveTarget = null;
        RotationTarget = null;
        HasPendingMove = false;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Checked(force, "force")) return;
        AddVelocity(LinearChange(force, mode));
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's own frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A torque about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Checked(torque, "torque")) return;
        AddAngularVelocity(AngularChange(torque, mode));
    }

    /// <summary>A torque about the body's own axes: (1, 0, 0) spins it about its own x axis.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Checked(torque, "torque")) return;
        AddTorque(Vector3.Transform(torque, Rotation), mode);
    }

    public void AddRelativeTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) =>
        AddRelativeTorque(new Vector3(x, y, z), mode);

    /// <summary>
    /// Pushes the body away from an explosion. The strength falls linearly from <paramref name="explosionForce"/>
    /// at the centre to nothing at <paramref name="explosionRadius"/>, measured to the nearest point of the body's
    /// colliders (a radius of 0 gives full strength everywhere). The push points from the centre lowered by
    /// <paramref name="upwardsModifier"/> to the body, so a positive modifier lifts what it pushes.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier)
            || !Rotations.IsFinite(explosionPosition) || explosionRadius < 0f)
        {
            Log.Warning($"Rigidbody on '{Name}': ignored an explosion with a value that is not finite or a negative radius.");
            return;
        }
        var distance = DistanceTo(explosionPosition);
        if (explosionRadius > 0f && distance >= explosionRadius) return;
        var strength = explosionRadius > 0f ? explosionForce * (1f - distance / explosionRadius) : explosionForce;
        var apparentCentre = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var direction = Position - apparentCentre;
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Rotations.Up;
        AddForce(direction * strength, mode);
    }

    protected internal override void OnEnabled() => Physics.Registry.AddRigidbody(this);

    protected internal override void OnDisabled() => Physics.Registry.RemoveRigidbody(this);

    /// <summary>Settings kept while the body was out of the world, applied once it is in.</summary>
    internal void ApplySettings()
    {
        if (Body is null) return;
        var jitter = Body.Jitter;
        jitter.AffectedByGravity = _useGravity;
        jitter.AllowedMotion = ToMotionAxes(_constraints);
        jitter.EnableCcd = _continuousCollision;
        ApplyDamping();
        if (_isKinematic) return;
        if (_pendingVelocity != Vector3.Zero) jitter.Velocity = _pendingVelocity.ToJ();
        if (_pendingAngularVelocity != Vector3.Zero) jitter.AngularVelocity = _pendingAngularVelocity.ToJ();
        _pendingVelocity = Vector3.Zero;
        _pendingAngularVelocity = Vector3.Zero;
    }

    /// <summary>Distance from a point to the nearest point of the body's colliders (to its position without any).</summary>
    internal float DistanceTo(Vector3 point)
    {
        var best = float.PositiveInfinity;
        if (Body is not null)
        {
            foreach (var collider in Body.Colliders)
            {
                if (collider.IsTrigger) continue;
                best = MathF.Min(best, Vector3.Distance(point, collider.ClosestPoint(point)));
            }
        }
        return float.IsPositiveInfinity(best) ? Vector3.Distance(point, Position) : best;
    }

    internal void ApplyDamping()
    {
        if (Body is null) return;
        var step = Time.FixedDeltaTime;
        // Damping is a factor lost per step; drag d divides the velocity by (1 + d * dt) each step.
        var linear = _drag * step / (1f + _drag * step);
        var angular = _angularDrag * step / (1f + _angularDrag * step);
        Body.Jitter.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
    }

    private Vector3 LinearChange(Vector3 force, ForceMode mode) => mode switch
    {
        ForceMode.Force => force / _mass * Time.FixedDeltaTime,
        ForceMode.Acceleration => force * Time.FixedDeltaTime,
        ForceMode.Impulse => force / _mass,
        _ => force,
    };

    private Vector3 AngularChange(Vector3 torque, ForceMode mode)
    {
        var scaled = mode is ForceMode.Force or ForceMode.Acceleration ? torque * Time.FixedDeltaTime : torque;
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange) return scaled;
        // Before the body exists its inertia is unknown: treat it as a unit tensor scaled by the mass.
        if (Body is null) return scaled / _mass;
        // Through the inverse inertia in the body's frame: rotate in, scale, rotate out.
        var orientation = Body.Jitter.Orientation;
        var inverseInertia = Body.Jitter.InverseInertia;
        var local = JVector.ConjugatedTransform(scaled.ToJ(), orientation);
        local = JVector.Transform(local, inverseInertia);
        return JVector.Transform(local, orientation).ToNumerics();
    }

    private void AddVelocity(Vector3 change)
    {
        if (change == Vector3.Zero) return;
        if (Body is null) { _pendingVelocity += change; return; }
        if (_isKinematic) return;
        Body.Jitter.Velocity += change.ToJ();
        Body.Jitter.SetActivationState(true);
        Physics.Registry.QueueWake(this);
    }

    private void AddAngularVelocity(Vector3 change)
    {
        if (change == Vector3.Zero) return;
        if (Body is null) { _pendingAngularVelocity += change; return; }
        if (_isKinematic) return;
        Body.Jitter.AngularVelocity += change.ToJ();
        Body.Jitter.SetActivationState(true);
        Physics.Registry.QueueWake(this);
    }

    private bool Checked(Vector3 value, string what)
    {
        if (Rotations.IsFinite(value)) return true;
        Log.Warning($"Rigidbody on '{Name}': ignored a {what} that is not finite.");
        return false;
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints constraints)
    {
        var axes = MotionAxes.All;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
