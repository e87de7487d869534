using System.Reflection;

namespace Zest.Engine;

/// <summary>
/// Calls of a component's operation by name, once after a delay or repeatedly, in game time.
/// The name is resolved when the call first falls due (an unknown name is logged as an error)
/// and the bound delegate is kept, so repeating calls cost no reflection.
/// </summary>
internal sealed class Scheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Operation;
        public double Due;
        public float Period; // negative: once
        public Action? Call;
        public bool Cancelled;
    }

    private readonly Engine _engine;
    private readonly Dictionary<(Type, string), MethodInfo?> _methods = new();
    private readonly List<Entry> _entries = new();
    // Components that scheduled anything; lets the destruction of the many that never did skip the scan.
    private readonly HashSet<Component> _owners = new(ReferenceEqualityComparer.Instance);
    private const int MaxCatchUp = 100;
    private bool _anyCancelled;

    public Scheduler(Engine engine) => _engine = engine;

    public int Count => _entries.Count;

    public void Schedule(Component owner, string operation, float delay, float period)
    {
        if (owner.IsDestroyed) return;
        operation ??= ""; // an empty name is simply unknown when due
        if (!float.IsFinite(delay) || delay < 0f) delay = 0f;
        if (!float.IsFinite(period)) period = -1f;
        _owners.Add(owner);
        _entries.Add(new Entry { Owner = owner, Operation = operation, Due = _engine.Time.Time + delay, Period = period });
    }

    public void Cancel(Component owner, string? operation)
    {
        if (!_owners.Contains(owner)) return;
        if (operation is null) _owners.Remove(owner);
        foreach (var e in _entries)
        {
            if (e.Owner == owner && (operation is null || e.Operation == operation))
            {
                e.Cancelled = true;
                _anyCancelled = true;
            }
        }
    }

    public bool IsScheduled(Component owner, string operation)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && e.Operation == operation) return true;
        }
        return false;
    }

    /// <summary>Runs every call that is due at the current game time; a repeating call catches up missed periods.</summary>
    public void RunDue()
    {
        var now = _engine.Time.Time;
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            var runs = 0;
            while (!e.Cancelled && e.Due <= now)
            {
                if (e.Owner.IsDestroyed) { Drop(e); break; }
                e.Call ??= Resolve(e);
                if (e.Call is null) { Drop(e); break; }
                if (e.Period < 0f) Drop(e);
                else e.Due += e.Period;
                try { e.Call(); }
                catch (Exception ex) { _engine.Lifecycle.LogFailure(e.Owner, $"scheduled call '{e.Operation}'", ex); }
                // A zero period runs once a frame; a long frame catches up at most a bounded number of periods.
                if (e.Period <= 0f || ++runs >= MaxCatchUp)
                {
                    if (e.Due <= now) e.Due = now + e.Period;
                    break;
                }
            }
        }
        if (_anyCancelled)
        {
            _anyCancelled = false;
            _entries.RemoveAll(static e => e.Cancelled);
        }
    }

    private void Drop(Entry e)
    {
        e.Cancelled = true;
        _anyCancelled = true;
    }

    private Action? Resolve(Entry e)
    {
        var type = e.Owner.GetType();
        if (!_methods.TryGetValue((type, e.Operation), out var method))
        {
            method = FindOperation(type, e.Operation);
            _methods[(type, e.Operation)] = method;
        }
        if (method is null)
        {
            _engine.Log.Error($"Scheduled call '{e.Operation}' not found on {type.Name} of '{e.Owner.GameObject.Name}'.");
            return null;
        }
        return method.CreateDelegate<Action>(e.Owner);
    }

    private static MethodInfo? FindOperation(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void) && !m.ContainsGenericParameters) return m;
        }
        return null;
    }
}
