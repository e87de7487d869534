using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Zest.Engine.Physics;

/// <summary>
/// Ray casts, sphere casts and sphere overlaps against the world's tree of shapes. Inputs are checked by
/// <see cref="PhysicsWorld"/>; here they are finite, directions are unit length and radii positive.
/// The filters are created once and read the query in progress from fields, so a query allocates nothing.
/// </summary>
internal sealed class PhysicsQueries
{
    /// <summary>Sphere casts longer than this are cut to it: the sweep needs a finite length.</summary>
    public const float LongestSweep = 100_000f;

    private readonly JWorld _world;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPost _sweepFirst;
    private readonly DynamicTree.SweepCastFilterPost _sweepCollect;
    private readonly List<IDynamicTreeProxy> _candidates = new();

    private int _layerMask;
    private bool _hitTriggers;
    private RaycastHit[] _results = [];
    private int _resultCount;
    private JVector _origin;
    private JVector _direction;

    public PhysicsQueries(JWorld world)
    {
        _world = world;
        _rayPost = AcceptRayHit;
        _sweepFirst = AcceptSweepHit;
        _sweepCollect = Collect;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        Begin(origin, direction, layerMask, hitTriggers);
        var found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(_origin, _direction, null, _rayPost, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(_origin, _direction, maxDistance, null, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape shape)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit
        {
            Point = origin + direction * lambda,
            Normal = normal.ToNumerics(),
            Distance = lambda,
            Collider = shape.Owner,
        };
        return true;
    }

    /// <summary>The nearest hit of a sphere moving along the direction; shapes it starts in are skipped.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        Begin(origin, direction, layerMask, hitTriggers);
        var found = _world.DynamicTree.SweepCastSphere(radius, _origin, _direction, MathF.Min(maxDistance, LongestSweep),
            null, _sweepFirst, out var proxy, out _, out var pointB, out var normal, out var lambda);
        if (!found || proxy is not IColliderShape shape)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit { Point = pointB.ToNumerics(), Normal = -normal.ToNumerics(), Distance = lambda, Collider = shape.Owner };
        return true;
    }

    /// <summary>
    /// Every collider a moving sphere touches, nearest first, into <paramref name="results"/>; when there are more
    /// than fit, the nearest are kept. Shapes the sphere starts in are reported at distance 0.
    /// </summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, bool hitTriggers)
    {
        Begin(origin, direction, layerMask, hitTriggers);
        _results = results;
        _resultCount = 0;
        try
        {
            // The collecting filter records each hit and turns it down, so the sweep visits every candidate.
            _world.DynamicTree.SweepCastSphere(radius, _origin, _direction, MathF.Min(maxDistance, LongestSweep),
                null, _sweepCollect, out _, out _, out _, out _, out _);
            return _resultCount;
        }
        finally
        {
            _results = [];
        }
    }

    /// <summary>Colliders overlapping a sphere, in the tree's order, up to the buffer's length; the count found is returned.</summary>
    public int OverlapSphere(Vector3 position, float radius, Collider[]? results, List<Collider>? list, int layerMask, bool hitTriggers)
    {
        _layerMask = layerMask;
        _hitTriggers = hitTriggers;
        var centre = position.ToJ();
        var box = new JBoundingBox(centre - new JVector(radius), centre + new JVector(radius));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        var count = 0;
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody!;
            var orientation = body.Orientation;
            var bodyPosition = body.Position;
            if (!NarrowPhase.Overlap(sphere, shape, identity, orientation, centre, bodyPosition)) continue;
            var collider = ((IColliderShape)proxy).Owner;
            if (results is not null)
            {
                if (count >= results.Length) break;
                results[count] = collider;
            }
            list?.Add(collider);
            count++;
        }
        _candidates.Clear();
        return count;
    }

    private void Begin(Vector3 origin, Vector3 direction, int layerMask, bool hitTriggers)
    {
        _layerMask = layerMask;
        _hitTriggers = hitTriggers;
        _origin = origin.ToJ();
        _direction = direction.ToJ();
    }

    private bool Accept(IDynamicTreeProxy? proxy)
    {
        if (proxy is not IColliderShape shape) return false;
        if (shape.IsTrigger && !_hitTriggers) return false;
        return (_layerMask & (1 << shape.Owner.GameObject.Layer)) != 0;
    }

    // Layers and triggers are checked on hits rather than on candidates: most candidates are missed
    // by the exact test anyway, and a hit turned down lets the search go on past it.

    /// <summary>A ray that starts inside a shape does not hit that shape.</summary>
    private bool AcceptRayHit(DynamicTree.RayCastResult result) =>
        (result.Lambda > 0f || result.Normal.LengthSquared() > 0f) && Accept(result.Entity);

    private bool AcceptSweepHit(DynamicTree.SweepCastResult result) => result.Lambda > 0f && Accept(result.Entity);

    private bool Collect(DynamicTree.SweepCastResult result)
    {
        if (!Accept(result.Entity) || result.Entity is not IColliderShape shape) return false;
        var hit = result.Lambda > 0f
            ? new RaycastHit { Point = result.PointB.ToNumerics(), Normal = -result.Normal.ToNumerics(), Distance = result.Lambda, Collider = shape.Owner }
            : new RaycastHit { Point = _origin.ToNumerics(), Normal = -_direction.ToNumerics(), Distance = 0f, Collider = shape.Owner };
        InsertByDistance(hit);
        return false;
    }

    private void InsertByDistance(in RaycastHit hit)
    {
        var results = _results;
        var index = _resultCount;
        if (index == results.Length)
        {
            if (index == 0 || results[index - 1].Distance <= hit.Distance) return;
            index--;
        }
        else
        {
            _resultCount++;
        }
        while (index > 0 && results[index - 1].Distance > hit.Distance)
        {
            results[index] = results[index - 1];
            index--;
        }
        results[index] = hit;
    }
}
