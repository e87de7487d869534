using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Zest.Engine.Physics;

/// <summary>
/// Finds which colliders overlap each trigger after every step, by testing the shapes themselves
/// (the solver never sees trigger pairs, nor pairs with no dynamic body), and raises trigger enter
/// and exit on both sides. A pair counts when at least one side moves: a rigid body or a character mover.
/// A collider that leaves the world ends its pairs, and the other side hears the exit.
/// </summary>
internal sealed class TriggerEvents
{
    private readonly Jitter2.World _world;
    private readonly List<Collider> _triggers = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<TriggerPair> _changes = new();
    private readonly List<TriggerPair> _forgotten = new();
    private HashSet<TriggerPair> _current = new();
    private HashSet<TriggerPair> _next = new();

    public TriggerEvents(Jitter2.World world) => _world = world;

    public void Add(Collider trigger)
    {
        if (!_triggers.Contains(trigger)) _triggers.Add(trigger);
    }

    public void Remove(Collider trigger) => _triggers.Remove(trigger);

    public void Update()
    {
        _next.Clear();
        foreach (var trigger in _triggers) FindOverlaps(trigger);

        _changes.Clear();
        foreach (var pair in _current)
        {
            if (!_next.Contains(pair)) _changes.Add(pair);
        }
        (_current, _next) = (_next, _current);
        foreach (var pair in _changes.ToArray()) DeliverBoth(pair, ComponentHooks.TriggerExit);

        _changes.Clear();
        foreach (var pair in _current)
        {
            if (!_next.Contains(pair)) _changes.Add(pair);
        }
        foreach (var pair in _changes.ToArray())
        {
            // An earlier hook may have taken either side out of the world.
            if (_current.Contains(pair)) DeliverBoth(pair, ComponentHooks.TriggerEnter);
        }
        _changes.Clear();
    }

    /// <summary>Ends the pairs of a collider leaving the world; the other side gets its exit.</summary>
    public void Forget(Collider collider)
    {
        // Its own list: this runs from hooks while Update walks its changes.
        _forgotten.Clear();
        foreach (var pair in _current)
        {
            if (pair.A == collider || pair.B == collider) _forgotten.Add(pair);
        }
        if (_forgotten.Count == 0) return;
        var removed = _forgotten.ToArray();
        _forgotten.Clear();
        foreach (var pair in removed)
        {
            _current.Remove(pair);
            var other = pair.A == collider ? pair.B : pair.A;
            if (other.Body is not null) HookDispatch.Trigger(other, ComponentHooks.TriggerExit, collider);
        }
    }

    private void FindOverlaps(Collider trigger)
    {
        var shape = trigger.Shape;
        var body = trigger.Body;
        if (shape is null || body is null) return;
        _candidates.Clear();
        var box = shape.WorldBoundingBox;
        _world.DynamicTree.Query(_candidates, box);
        var orientation = body.Jitter.Orientation;
        var position = body.Jitter.Position;
        foreach (var proxy in _candidates)
        {
            if (proxy is not IColliderShape { Owner: var other } || other == trigger) continue;
            var otherBody = other.Body;
            if (otherBody is null || otherBody == body || (body.IsStatic && otherBody.IsStatic)) continue;
            var otherShape = (RigidBodyShape)proxy;
            var otherOrientation = otherBody.Jitter.Orientation;
            var otherPosition = otherBody.Jitter.Position;
            if (!NarrowPhase.Overlap(shape, otherShape, orientation, otherOrientation, position, otherPosition)) continue;
            _next.Add(TriggerPair.Of(trigger, other));
        }
        _candidates.Clear();
    }

    private static void DeliverBoth(TriggerPair pair, ComponentHooks hook)
    {
        if (pair.A.Body is not null) HookDispatch.Trigger(pair.A, hook, pair.B);
        if (pair.B.Body is not null) HookDispatch.Trigger(pair.B, hook, pair.A);
    }

    private readonly record struct TriggerPair(Collider A, Collider B)
    {
        public static TriggerPair Of(Collider x, Collider y) => x.PhysicsId < y.PhysicsId ? new(x, y) : new(y, x);
    }
}
