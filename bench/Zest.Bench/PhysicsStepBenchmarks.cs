using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zest.Engine;
using Zest.Engine.Physics;

namespace Zest.Bench;

/// <summary>
/// A pile of 1,000 boxes falling onto a ground plane: the engine's physics step (moves, pose write-back,
/// contact and trigger hooks) against the library's own step on the same scene. Each iteration starts
/// from a fresh pile and runs 100 steps, so both sides see the same fall.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(12)]
[WarmupCount(2)]
public class PhysicsStepBenchmarks
{
    private const int Steps = 100;
    private const float StepSeconds = 0.02f;

    private Zest.Engine.Engine? _engine;
    private Jitter2.World? _raw;

    /// <summary>Box centres of the pile: 10 × 10 columns, 10 high, a little apart.</summary>
    public static IEnumerable<Vector3> PilePositions()
    {
        for (var y = 0; y < 10; y++)
        for (var x = 0; x < 10; x++)
        for (var z = 0; z < 10; z++)
            yield return new Vector3((x - 4.5f) * 1.1f, 1f + y * 1.2f, (z - 4.5f) * 1.1f);
    }

    [IterationSetup(Target = nameof(EngineStep))]
    public void SetUpEngine()
    {
        _engine?.Dispose();
        _engine = new Zest.Engine.Engine(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        var ground = _engine.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        foreach (var p in PilePositions())
        {
            var box = _engine.CreateObject("Box");
            box.Transform.Position = p;
            box.AddComponent<BoxCollider>();
            var body = box.AddComponent<Rigidbody>();
            // The library's own default damping, so both worlds integrate alike.
            body.Drag = 0.1f;
            body.AngularDrag = 0.25f;
        }
    }

    [IterationSetup(Target = nameof(RawStep))]
    public void SetUpRaw()
    {
        _raw?.Dispose();
        // The engine's world solves in the library's repeatable order; so does this one.
        _raw = new Jitter2.World { SolveMode = Jitter2.SolveMode.Deterministic };
        var ground = _raw.CreateRigidBody();
        ground.AddShape(new BoxShape(100f, 1f, 100f));
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        foreach (var p in PilePositions())
        {
            var body = _raw.CreateRigidBody();
            body.AddShape(new BoxShape(1f));
            body.Position = new JVector(p.X, p.Y, p.Z);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void RawStep()
    {
        for (var i = 0; i < Steps; i++) _raw!.Step(StepSeconds, false);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void EngineStep()
    {
        for (var i = 0; i < Steps; i++) _engine!.Physics.Step(StepSeconds);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _engine?.Dispose();
        _raw?.Dispose();
    }
}
