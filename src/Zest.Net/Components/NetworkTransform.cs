using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;

namespace Zest.Net;

/// <summary>
/// Keeps an object's world pose the same on every peer. The authority (the server, or the owner when
/// <see cref="OnIsServerAuthoritative"/> answers false) writes its pose, stamped with its own real time, at the network
/// tick while it moves, and once more when it stops. Every other copy shows the received poses a little in the past by
/// their send time (<see cref="PoseInterpolator"/>), so remote motion is smooth under jitter and loss while the
/// authority's own view stays instant. Poses travel unreliable-sequenced: a copy never goes back to an older pose, and
/// the resting pose is sent reliably.
/// </summary>
public class NetworkTransform : NetworkBehaviour
{
    // A pose is worthless once a newer one exists: it travels sequenced, never queueing behind lost packets.
    private readonly NetworkVariable<TimedPose> _pose = new(TimedPose.Identity) { IsSequenced = true };
    private readonly PoseInterpolator _interpolator = new();
    private bool _listening;
    private bool _moving;
    private double _movingSince;
    private double _lastCommitAt;
    private float _sendRate;

    /// <summary>Smallest move, in units, that is sent.</summary>
    public float PositionThreshold { get; set; } = 0.001f;

    /// <summary>Smallest turn, in degrees, that is sent.</summary>
    public float RotationThreshold { get; set; } = 0.01f;

    /// <summary>
    /// Most poses sent a second while the object moves; 0 sends one at every network tick it moved. A body that many
    /// share but nobody steers (a crate in flight) needs fewer than a player does. The newest pose always goes at
    /// its turn, so the pose it stops in still arrives, and copies draw it as far behind as the wider spacing needs.
    /// </summary>
    public float SendRate
    {
        get => _sendRate;
        set
        {
            _sendRate = float.IsFinite(value) && value > 0f ? value : 0f;
            _pose.MinSendInterval = _sendRate > 0f ? 1.0 / _sendRate : 0.0;
        }
    }

    /// <summary>A received pose farther than this from the one before it is a teleport: taken at once, not glided to.</summary>
    public float SnapDistance
    {
        get => _interpolator.SnapDistance;
        set => _interpolator.SnapDistance = value;
    }

    /// <summary>
    /// On copies that follow, a kinematic rigid body on the object is moved through the physics step instead of having
    /// its pose set, so what it runs into is pushed along at its speed rather than shoved out of an overlap afterwards.
    /// The shown pose then changes at the next physics step.
    /// </summary>
    public bool MovesKinematicBody { get; set; }

    /// <summary>
    /// Set by the game while this device simulates its following copy itself (its own player pushing a shared prop,
    /// ahead of the authority): the copy is left to its physics, and follows the authority's poses again once cleared.
    /// </summary>
    public bool IsPredicting { get; set; }

    /// <summary>The received poses and their timing, on copies that follow.</summary>
    public PoseInterpolator Interpolator => _interpolator;

    /// <summary>True when the server decides the pose; false when the owner does.</summary>
    public bool IsServerAuthoritative => OnIsServerAuthoritative();

    /// <summary>This copy writes the pose that everyone shows.</summary>
    public bool CanCommitToTransform => IsSpawned && (IsServerAuthoritative ? IsServer : IsOwner);

    /// <summary>The newest pose received (on the authority, its own pose).</summary>
    public Vector3 TargetPosition => CanCommitToTransform ? _pose.Value.Position : _interpolator.NewestPosition;

    protected virtual bool OnIsServerAuthoritative() => true;

    internal override void OnAttached()
    {
        var permission = OnIsServerAuthoritative() ? NetworkVariableWritePermission.Server : NetworkVariableWritePermission.Owner;
        _pose.WritePermission = permission;
        if (_listening) return;
        _listening = true;
        _pose.OnValueChanged += (_, now) => Received(now);
    }

    protected override void OnNetworkSpawn()
    {
        // The spawn message placed the object; start from there.
        _interpolator.Reset(Transform.Position, Transform.Rotation);
        _moving = false;
        if (CanCommitToTransform) Commit(resumed: false);
    }

    protected override void OnLateUpdate()
    {
        if (!IsSpawned) return;
        var interval = SendInterval();
        if (CanCommitToTransform)
        {
            var now = Time.RealTime;
            var sent = _pose.Value;
            if (Vector3.Distance(Transform.Position, sent.Position) > PositionThreshold || AngleBetween(Transform.Rotation, sent.Rotation) > RotationThreshold)
            {
                if (!_moving) _movingSince = now;
                _moving = true;
                // Every value written in the first interval carries the flag, so the one the tick takes has it.
                Commit(resumed: now - _movingSince < interval);
            }
            else if (_moving && now - _lastCommitAt >= interval)
            {
                // The same pose at a later time: copies see it stopped here instead of carrying the motion on.
                _moving = false;
                Commit(resumed: false);
            }
            return;
        }
        if (IsPredicting) return;
        _interpolator.SendInterval = interval;
        if (!_interpolator.Sample(Time.RealTime, Time.UnscaledDeltaTime, out var position, out var rotation)) return;
        if (MovesKinematicBody && GetComponent<Rigidbody>() is { IsKinematic: true, Enabled: true } body)
        {
            // A move still queued for the next physics step would carry the body back across a teleport: aim it there too.
            body.MovePosition(position);
            body.MoveRotation(rotation);
            if (!_interpolator.JustTeleported) return;
        }
        Transform.SetPositionAndRotation(position, rotation);
    }

    protected override void OnOwnershipChanged(ulong previousOwner, ulong newOwner)
    {
        _interpolator.Reset(Transform.Position, Transform.Rotation);
        _moving = false;
    }

    // Poses leave at their owner's tick: a client may send less often than the server.
    private double SendInterval() => Math.Max(1.0 / (NetworkManager?.SendRateOf(OwnerClientId) ?? 30), _pose.MinSendInterval);

    private void Commit(bool resumed)
    {
        _lastCommitAt = Time.RealTime;
        _pose.Value = new TimedPose(Transform.Position, Transform.Rotation, TimedPose.StampOf(Time.RealTime), resumed);
    }

    /// <summary>No world reaches this far; a received coordinate beyond it is not a pose.</summary>
    public const float MaxCoordinate = 1e6f;

    private void Received(TimedPose pose)
    {
        if (!IsSpawned || CanCommitToTransform) return;
        // A broken or hostile sender's NaN, infinity or absurd distance is dropped: the copy keeps the last good pose.
        if (!IsUsable(pose.Position) || !IsUsable(pose.Rotation)) return;
        _interpolator.Add(pose with { Rotation = Quaternion.Normalize(pose.Rotation) }, Time.RealTime);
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
