/*
 * Compares the cost of ray and sphere casts made through the engine with the same casts made
 * directly on the Jitter tree. Setup places identical random boxes in an engine and in a bare
 * Jitter world, prepares one shared list of casts and steps both worlds. The benchmarks then walk
 * that list, so they differ in the query path and not in the input. One ray benchmark queries the
 * engine's own world through the library, which separates the cost of the engine's wrapper from
 * differences between the two trees.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zest.Engine;
using Zest.Engine.Physics;

namespace Zest.Bench;

/// <summary>
/// Ray casts and sphere casts through the engine against a level of 500 static boxes, beside the library's
/// own tree queries on the same level. Each operation is one of 1,000 prepared casts.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmarks
{
    private const int Casts = 1000;
    private const float Reach = 60f;
    private const float Radius = 0.5f;

    private readonly Vector3[] _origins = new Vector3[Casts];
    private readonly Vector3[] _directions = new Vector3[Casts];
    /// <summary>
    /// Reused by all the engine's sphere casts, so the benchmark itself allocates no result array
    /// per cast.
    /// </summary>
    private readonly RaycastHit[] _hits = new RaycastHit[8];
    private Zest.Engine.Engine _engine = null!;
    private Jitter2.World _raw = null!;
    private DynamicTree.SweepCastFilterPost _collectAll = null!;
    private int _collected;

    [GlobalSetup]
    public void SetUp()
    {
        // The fixed seed gives the same level and casts on each run; adding or reordering a random
        // call below would change everything drawn after it.
        var random = new Random(7);
        _engine = new Zest.Engine.Engine(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        _raw = new Jitter2.World();
        for (var i = 0; i < 500; i++)
        {
            // Centres lie within 50 units of the origin on X and Z and from 0 to 10 in height; the
            // box sides below run from 1 to 4.
            var position = new Vector3(random.NextSingle() * 100f - 50f, random.NextSingle() * 10f, random.NextSingle() * 100f - 50f);
            var size = new Vector3(1f + random.NextSingle() * 3f, 1f + random.NextSingle() * 3f, 1f + random.NextSingle() * 3f);
            var o = _engine.CreateObject("Block");
            o.Transform.Position = position;
            o.AddComponent<BoxCollider>().Size = size;

            // The twin of the engine's block, with the same full side lengths and centre, keeps
            // the two levels comparable.
            var body = _raw.CreateRigidBody();
            body.AddShape(new BoxShape(size.X, size.Y, size.Z));
            body.Position = new JVector(position.X, position.Y, position.Z);
            body.MotionType = MotionType.Static;
        }
        for (var i = 0; i < Casts; i++)
        {
            _origins[i] = new Vector3(random.NextSingle() * 100f - 50f, 1f + random.NextSingle() * 8f, random.NextSingle() * 100f - 50f);
            // The vertical part is at most 0.2 before normalising, against up to 1 sideways, so
            // most casts run fairly level through the boxes.
            var d = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 0.4f - 0.2f, random.NextSingle() * 2f - 1f);
            // With unit directions, Reach stands for the same 60 units whether a query counts
            // distance or multiples of the direction.
            _directions[i] = Vector3.Normalize(d);
        }
        // Returning false rejects the hit, so the sweep goes on to the next one instead of
        // settling on the nearest. Keeping the delegate in a field avoids creating one per cast.
        _collectAll = _ => { _collected++; return false; };
        // As in a running game: both worlds step for a while, which lets each tidy its tree of shapes.
        for (var i = 0; i < 200; i++)
        {
            _engine.Physics.Step(0.02f);
            _raw.Step(0.02f, false);
        }
    }

    /// <summary>
    /// The other benchmarks' ratios are relative to this one, and times are divided by the 1,000
    /// casts of an invocation.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Casts)]
    public int RawRaycast()
    {
        var hits = 0;
        for (var i = 0; i < Casts; i++)
        {
            var o = _origins[i];
            var d = _directions[i];
            if (_raw.DynamicTree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), Reach, null, null, out _, out _, out _)) hits++;
        }
        // Returning the count keeps the casts' results in use, so their work cannot be optimised
        // away.
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Casts)]
    public int RawRaycastOnEngineWorld()
    {
        var hits = 0;
        for (var i = 0; i < Casts; i++)
        {
            var o = _origins[i];
            var d = _directions[i];
            // The same library call as the baseline, but on the tree the engine filled and
            // maintains.
            if (_engine.Physics.World.DynamicTree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), Reach, null, null, out _, out _, out _)) hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Casts)]
    public int EngineRaycast()
    {
        var hits = 0;
        for (var i = 0; i < Casts; i++)
        {
            if (_engine.Physics.Raycast(_origins[i], _directions[i], out _, Reach)) hits++;
        }
        return hits;
    }

    /// <summary>The library's sphere sweep to the first hit.</summary>
    [Benchmark(OperationsPerInvoke = Casts)]
    public int RawSphereCastFirst()
    {
        var hits = 0;
        for (var i = 0; i < Casts; i++)
        {
            var o = new JVector(_origins[i].X, _origins[i].Y, _origins[i].Z);
            var d = new JVector(_directions[i].X, _directions[i].Y, _directions[i].Z);
            if (_raw.DynamicTree.SweepCastSphere(Radius, o, d, Reach, null, null, out _, out _, out _, out _, out _)) hits++;
        }
        return hits;
    }

    /// <summary>The library's sphere sweep visiting every hit along the way: the same work as a cast into a buffer.</summary>
    [Benchmark(OperationsPerInvoke = Casts)]
    public int RawSphereCastAll()
    {
        // The filter adds to this field across the whole batch, so it starts from zero on each
        // invocation.
        _collected = 0;
        for (var i = 0; i < Casts; i++)
        {
            var o = new JVector(_origins[i].X, _origins[i].Y, _origins[i].Z);
            var d = new JVector(_directions[i].X, _directions[i].Y, _directions[i].Z);
            // The call's own result is ignored, because the filter turns down each hit and does
            // the counting itself.
            _raw.DynamicTree.SweepCastSphere(Radius, o, d, Reach, null, _collectAll, out _, out _, out _, out _, out _);
        }
        return _collected;
    }

    [Benchmark(OperationsPerInvoke = Casts)]
    public int EngineSphereCastNonAlloc()
    {
        var hits = 0;
        // Sums the hits written to the buffer per cast; a later cast overwrites the earlier hits,
        // as only the number is used.
        for (var i = 0; i < Casts; i++) hits += _engine.Physics.SphereCastNonAlloc(_origins[i], Radius, _directions[i], _hits, Reach);
        return hits;
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _engine.Dispose();
        _raw.Dispose();
    }
}
