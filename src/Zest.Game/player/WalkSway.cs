using System.Numerics;
using Zest.Engine;

namespace Zest.Game.Player;

/// <summary>
/// Swings the limbs of the shown character as the player walks, on every peer's copy: it reads how fast the player
/// object moves over the ground (the owner's body, or the synchronised pose of someone else's), advances the walk
/// cycle by the distance covered and swings the limbs by a share of their angle that grows with the speed. Only the
/// model moves; the first-person camera does not hang under it, so the owner's view stays still.
/// </summary>
public class WalkSway : Component
{
    /// <summary>Ground covered in one whole cycle (a step with each foot).</summary>
    public float strideLength = 1.4f;

    /// <summary>The speed at which limbs swing their whole angle; running swings them further.</summary>
    public float fullSwingSpeed = 4f;

    public float mostSwing = 1.4f;

    /// <summary>How quickly the measured speed follows the motion, per second; it smooths the steps of a synchronised pose.</summary>
    public float speedFollow = 10f;

    /// <summary>A move faster than this in one frame is a teleport (a respawn), not a walk.</summary>
    public float teleportSpeed = 40f;

    private ModelLimbs[] _models = [];
    private Vector3 _last;
    private bool _hasLast;

    /// <summary>The smoothed speed over the ground, units a second.</summary>
    public float Speed { get; private set; }

    /// <summary>Where in the walk cycle the limbs are, radians.</summary>
    public float Stride { get; private set; }

    protected override void OnStart() => _models = GameObject.GetComponentsInChildren<ModelLimbs>(includeInactive: true).ToArray();

    protected override void OnLateUpdate()
    {
        var dt = Time.DeltaTime;
        var position = Transform.Position;
        if (!_hasLast || dt <= 0f)
        {
            _last = position;
            _hasLast = true;
            return;
        }
        var step = position - _last;
        step.Y = 0f;
        _last = position;
        var distance = step.Length();
        var raw = distance / dt;
        if (raw > teleportSpeed) raw = distance = 0f;
        Speed += (raw - Speed) * (1f - MathF.Exp(-speedFollow * dt));
        Stride = (Stride + distance / strideLength * MathF.Tau) % MathF.Tau;
        var amount = Math.Clamp(Speed / fullSwingSpeed, 0f, mostSwing);
        foreach (var model in _models)
        {
            if (model.Shown) model.Swing(Stride, amount);
        }
    }
}
