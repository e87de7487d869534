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

/// <summary>A steady-state frame of many active objects, each with one per-frame component.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const float Frame = 1f / 60f;
    private Engine _counters = null!;
    private Engine _movers = null!;

    [Params(10_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _counters = Populate<FrameCounter>();
        _movers = Populate<FrameMover>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _counters.Dispose();
        _movers.Dispose();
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
