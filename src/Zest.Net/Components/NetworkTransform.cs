using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;

namespace Zest.Net;

/// <summary>
/// Keeps an object's world pose the same on every peer. The authority (the server, or the owner when
/// <see cref="OnIsServerAuthoritative"/> answers false) writes its pose at the network tick when it moved; every
/// other copy eases towards the latest pose it received, so motion looks smooth between updates. Poses travel
/// unreliable-sequenced: a copy never goes back to an older pose, and the resting pose is sent reliably.
/// </summary>
public class NetworkTransform : NetworkBehaviour
{
    // A pose is worthless once a newer one exists: these travel sequenced, never queueing behind lost packets.
    private readonly NetworkVariable<Vector3> _position = new(Vector3.Zero) { IsSequenced = true };
    private readonly NetworkVariable<Quaternion> _rotation = new(Quaternion.Identity) { IsSequenced = true };
    private Vector3 _targetPosition;
    private Quaternion _targetRotation = Quaternion.Identity;
    private bool _hasTarget;
    private bool _listening;
    private float _sendRate;

    /// <summary>Smallest move, in units, that is sent.</summary>
    public float PositionThreshold { get; set; } = 0.001f;

    /// <summary>Smallest turn, in degrees, that is sent.</summary>
    public float RotationThreshold { get; set; } = 0.01f;

    /// <summary>
    /// Most poses sent a second while the object moves; 0 sends one at every network tick it moved. A body that many
    /// share but nobody steers (a crate in flight) needs fewer than a player does. The newest pose always goes at
    /// its turn, so the pose it stops in still arrives.
    /// </summary>
    public float SendRate
    {
        get => _sendRate;
        set
        {
            _sendRate = float.IsFinite(value) && value > 0f ? value : 0f;
            var interval = _sendRate > 0f ? 1.0 / _sendRate : 0.0;
            _position.MinSendInterval = interval;
            _rotation.MinSendInterval = interval;
        }
    }

    /// <summary>Seconds a copy takes to cover most of the way to a new pose; 0 jumps at once.</summary>
    public float SmoothingTime { get; set; } = 0.1f;

    /// <summary>A received pose farther than this from the shown one is taken at once, not eased to.</summary>
    public float SnapDistance { get; set; } = 10f;

    /// <summary>
    /// On copies that follow, a kinematic rigid body on the object is moved through the physics step instead of having
    /// its pose set, so what it runs into is pushed along at its speed rather than shoved out of an overlap afterwards.
    /// The shown pose then changes at the next physics step; a snap farther than <see cref="SnapDistance"/> still jumps.
    /// </summary>
    public bool MovesKinematicBody { get; set; }

    /// <summary>True when the server decides the pose; false when the owner does.</summary>
    public bool IsServerAuthoritative => OnIsServerAuthoritative();

    /// <summary>This copy writes the pose that everyone shows.</summary>
    public bool CanCommitToTransform => IsSpawned && (IsServerAuthoritative ? IsServer : IsOwner);

    /// <summary>The latest pose received (what this copy eases towards).</summary>
    public Vector3 TargetPosition => _targetPosition;

    protected virtual bool OnIsServerAuthoritative() => true;

    internal override void OnAttached()
    {
        var permission = OnIsServerAuthoritative() ? NetworkVariableWritePermission.Server : NetworkVariableWritePermission.Owner;
        _position.WritePermission = permission;
        _rotation.WritePermission = permission;
        if (_listening) return;
        _listening = true;
        _position.OnValueChanged += (_, now) => { if (!CanCommitToTransform) SetTarget(now, _targetRotation); };
        _rotation.OnValueChanged += (_, now) => { if (!CanCommitToTransform) SetTarget(_targetPosition, now); };
    }

    protected override void OnNetworkSpawn()
    {
        // The spawn message placed the object; start from there.
        _targetPosition = Transform.Position;
        _targetRotation = Transform.Rotation;
        _hasTarget = true;
        if (CanCommitToTransform) Commit();
    }

    protected override void OnLateUpdate()
    {
        if (!IsSpawned) return;
        if (CanCommitToTransform)
        {
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            if (Vector3.Distance(position, _position.Value) > PositionThreshold || AngleBetween(rotation, _rotation.Value) > RotationThreshold) Commit();
            _targetPosition = position;
            _targetRotation = rotation;
            return;
        }
        if (!_hasTarget) return;
        var t = SmoothingTime <= 0f ? 1f : 1f - MathF.Exp(-Time.DeltaTime / SmoothingTime);
        var eased = Vector3.Lerp(Transform.Position, _targetPosition, t);
        var turned = Quaternion.Slerp(Transform.Rotation, _targetRotation, t);
        if (MovesKinematicBody && GetComponent<Rigidbody>() is { IsKinematic: true, Enabled: true } body)
        {
            body.MovePosition(eased);
            body.MoveRotation(turned);
            return;
        }
        Transform.SetPositionAndRotation(eased, turned);
    }

    protected override void OnOwnershipChanged(ulong previousOwner, ulong newOwner)
    {
        _targetPosition = Transform.Position;
        _targetRotation = Transform.Rotation;
    }

    private void Commit()
    {
        _position.Value = Transform.Position;
        _rotation.Value = Transform.Rotation;
    }

    /// <summary>No world reaches this far; a received coordinate beyond it is not a pose.</summary>
    public const float MaxCoordinate = 1e6f;

    private void SetTarget(Vector3 position, Quaternion rotation)
    {
        // A broken or hostile sender's NaN, infinity or absurd distance is dropped: the copy keeps the last good pose.
        if (!IsUsable(position) || !IsUsable(rotation)) return;
        rotation = Quaternion.Normalize(rotation);
        _targetPosition = position;
        _targetRotation = rotation;
        _hasTarget = true;
        if (Vector3.Distance(Transform.Position, position) > SnapDistance) Transform.SetPositionAndRotation(position, rotation);
    }

    private static bool IsUsable(Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) &&
        MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate;

    private static bool IsUsable(Quaternion q)
    {
        var length = q.LengthSquared();
        return float.IsFinite(length) && length > 1e-6f;
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
