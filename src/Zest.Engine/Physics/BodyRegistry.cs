using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Zest.Engine.Physics;

/// <summary>
/// Puts colliders and rigid bodies into the physics library's world and takes them out, keeps bodies
/// and transforms in step, and applies the moves queued for the next step.
/// </summary>
internal sealed class BodyRegistry
{
    private readonly PhysicsWorld _physics;
    private readonly JWorld _world;
    private readonly Dictionary<ulong, Collider> _byShapeId = new();
    private readonly List<PhysicsBody> _rigidBodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _moves = new();
    private readonly List<Rigidbody> _wakes = new();
    private readonly List<Rigidbody> _kinematicMoves = new();
    private readonly List<Rigidbody> _movedRigidbodies = new();
    private readonly List<Collider> _movedColliders = new();
    private int _nextPhysicsId;
    private bool _writingPoses;

    public BodyRegistry(PhysicsWorld physics, JWorld world)
    {
        _physics = physics;
        _world = world;
    }

    /// <summary>Shapes put into the tree since it was last regrouped.</summary>
    public int ShapesAddedSinceTidy { get; set; }

    /// <summary>True when no rigid body or collider is in the world: a step would change nothing.</summary>
    public bool IsEmpty => _colliders.Count == 0 && _rigidBodies.Count == 0;

    /// <summary>Every collider now in the world.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    public Collider? ColliderOf(ulong shapeId) => _byShapeId.GetValueOrDefault(shapeId);

    // ---- Colliders -----------------------------------------------------------------------

    public void AddCollider(Collider collider)
    {
        if (collider.Body is not null || collider.IsDestroyed) return;
        if (collider.PhysicsId == 0) collider.PhysicsId = ++_nextPhysicsId;
        PhysicsBody body;
        // A mover never joins a rigid body, even when it sits below one.
        if (collider is CharacterMover) body = CreateBody(BodyKind.Mover, collider.Transform, null);
        else body = FindRigidbody(collider)?.Body ?? CreateBody(BodyKind.Static, collider.Transform, null);
        Attach(collider, body);
    }

    public void RemoveCollider(Collider collider)
    {
        var body = collider.Body;
        if (body is null) return;
        // Contacts and triggers forget the collider while its Body and Shape are still set; Detach
        // clears both.
        _physics.Contacts.Forget(collider);
        _physics.Triggers.Forget(collider);
        Detach(collider);
        // A static or mover body exists only for its collider and goes with it. A rigid body may
        // stay without colliders until RemoveRigidbody.
        if (body.Kind != BodyKind.Rigid && body.Colliders.Count == 0) DestroyBody(body);
    }

    /// <summary>Builds the collider's shape again after its size, centre, trigger flag or local pose changed.</summary>
    public void RebuildCollider(Collider collider)
    {
        var body = collider.Body;
        if (body is null) return;
        _physics.Contacts.Forget(collider);
        // Read from the old shape, before Detach clears it, because collider.IsTrigger may already
        // hold the new value. The trigger records are forgotten only when the collider stops being
        // a trigger.
        var wasTrigger = collider.Shape is IColliderShape { IsTrigger: true };
        Detach(collider);
        if (wasTrigger && !collider.IsTrigger) _physics.Triggers.Forget(collider);
        Attach(collider, body);
    }

    // ---- Rigid bodies --------------------------------------------------------------------

    public void AddRigidbody(Rigidbody rigidbody)
    {
        if (rigidbody.Body is not null || rigidbody.IsDestroyed) return;
        var body = CreateBody(BodyKind.Rigid, rigidbody.Transform, rigidbody);
        // Set before the loop below, since FindRigidbody only accepts a rigid body whose Body is
        // set.
        rigidbody.Body = body;
        _rigidBodies.Add(body);
        // Colliders already in the world that now belong to this body move onto it.
        foreach (var collider in rigidbody.GameObject.GetComponentsInChildren<Collider>())
        {
            if (collider.Body is null || collider.Body == body || collider is CharacterMover) continue;
            // A collider below a nearer, nested rigid body stays with that one.
            if (FindRigidbody(collider) != rigidbody) continue;
            RemoveCollider(collider);
            Attach(collider, body);
        }
        // Attach refreshes the mass too, but a body that received no colliders has not been
        // through it.
        RefreshMass(body);
        rigidbody.ApplySettings();
    }

