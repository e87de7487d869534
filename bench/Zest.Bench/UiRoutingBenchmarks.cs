/*
 * Measures how long the engine takes to route touch input through a crowded canvas. Setup builds
 * the canvas, installs CyclingTouches as the input source and runs warm-up frames; the benchmark
 * then only ticks the engine, which pulls touches through Gather. Touch arrays are built up front,
 * so the source itself allocates nothing per frame. The warm-up and each invocation run whole
 * cycles of four phases, so every invocation starts at the same phase.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zest.Engine;
using Zest.Engine.Input;
using Zest.Engine.UI;

namespace Zest.Bench;

/// <summary>
/// Ten fingers on a canvas of 500 elements, through a full cycle of phases (began, moved, stationary, ended),
/// one engine frame per phase. Goal: at most 50 µs per frame and nothing allocated once warm.
/// </summary>
[MemoryDiagnoser]
public class UiRoutingBenchmarks
{
    private const int Fingers = 10;

    private Zest.Engine.Engine _engine = null!;
    private CyclingTouches _touches = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Zest.Engine.Engine(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        _engine.Screen.Width = 1920;
        _engine.Screen.Height = 1080;
        var canvas = _engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // 25 panels of 19 buttons (with a label each on every other one): 500 elements with their panels.
        var count = 0;
        // Each panel counts as one element and its buttons as 19, so 25 panels reach exactly 500.
        for (var p = 0; p < 25 && count < 500; p++)
        {
            var panel = canvas.CreateChild($"Panel {p}");
            // Integer division gives the row and the remainder the column: panel 7 sits in column
            // 2, row 1, at (760, 210).
            panel.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(p % 5 * 380f, p / 5 * 210f), new Vector2(370f, 200f));
            panel.AddComponent<Image>();
            count++;
            for (var b = 0; b < 19 && count < 500; b++)
            {
                var button = panel.CreateChild($"Button {b}");
                button.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(b % 5 * 72f, b / 5 * 48f), new Vector2(70f, 46f));
                button.AddComponent<Image>();
                button.AddComponent<Button>();
                count++;
            }
        }
        _touches = new CyclingTouches();
        _engine.Input.Source = _touches;
        // Forty frames are ten full cycles, which leaves the source back at Began for the first
        // measured frame.
        for (var i = 0; i < 40; i++) _engine.Tick(1f / 60f);
    }

    /// <summary>
    /// Four ticks per invocation, declared as four operations, make the reported figures per frame.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 4)]
    public void TenTouchesThroughAFullCycle()
    {
        for (var i = 0; i < 4; i++) _engine.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    private sealed class CyclingTouches : IInputSource
    {
        private readonly Touch[][] _frames = new Touch[4][];
        private int _next;

        public CyclingTouches()
        {
            var phases = new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended };
            for (var f = 0; f < 4; f++)
            {
                _frames[f] = new Touch[Fingers];
                for (var i = 0; i < Fingers; i++)
                {
                    // Only the Moved frame shifts, by 5 units upwards in y, matching the delta
                    // passed below; finger 9 rests at (1750, 930), inside the 1920 by 1080 screen.
                    var at = new Vector2(40f + i * 190f, 30f + i * 100f + (f == 1 ? 5f : 0f));
                    _frames[f][i] = new Touch(i, phases[f], at, f == 1 ? new Vector2(0f, 5f) : Vector2.Zero);
                }
            }
        }

        public void Gather(InputFrame frame)
        {
            foreach (var t in _frames[_next]) frame.AddTouch(t);
            _next = (_next + 1) % 4;
        }
    }
}
