using Zest.Engine;

namespace Zest.Game.Control;

/// <summary>
/// What a scene gives <see cref="PlayerController1"/> around it: whether ground is right under the body, every
/// physics step, and a chance to jump every frame (the walker itself checks Space and the ground).
/// </summary>
public class WalkerFeet : Component
{
    public PlayerController1 walker = null!;

    /// <summary>How far below the body's origin (its feet) ground still counts.</summary>
    public float reach = 0.15f;

    protected override void OnUpdate() => walker.Jump();

    protected override void OnFixedUpdate()
    {
        var feet = Transform.Position + Rotations.Up * 0.1f;
        walker.SetGroundedState(Physics.Raycast(feet, -Rotations.Up, 0.1f + reach));
    }
}