    public void RemoveRigidbody(Rigidbody rigidbody)
    {
        var body = rigidbody.Body;
        if (body is null) return;
        // Copied because RemoveCollider takes entries out of body.Colliders, and because the same
        // colliders are added again below.
        var colliders = body.Colliders.ToArray();
        foreach (var collider in colliders) RemoveCollider(collider);
        DestroyBody(body);
        _rigidBodies.Remove(body);
        // Must be null before the colliders are added again, so that FindRigidbody passes over
        // this rigid body and looks further up.
        rigidbody.Body = null;
        rigidbody.ClearMoves();
        if (rigidbody.GameObject.IsPendingDestroy) return;
        // The colliders stay in the world: static, or on a rigid body further up.
        foreach (var collider in colliders)
        {
            if (collider.IsActiveAndEnabled) AddCollider(collider);
        }
    }

    /// <summary>
    /// Shapes are added and removed with the mass preserved, so this call is what brings mass and
    /// inertia in line with the current shapes. If the library rejects the result, the body keeps
    /// its mass but gets unit inertia.
    /// </summary>
    public void RefreshMass(PhysicsBody body)
    {
        if (body.Rigidbody is null) return;
        try
        {
            body.Jitter.SetMassInertia(body.Rigidbody.Mass);
        }
        catch (ArgumentException e)
        {
            _physics.Log.Warning($"Rigidbody on '{body.Transform.GameObject.Name}': mass properties not usable ({e.Message}); unit inertia used.");
            body.Jitter.SetMassInertia(JSymmetricMatrix.Identity, body.Rigidbody.Mass, false);
        }
    }

    /// <summary>
    /// A body whose velocity was just changed must not sleep through it: the library applies a wake-up and the
    /// island's own fall asleep at the start of the same step, and the fall asleep can win. Such a body is woken
    /// again after each step until it is awake.
    /// </summary>
    public void QueueWake(Rigidbody rigidbody)
    {
        if (!_wakes.Contains(rigidbody)) _wakes.Add(rigidbody);
    }

    /// <summary>
    /// Queues the rigid body, not a target: PreStep reads MoveTarget and RotationTarget when it
    /// runs. The flag keeps a body from being listed twice.
    /// </summary>
    public void QueueMove(Rigidbody rigidbody)
    {
        if (rigidbody.HasPendingMove) return;
        rigidbody.HasPendingMove = true;
        _moves.Add(rigidbody);
    }

    // ---- Hierarchy -----------------------------------------------------------------------

    /// <summary>
    /// An object got a new parent: the bodies below it watch their new parents and take their new world pose,
    /// and each collider below it joins the rigid body it now belongs to (or becomes static).
    /// </summary>
    public void HierarchyChanged(GameObject gameObject)
    {
        if (IsEmpty) return;
        _movedRigidbodies.Clear();
        _movedColliders.Clear();
        CollectRegistered(gameObject.Transform);
        var rigidbodies = _movedRigidbodies.ToArray();
        var colliders = _movedColliders.ToArray();
        _movedRigidbodies.Clear();
        _movedColliders.Clear();
        foreach (var rigidbody in rigidbodies)
        {
            if (rigidbody.Body is not { } body) continue;
            Rewatch(body);
            Teleport(body);
        }
        foreach (var collider in colliders)
        {
            if (collider.Body is not { } current) continue;
            // Three cases. A collider that keeps its own body moves that body along; one still on
            // the same rigid body only needs a new offset and scale; any other changes owner. A
            // static box put under a rigid body takes the last path: its static body is destroyed
            // and its shape joins the rigid one.
            if (collider is CharacterMover || (current.IsStatic && FindRigidbody(collider) is null))
            {
                Rewatch(current);
                Teleport(current);
                // The world scale may have changed with the parent.
                RebuildCollider(collider);
            }
            else if (FindRigidbody(collider)?.Body == current)
            {
                RebuildCollider(collider);
            }
            else
            {
                RemoveCollider(collider);
                AddCollider(collider);
            }
        }
    }

