using BenchmarkDotNet.Attributes;

namespace Zest.Bench;

using Zest.Engine;
using Engine = Zest.Engine.Engine;

/// <summary>A component whose only work is a repeating call by name.</summary>
public sealed class Pulse : Component
{
    public int Count;

    public void pulse() => Count++;
}

/// <summary>
/// Many repeating named calls falling due in the same frame. The period equals the frame, so every call
/// is due in every measured frame; the components have no per-frame hooks, so the frame is the calls. The raw
/// anchor calls the same 10k operations through bound delegates in a plain loop, with no timing or engine.
/// </summary>
[MemoryDiagnoser]
public class SchedulerBenchmarks
{
    private const float Frame = 1f / 60f;
    private Engine _engine = null!;
    private Pulse[] _pulses = [];
    private Action[] _raw = [];
    private Pulse[] _rawPulses = [];

    [Params(10_000)]
    public int Calls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { Seed = 1, LogSinks = [new DiscardingLogSink()] });
        _pulses = new Pulse[Calls];
        for (var i = 0; i < Calls; i++)
        {
            _pulses[i] = _engine.CreateObject("pulse " + i).AddComponent<Pulse>();
            _pulses[i].InvokeRepeating(nameof(Pulse.pulse), Frame, Frame);
        }
        for (var i = 0; i < 10; i++) _engine.Tick(Frame);
        _rawPulses = new Pulse[Calls];
        _raw = new Action[Calls];
        for (var i = 0; i < Calls; i++)
        {
            _rawPulses[i] = new Pulse();
            _raw[i] = _rawPulses[i].pulse;
        }

        var expected = 10;
        foreach (var p in _pulses)
        {
            if (p.Count != expected) throw new InvalidOperationException($"a call ran {p.Count} times in {expected} frames");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Every call ran once in every frame measured, or the figure means nothing.
        var frames = _engine.Time.FrameCount;
        foreach (var p in _pulses)
        {
            if (p.Count != frames) throw new InvalidOperationException($"a call ran {p.Count} times in {frames} frames");
        }
        _engine.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw: 10k bound delegate calls")]
    public void RawDelegateCalls()
    {
        var raw = _raw;
        for (var i = 0; i < raw.Length; i++) raw[i]();
    }

    [Benchmark(Description = "frame, 10k repeating named calls due")]
    public void FrameOfDueCalls() => _engine.Tick(Frame);
}
