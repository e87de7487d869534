using Jitter2.Dynamics;

namespace Zest.Engine.Physics;

/// <summary>A touch between two solid colliders, from its first step until it ends.</summary>
internal sealed class ContactPair(ulong key1, ulong key2, Collider a, Collider b)
{
    public ulong Key1 { get; } = key1;

    public ulong Key2 { get; } = key2;

    public Collider A { get; } = a;

    public Collider B { get; } = b;

    /// <summary>What A's hooks receive (B is the other side), made once for the life of the contact.</summary>
    public Collision ForA { get; } = new(b);

    public Collision ForB { get; } = new(a);

    public Collider Other(Collider collider) => collider == A ? B : A;

    public Collision For(Collider collider) => collider == A ? ForA : ForB;
}

/// <summary>
/// Tracks contacts between solid colliders from the physics library's begin and end notices and turns
/// them into collision hooks after each step: enter when a contact begins, stay once per step for each
/// collider touched (the step a contact begins included), exit when it ends or a side leaves the world.
/// </summary>
internal sealed class ContactEvents
{
    private readonly PhysicsWorld _physics;
    private readonly Dictionary<(ulong, ulong), ContactPair> _active = new();
    private readonly List<(ulong Key1, ulong Key2, bool Begin)> _notices = new();
    private readonly List<(ulong, ulong, bool)> _noticeBatch = new();
    private readonly List<ContactPair> _entered = new();
    private readonly List<ContactPair> _exited = new();
    private readonly List<ContactPair> _staying = new();
    private readonly List<ContactPair> _delivering = new();
    private readonly HashSet<(Collider Receiver, Collider Other)> _stayedThisStep = new();
    private readonly object _gate = new();

    public ContactEvents(PhysicsWorld physics)
    {
        _physics = physics;
        OnBegin = arbiter => Notice(arbiter, begin: true);
        OnEnd = arbiter => Notice(arbiter, begin: false);
    }

    public Action<Arbiter> OnBegin { get; }

    public Action<Arbiter> OnEnd { get; }

    /// <summary>Turns the notices of the last step into hooks: enters, stays, then exits.</summary>
    public void Dispatch()
    {
        lock (_gate)
        {
            _noticeBatch.AddRange(_notices);
            _notices.Clear();
        }
        foreach (var (key1, key2, begin) in _noticeBatch)
        {
            if (begin) Begin(key1, key2);
            else End(key1, key2);
        }
        _noticeBatch.Clear();

        // Hooks may take colliders out of the world (and so end contacts) while these are delivered.
        _delivering.AddRange(_entered);
        _entered.Clear();
        foreach (var pair in _delivering)
        {
            if (_active.ContainsKey((pair.Key1, pair.Key2))) DeliverBoth(pair, ComponentHooks.CollisionEnter);
        }
        _delivering.Clear();

        _staying.AddRange(_active.Values);
        _stayedThisStep.Clear();
        foreach (var pair in _staying)
        {
            if (!_active.ContainsKey((pair.Key1, pair.Key2))) continue;
            Stay(pair.A, pair);
            if (_active.ContainsKey((pair.Key1, pair.Key2))) Stay(pair.B, pair);
        }
        _staying.Clear();

        _delivering.AddRange(_exited);
        _exited.Clear();
        foreach (var pair in _delivering) DeliverBoth(pair, ComponentHooks.CollisionExit);
        _delivering.Clear();
    }

    /// <summary>Ends every contact of a collider that leaves the world; only the other side hears of it.</summary>
    public void Forget(Collider collider)
    {
        if (collider.ContactPairs.Count == 0) return;
        var pairs = collider.ContactPairs.ToArray();
        collider.ContactPairs.Clear();
        foreach (var pair in pairs)
        {
            _active.Remove((pair.Key1, pair.Key2));
            var other = pair.Other(collider);
            other.ContactPairs.Remove(pair);
            _entered.Remove(pair);
            if (other.Body is not null) HookDispatch.Collision(other, ComponentHooks.CollisionExit, pair.For(other));
        }
    }

    private void Notice(Arbiter arbiter, bool begin)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        lock (_gate) _notices.Add((key.Key1, key.Key2, begin));
    }

    private void Begin(ulong key1, ulong key2)
    {
        if (_active.ContainsKey((key1, key2))) return;
        var registry = _physics.Registry;
        var a = registry.ColliderOf(key1);
        var b = registry.ColliderOf(key2);
        if (a is null || b is null || a.IsTrigger || b.IsTrigger) return;
        var pair = new ContactPair(key1, key2, a, b);
        _active.Add((key1, key2), pair);
        a.ContactPairs.Add(pair);
        b.ContactPairs.Add(pair);
        _entered.Add(pair);
    }

    private void End(ulong key1, ulong key2)
    {
        if (!_active.Remove((key1, key2), out var pair)) return;
        pair.A.ContactPairs.Remove(pair);
        pair.B.ContactPairs.Remove(pair);
        if (_entered.Remove(pair)) return;
        _exited.Add(pair);
    }

    private void Stay(Collider receiver, ContactPair pair)
    {
        if (!HookDispatch.Listens(receiver, ComponentHooks.CollisionStay)) return;
        if (!_stayedThisStep.Add((receiver, pair.Other(receiver)))) return;
        HookDispatch.Collision(receiver, ComponentHooks.CollisionStay, pair.For(receiver));
    }

    private static void DeliverBoth(ContactPair pair, ComponentHooks hook)
    {
        if (pair.A.Body is not null) HookDispatch.Collision(pair.A, hook, pair.ForA);
        if (pair.B.Body is not null) HookDispatch.Collision(pair.B, hook, pair.ForB);
    }
}