    /// <summary>
    /// Gathers what is in the world at or below the transform. Components without a Body are
    /// skipped, as they look up their parents when they are added.
    /// </summary>
    private void CollectRegistered(Transform transform)
    {
        foreach (var component in transform.GameObject.Components)
        {
            if (component is Rigidbody { Body: not null } rigidbody) _movedRigidbodies.Add(rigidbody);
            else if (component is Collider { Body: not null } collider) _movedColliders.Add(collider);
        }
        foreach (var child in transform.Children) CollectRegistered(child);
    }

    /// <summary>
    /// Subscribes the body to its own transform and every ancestor. Watched records them because,
    /// after a change of parent, the old ancestors can no longer be found by walking up.
    /// </summary>
    private static void Rewatch(PhysicsBody body)
    {
        if (body.PoseHandler is null) return;
        foreach (var t in body.Watched) t.PoseSet -= body.PoseHandler;
        body.Watched.Clear();
        for (var t = body.Transform; t is not null; t = t.Parent)
        {
            t.PoseSet += body.PoseHandler;
            body.Watched.Add(t);
        }
    }

    // ---- Step ----------------------------------------------------------------------------

    /// <summary>Applies queued position and rotation moves before the world steps.</summary>
    public void PreStep(float seconds)
    {
        foreach (var rigidbody in _moves)
        {
            var body = rigidbody.Body;
            if (body is null || rigidbody.IsDestroyed) { rigidbody.ClearMoves(); continue; }
            var jitter = body.Jitter;
            if (rigidbody.RotationTarget is { } rotation) jitter.Orientation = rotation.ToJ();
            if (rigidbody.MoveTarget is { } target)
            {
                var displacement = target - jitter.Position.ToNumerics();
                if (rigidbody.IsKinematic)
                {
                    jitter.Velocity = (displacement / seconds).ToJ();
                    _kinematicMoves.Add(rigidbody);
                }
                else if (displacement.LengthSquared() > 0f)
                {
                    var reached = _physics.Sweeper.SlideBody(body, displacement);
                    jitter.Position = reached.ToJ();
                    jitter.SetActivationState(true);
                    PushBlockers(rigidbody, displacement / seconds);
                }
            }
            rigidbody.ClearMoves();
        }
        _moves.Clear();
    }

    /// <summary>
    /// A body walked by position moves what it runs into: a loose body ahead of it is set moving away at the walker's
    /// speed into it, scaled down by how much heavier it is, so a player shoves a crate and barely nudges a car.
    /// Only the level part of the push counts (a crate is not driven into the ground). A kinematic body in the way
    /// does not give way; it hears of the walker (<see cref="Rigidbody.BlockedMover"/>), which lets a copy that
    /// follows another device decide to take the push itself.
    /// </summary>
    private void PushBlockers(Rigidbody mover, Vector3 velocity)
    {
        foreach (var (blocker, normal) in _physics.Sweeper.Blockers)
        {
            if (blocker.Rigidbody is not { IsDestroyed: false } other || other == mover) continue;
            if (other.IsKinematic)
            {
                other.RaiseBlockedMover(mover);
                continue;
            }
            var away = new Vector3(-normal.X, 0f, -normal.Z);
            if (away.LengthSquared() < 1e-6f) continue;
            away = Vector3.Normalize(away);
            var into = Vector3.Dot(velocity, away);
            if (into <= 0f) continue;
            var wanted = into * MathF.Min(1f, mover.Mass / other.Mass);
            var jitter = blocker.Jitter;
            var now = Vector3.Dot(jitter.Velocity.ToNumerics(), away);
            if (now >= wanted) continue;
            jitter.Velocity += (away * (wanted - now)).ToJ();
            jitter.SetActivationState(true);
        }
    }

