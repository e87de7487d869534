using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zest.Engine.Physics;

/// <summary>
/// Drops every contact that <see cref="ContactRules"/> turns down (triggers, excluded layers); other contacts go
/// through the library's own filter. Runs on worker threads in multithreaded steps: the rules read only plain
/// fields that the main thread sets between steps.
/// </summary>
internal sealed class ContactFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (ContactRules.Ignores(shapeA, shapeB)) return false;
        return inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
