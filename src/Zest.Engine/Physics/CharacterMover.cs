using System.Numerics;

namespace Zest.Engine.Physics;

/// <summary>
/// A kinematic capsule moved by <see cref="Move"/>: it stops at solid colliders and slides along them,
/// and is grounded when its last move ended on ground (a surface flatter than <see cref="SlopeLimit"/>).
/// It is a collider itself: casts find it and triggers see it. It stops at dynamic bodies as at anything
/// solid; a body that moves into it is pushed back, as by a wall.
/// </summary>
public sealed class CharacterMover : CapsuleCollider
{
    private float _skinWidth = 0.02f;
    private float _slopeLimit = 45f;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set => _skinWidth = CheckedSize(value, _skinWidth, "SkinWidth");
    }

    /// <summary>Steepest surface, in degrees from flat, that still counts as ground.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set { if (float.IsFinite(value)) _slopeLimit = Math.Clamp(value, 0f, 90f); }
    }

    /// <summary>True when the last move touched ground below.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Which sides the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The last move's actual displacement divided by the frame (or fixed step) time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Moves by <paramref name="motion"/> in world units, sliding along what is in the way.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!Rotations.IsFinite(motion))
        {
            Log.Warning($"CharacterMover on '{Name}': ignored a motion that is not finite.");
            return CollisionFlags.None;
        }
        var body = Body;
        var shape = Shape;
        if (body is null || shape is null)
        {
            Log.Warning($"CharacterMover on '{Name}': Move called while the mover is not in the world.");
            return CollisionFlags.None;
        }
        var sweeper = Physics.Sweeper;
        var orientation = body.Jitter.Orientation;
        var start = body.Jitter.Position.ToNumerics();
        var from = sweeper.Depenetrate(body, shape, start, orientation, _skinWidth);
        var groundCosine = MathF.Cos(_slopeLimit * Rotations.Deg2Rad);
        var end = sweeper.Slide(body, shape, from, orientation, motion, _skinWidth, groundCosine, out var flags);
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        var seconds = Time.InFixedStep ? Time.FixedDeltaTime : Time.DeltaTime;
        Velocity = seconds > 0f ? (end - start) / seconds : Vector3.Zero;
        Transform.Position = end;
        return flags;
    }
}
