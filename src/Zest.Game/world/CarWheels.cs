using Zest.Engine;
using Zest.Engine.Audio;

namespace Zest.Game.World;

/// <summary>
/// What shows and sounds of the car's speed on every copy: the wheels roll with it, the engine hums louder and the
/// tyres rumble. Speed is read from how far the car moved, so a client's copy that only follows the host's pose rolls too.
/// </summary>
public class CarWheels : Component
{
    /// <summary>Speed, in units per second, at which the sounds are at their loudest.</summary>
    public const float FullSoundSpeed = 8f;

    public List<Transform> wheels = new();
    public float wheelRadius = 0.35f;
    public AudioSource? engineSound;
    public AudioSource? tyreSound;

    /// <summary>The model the wheels belong to, its forward axis the nose; the car's own axis when none is set.</summary>
    public Transform? model;

    /// <summary>Speed along the nose, units per second (negative backwards).</summary>
    public float forwardSpeed;

    private System.Numerics.Vector3 _lastPosition;

    protected override void OnStart() => _lastPosition = Transform.Position;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var position = Transform.Position;
        var moved = position - _lastPosition;
        _lastPosition = position;
        // A jump back to the spawn marker is not driving.
        forwardSpeed = moved.Length() > 5f ? 0f : System.Numerics.Vector3.Dot(moved, (model ?? Transform).Forward) / dt;

        var degrees = forwardSpeed / MathF.Max(wheelRadius, 0.01f) * Rotations.Rad2Deg * dt;
        foreach (var wheel in wheels) wheel.Rotate(degrees, 0f, 0f);

        var loudness = Math.Clamp(MathF.Abs(forwardSpeed) / FullSoundSpeed, 0f, 1f);
        if (engineSound is not null) engineSound.Volume = 0.25f + 0.45f * loudness;
        if (tyreSound is not null) tyreSound.Volume = 0.6f * loudness;
    }
}
