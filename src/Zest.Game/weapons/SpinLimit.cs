using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;

namespace Zest.Game.Weapons;

/// <summary>
/// Keeps a small body's spin within <see cref="maxAngularVelocity"/> (radians a second) before every physics step.
/// A grenade's tumble is a large torque on a small, light ball: unlimited, it would spin hundreds of times a second
/// and roll off across the level like a wheel when it lands.
/// </summary>
public class SpinLimit : Component
{
    public float maxAngularVelocity = 7f;

    private Rigidbody? _body;

    protected override void OnFixedUpdate()
    {
        _body ??= GetComponent<Rigidbody>();
        if (_body is null) return;
        var spin = _body.AngularVelocity;
        var rate = spin.Length();
        if (rate > maxAngularVelocity) _body.AngularVelocity = spin * (maxAngularVelocity / rate);
    }
}
