using Zest.Engine;

namespace Zest.Game.Weapons;

/// <summary>Keeps this object at the world pose of <see cref="target"/> (the arms ride with the first-person camera).</summary>
public class FollowTransform : Component
{
    public Transform target = null!;

    protected override void OnUpdate() => Follow();

    protected override void OnLateUpdate() => Follow();

    private void Follow()
    {
        if (target is not null) Transform.SetPositionAndRotation(target.Position, target.Rotation);
    }
}
