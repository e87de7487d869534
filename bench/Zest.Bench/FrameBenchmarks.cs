using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Zest.Bench;

using Zest.Engine;
using Engine = Zest.Engine.Engine;

/// <summary>A component with one per-frame hook that does a little work.</summary>
public sealed class FrameCounter : Component
{
    public float Elapsed;

    protected internal override void OnUpdate() => Elapsed += Time.DeltaTime;
}

/// <summary>A component with one per-frame hook that moves its object.</summary>
public sealed class FrameMover : Component
{
    protected internal override void OnUpdate() => Transform.LocalPosition += new Vector3(Time.DeltaTime, 0f, 0f);
}

/// <summary>The raw anchor of a frame: a plain object with one virtual per-frame method and the same work.</summary>
public abstract class RawUpdatable
{
    public abstract void Update(float deltaTime);
}

public sealed class RawCounter : RawUpdatable
{
    public float Elapsed;

    public override void Update(float deltaTime) => Elapsed += deltaTime;
}

/// <summary>
/// A steady-state frame of many active objects, each with one per-frame component, beside the raw anchor: a loop
/// of 10k virtual calls doing the same work with no engine around it.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const float Frame = 1f / 60f;
    private Engine _counters = null!;
    private Engine _movers = null!;
    private RawUpdatable[] _raw = [];

    [Params(10_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _counters = Populate<FrameCounter>();
        _movers = Populate<FrameMover>();
        _raw = new RawUpdatable[Objects];
        for (var i = 0; i < Objects; i++) _raw[i] = new RawCounter();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _counters.Dispose();
        _movers.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw: 10k virtual calls with the same work")]
    public void RawVirtualCalls()
    {
        var raw = _raw;
        for (var i = 0; i < raw.Length; i++) raw[i].Update(Frame);
    }

    [Benchmark(Description = "frame, 10k objects with a counting component")]
    public void FrameOfCounters() => _counters.Tick(Frame);

    [Benchmark(Description = "frame, 10k objects with a moving component")]
    public void FrameOfMovers() => _movers.Tick(Frame);

    private Engine Populate<T>() where T : Component, new()
    {
        var engine = new Engine(new EngineOptions { Seed = 1, LogSinks = [new DiscardingLogSink()] });
        engine.Scenes.Register(0, "Bench", scene =>
        {
            for (var i = 0; i < Objects; i++) scene.CreateObject("object " + i).AddComponent<T>();
        });
        engine.Scenes.Load(0);
        // Past the first frames: every component started, every list at its steady size.
        for (var i = 0; i < 10; i++) engine.Tick(Frame);
        return engine;
    }
}

/// <summary>Drops log lines, so a benchmark measures the engine and not the console.</summary>
public sealed class DiscardingLogSink : ILogSink
{
    public void Write(in LogEntry entry) { }
}
