using Jitter2.Collision.Shapes;

namespace Zest.Engine.Physics;

/// <summary>
/// Which pairs of shapes never push each other: a trigger with anything, and a body with the colliders on a layer
/// that its <see cref="Rigidbody.ExcludeLayers"/> names (either side's exclusion is enough). The contact solver and
/// the sweeps of moved bodies ask the same question, so a body never slides against what it would pass through.
/// </summary>
internal static class ContactRules
{
    public static bool Ignores(RigidBodyShape a, RigidBodyShape b) =>
        IsTrigger(a) || IsTrigger(b) || Excludes(a, b) || Excludes(b, a);

    private static bool IsTrigger(RigidBodyShape shape) => shape is IColliderShape { IsTrigger: true };

    private static bool Excludes(RigidBodyShape self, RigidBodyShape other)
    {
        if (self.RigidBody?.Tag is not PhysicsBody { Rigidbody: { } rigidbody }) return false;
        var excluded = rigidbody.ExcludeLayers;
        return excluded != 0 && other is IColliderShape shape && (excluded & (1 << shape.Owner.GameObject.Layer)) != 0;
    }
}