    /// <summary>Writes each moving body's pose to its transform.</summary>
    public void PostStep()
    {
        _writingPoses = true;
        try
        {
            foreach (var body in _rigidBodies)
            {
                var jitter = body.Jitter;
                if (!jitter.IsActive) continue;
                body.Transform.SetPositionAndRotation(jitter.Position.ToNumerics(), jitter.Orientation.ToNumerics());
            }
        }
        finally
        {
            _writingPoses = false;
        }
        foreach (var rigidbody in _kinematicMoves)
        {
            if (rigidbody.Body is not null) rigidbody.Body.Jitter.Velocity = JVector.Zero;
        }
        _kinematicMoves.Clear();
        WakeThoseStillAsleep();
    }

    private void WakeThoseStillAsleep()
    {
        for (var i = _wakes.Count - 1; i >= 0; i--)
        {
            var rigidbody = _wakes[i];
            var jitter = rigidbody.Body?.Jitter;
            if (jitter is not null && !rigidbody.IsDestroyed && !rigidbody.IsKinematic && !jitter.IsActive)
            {
                jitter.SetActivationState(true);
                continue;
            }
            _wakes.RemoveAt(i);
        }
    }

    // ---- Internals -----------------------------------------------------------------------

    /// <summary>The nearest rigid body in the world on the collider's object or above it.</summary>
    private static Rigidbody? FindRigidbody(Collider collider)
    {
        // A rigid body not yet in the world is passed over; when it is added, AddRigidbody claims
        // the colliders that belong to it.
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.GameObject.Components)
            {
                if (component is Rigidbody { Body: not null, IsDestroyed: false } rigidbody) return rigidbody;
            }
        }
        return null;
    }

    private PhysicsBody CreateBody(BodyKind kind, Transform transform, Rigidbody? rigidbody)
    {
        var jitter = _world.CreateRigidBody();
        var body = new PhysicsBody(jitter, kind, transform, rigidbody);
        jitter.Tag = body;
        jitter.Position = transform.Position.ToJ();
        jitter.Orientation = transform.Rotation.ToJ();
        jitter.MotionType = kind switch
        {
            BodyKind.Static => MotionType.Static,
            BodyKind.Mover => MotionType.Kinematic,
            _ => rigidbody!.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic,
        };
        // DestroyBody repeats this test, so subscribing and unsubscribing must change together.
        if (kind != BodyKind.Static)
        {
            jitter.BeginCollide += _physics.Contacts.OnBegin;
            jitter.EndCollide += _physics.Contacts.OnEnd;
        }
        // Must be assigned before Rewatch, which returns at once when there is no handler.
        body.PoseHandler = () => { if (!_writingPoses) Teleport(body); };
        // Moving a parent moves the body too.
        Rewatch(body);
        return body;
    }

    /// <summary>
    /// Expects the colliders to be detached already, and leaves removal from _rigidBodies to the
    /// caller. Unsubscribing keeps surviving ancestors from moving a body that has left the world.
    /// </summary>
    private void DestroyBody(PhysicsBody body)
    {
        if (body.PoseHandler is not null)
        {
            foreach (var t in body.Watched) t.PoseSet -= body.PoseHandler;
        }
        body.Watched.Clear();
        body.PoseHandler = null;
        if (body.Kind != BodyKind.Static)
        {
            body.Jitter.BeginCollide -= _physics.Contacts.OnBegin;
            body.Jitter.EndCollide -= _physics.Contacts.OnEnd;
        }
        _world.Remove(body.Jitter);
    }

    private static void Teleport(PhysicsBody body)
    {
        body.Jitter.Position = body.Transform.Position.ToJ();
        body.Jitter.Orientation = body.Transform.Rotation.ToJ();
    }

    private void Attach(Collider collider, PhysicsBody body)
    {
        var shape = BuildShape(collider, body);
        body.Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        ShapesAddedSinceTidy++;
        body.Colliders.Add(collider);
        _byShapeId[shape.ShapeId] = collider;
        _colliders.Add(collider);
        collider.Body = body;
        collider.Shape = shape;
        if (collider.Transform != body.Transform)
        {
            collider.OffsetHandler ??= () => { if (!_writingPoses) RebuildCollider(collider); };
            // Watches the transforms between collider and body, leaving out the body's own: with
            // the body on Car and the collider on Car/Door/Handle, that is Handle and Door. Moving
            // Car moves the whole body, so the offset stays the same.
            for (var t = collider.Transform; t is not null && t != body.Transform; t = t.Parent)
            {
                t.PoseSet += collider.OffsetHandler;
                collider.WatchedForOffset.Add(t);
            }
        }
        collider.ScaleHandler ??= () => RebuildCollider(collider);
        // Goes up to the root, past the body, because an ancestor's scale also changes the
        // collider's world scale.
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            t.ScaleSet += collider.ScaleHandler;
            collider.WatchedForScale.Add(t);
        }
        if (collider.IsTrigger) _physics.Triggers.Add(collider);
        if (body.Kind == BodyKind.Rigid) RefreshMass(body);
    }

    /// <summary>
    /// Needs a collider with Body and Shape set. It unsubscribes from the recorded transforms
    /// rather than the current parents, which may have changed since Attach.
    /// </summary>
    private void Detach(Collider collider)
    {
        var body = collider.Body!;
        var shape = collider.Shape!;
        body.Jitter.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        body.Colliders.Remove(collider);
        _byShapeId.Remove(shape.ShapeId);
        _colliders.Remove(collider);
        if (collider.OffsetHandler is not null)
        {
            foreach (var t in collider.WatchedForOffset) t.PoseSet -= collider.OffsetHandler;
        }
        collider.WatchedForOffset.Clear();
        if (collider.ScaleHandler is not null)
        {
            foreach (var t in collider.WatchedForScale) t.ScaleSet -= collider.ScaleHandler;
        }
        collider.WatchedForScale.Clear();
        _physics.Triggers.Remove(collider);
        collider.Body = null;
        collider.Shape = null;
        if (body.Kind == BodyKind.Rigid && body.Colliders.Count > 0) RefreshMass(body);
    }

    /// <summary>The collider's shape placed in its body's frame: offset by its centre and turned by its axis.</summary>
    private static RigidBodyShape BuildShape(Collider collider, PhysicsBody body)
    {
        var scale = collider.WorldScale;
        var bodyRotation = body.Transform.Rotation;
        var inverse = Quaternion.Inverse(bodyRotation);
        // World offset turned into the body's frame: for a body rotated 90 degrees about y, a
        // centre 2 units along world -z becomes (2, 0, 0).
        var offset = Vector3.Transform(collider.WorldCenter - body.Transform.Position, inverse);
        var relative = Quaternion.Normalize(inverse * collider.Transform.Rotation * collider.AxisRotation);
        // W and -W describe the same rotation, hence the absolute value. Turns below about 0.16
        // degrees count as none, and with an offset under a millionth of a unit the shape is used
        // without a wrapper.
        var turned = MathF.Abs(relative.W) < 0.999999f;
        if (offset.LengthSquared() < 1e-12f && !turned) return collider.CreateShape(scale, owned: true);
        var inner = collider.CreateShape(scale, owned: false);
        return new ColliderOffsetShape(collider, inner, offset.ToJ(), JMatrix.CreateFromQuaternion(relative.ToJ()));
    }
}
