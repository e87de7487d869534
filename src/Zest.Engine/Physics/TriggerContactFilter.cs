using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zest.Engine.Physics;

/// <summary>
/// Drops every contact that involves a trigger, so triggers never push; other contacts go through the
/// library's own filter. Runs on worker threads in multithreaded steps: it reads only a flag fixed when
/// the shape was built.
/// </summary>
internal sealed class TriggerContactFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IColliderShape { IsTrigger: true } || shapeB is IColliderShape { IsTrigger: true }) return false;
        return inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
