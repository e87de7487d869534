using System.Numerics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Zest.Engine.Physics;

/// <summary>
/// The engine's rigid-body world, on the Jitter2 library: bodies, colliders, contact and trigger hooks,
/// and queries. The engine steps it from its fixed-step loop; after each step the moving bodies' poses are
/// written to their transforms, then collision hooks run, then trigger hooks.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Objects on this layer are skipped by the default selection of casts.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>The default selection of casts: every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = ~0;

    /// <summary>Regroup the tree once this many shapes arrived and they are a quarter of all shapes or more.</summary>
    private const int TidyAfterShapes = 64;

    private readonly Engine _engine;
    private readonly JWorld _world;
    // Its own stream, so regrouping the tree never shifts the game's random draws.
    private readonly System.Random _tidyRandom = new(0x5eed);
    private readonly Func<double> _tidyDraw;
    private bool _disposed;

    public PhysicsWorld(Engine engine)
    {
        _engine = engine;
        // Repeatable order: the same scene and inputs give the same motion on every run and every peer
        // (the library's regular order varies between runs); stepping on one thread it costs nothing.
        _world = new JWorld { Gravity = new JVector(0f, -9.81f, 0f), SolveMode = Jitter2.SolveMode.Deterministic };
        _world.NarrowPhaseFilter = new ContactFilter(_world.NarrowPhaseFilter);
        Contacts = new ContactEvents(this);
        Triggers = new TriggerEvents(_world);
        Registry = new BodyRegistry(this, _world);
        Queries = new PhysicsQueries(_world);
        Sweeper = new Sweeper(_world);
        _tidyDraw = _tidyRandom.NextDouble;
    }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set { if (Rotations.IsFinite(value)) _world.Gravity = value.ToJ(); }
    }

    /// <summary>Whether queries asked with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Steps on the library's worker threads. Off by default: multithreaded steps of all worlds in a
    /// process share one worker pool, so engines side by side (test peers) step on their own thread.
    /// </summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Solve contacts in a repeatable order (on by default); off trades repeatability for the library's faster multithreaded order.</summary>
    public bool Deterministic
    {
        get => _world.SolveMode == Jitter2.SolveMode.Deterministic;
        set => _world.SolveMode = value ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular;
    }

    /// <summary>Every collider now in the world (enabled, on an active object).</summary>
    public IReadOnlyList<Collider> Colliders => Registry.Colliders;

    internal Log Log => _engine.Log;

    internal BodyRegistry Registry { get; }

    internal ContactEvents Contacts { get; }

    internal TriggerEvents Triggers { get; }

    internal PhysicsQueries Queries { get; }

    internal Sweeper Sweeper { get; }

    /// <summary>The underlying library world, for benchmarks and diagnostics.</summary>
    internal JWorld World => _world;

    // ---- Step ----------------------------------------------------------------------------

    internal void Step(float seconds)
    {
        if (_disposed || !float.IsFinite(seconds) || seconds <= 0f || Registry.IsEmpty) return;
        TidyTreeIfNeeded();
        Registry.PreStep(seconds);
        try
        {
            _world.Step(seconds, MultiThreaded);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"Physics step failed: {e.Message}", e);
            return;
        }
        Registry.PostStep();
        Contacts.Dispatch();
        Triggers.Update();
    }

    /// <summary>
    /// Shapes added one by one (a scene being built) leave the library's tree lopsided, and casts through it
    /// slow down by half; after such a burst every shape is reinserted once.
    /// </summary>
    private void TidyTreeIfNeeded()
    {
        var added = Registry.ShapesAddedSinceTidy;
        if (added < TidyAfterShapes || added * 4 < Registry.Colliders.Count) return;
        Registry.ShapesAddedSinceTidy = 0;
        _world.DynamicTree.Optimize(_tidyDraw, 1, 1f, false);
    }

    // ---- Ray casts -----------------------------------------------------------------------

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/>. A ray that starts inside a
    /// collider does not hit it. The hit's normal faces back along the ray.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!CheckCast(origin, ref direction, maxDistance, "Raycast")) return false;
        return Queries.Raycast(origin, direction, out hit, maxDistance, layerMask, HitTriggers(queryTriggerInteraction));
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    // ---- Sphere casts --------------------------------------------------------------------

    /// <summary>The nearest collider a sphere meets moving along a direction; colliders it starts in are skipped.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!CheckCast(origin, ref direction, maxDistance, "SphereCast") || !CheckRadius(radius, "SphereCast")) return false;
        return Queries.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, HitTriggers(queryTriggerInteraction));
    }

    /// <summary>
    /// Every collider a sphere meets moving along a direction, written to <paramref name="results"/> nearest first
    /// (the nearest are kept when more are found than fit); returns how many were written. Colliders the sphere
    /// starts in are reported at distance 0. Allocates nothing.
    /// </summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results is null || results.Length == 0)
        {
            Log.Warning("SphereCastNonAlloc: the result buffer is empty; nothing can be reported.");
            return 0;
        }
        if (!CheckCast(origin, ref direction, maxDistance, "SphereCastNonAlloc") || !CheckRadius(radius, "SphereCastNonAlloc")) return 0;
        return Queries.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, HitTriggers(queryTriggerInteraction));
    }

    // ---- Overlaps ------------------------------------------------------------------------

    /// <summary>Every collider touching or inside a sphere; all layers by default.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!CheckPoint(position, "OverlapSphere") || !CheckRadius(radius, "OverlapSphere")) return [];
        var list = new List<Collider>();
        Queries.OverlapSphere(position, radius, null, list, layerMask, HitTriggers(queryTriggerInteraction));
        return list.ToArray();
    }

    /// <summary>Like <see cref="OverlapSphere"/>, into a caller's buffer; returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results is null || results.Length == 0)
        {
            Log.Warning("OverlapSphereNonAlloc: the result buffer is empty; nothing can be reported.");
            return 0;
        }
        if (!CheckPoint(position, "OverlapSphereNonAlloc") || !CheckRadius(radius, "OverlapSphereNonAlloc")) return 0;
        return Queries.OverlapSphere(position, radius, results, null, layerMask, HitTriggers(queryTriggerInteraction));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    // ---- Input checks --------------------------------------------------------------------

    private bool HitTriggers(QueryTriggerInteraction interaction) => interaction switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private bool CheckCast(Vector3 origin, ref Vector3 direction, float maxDistance, string query)
    {
        if (_disposed) return false;
        if (!CheckPoint(origin, query)) return false;
        var length = direction.Length();
        if (!float.IsFinite(length) || length < 1e-8f)
        {
            Log.Warning($"{query}: the direction {direction} is zero or not finite; nothing is hit.");
            return false;
        }
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            Log.Warning($"{query}: the distance {maxDistance} is negative or not a number; nothing is hit.");
            return false;
        }
        direction /= length;
        return maxDistance > 0f;
    }

    private bool CheckPoint(Vector3 point, string query)
    {
        if (_disposed) return false;
        if (Rotations.IsFinite(point))
        {
            TidyTreeIfNeeded();
            return true;
        }
        Log.Warning($"{query}: the position {point} is not finite; nothing is hit.");
        return false;
    }

    private bool CheckRadius(float radius, string query)
    {
        if (float.IsFinite(radius) && radius > 0f) return true;
        Log.Warning($"{query}: the radius {radius} must be positive and finite; nothing is hit.");
        return false;
    }
}
