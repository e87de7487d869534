/*
 * Times one animation advance over a thousand animated objects that share a single controller.
 * Setup builds that controller, gives each object an animator and a child for the clips to move,
 * and runs a few frames. The benchmark then changes a few parameters, so that transitions keep
 * occurring, and advances the engine's animation by a sixtieth of a second. The engine, the
 * animators and the frame counter carry over from one invocation to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zest.Engine;
using Zest.Engine.Animation;

namespace Zest.Bench;

/// <summary>1,000 animators (two layers, transitions, a moved child each) advancing one frame. Goal: at most 0.5 ms.</summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private Zest.Engine.Engine _engine = null!;
    private readonly List<Animator> _animators = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Zest.Engine.Engine(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        var controller = new AnimatorController("bench").AddBool("Walk").AddTrigger("Fire");
        var layer = controller.BaseLayer;
        var idle = layer.AddState("Idle", 1f, loop: true);
        var walk = layer.AddState("Walk", 0.8f, loop: true);
        walk.Clip.Dip("Arms", new Vector3(0f, -0.05f, 0f), new Vector3(2f, 0f, 0f), 0.5f);
        var fire = layer.AddState("Fire", 0.1f, next: "Idle");
        fire.Clip.Dip("Arms", new Vector3(0f, 0f, -0.08f), new Vector3(-4f, 0f, 0f), 0.2f);
        idle.TransitionTo("Walk").WhenTrue("Walk");
        walk.TransitionTo("Idle").WhenFalse("Walk");
        layer.AnyStateTo("Fire").WhenTriggered("Fire");
        var lean = controller.AddLayer("Lean");
        lean.AddState("Upright", 1f, loop: true);
        lean.AddState("Leaned", 1f, loop: true).Clip.Hold("Arms", Vector3.Zero, new Vector3(0f, 0f, 12f));

        for (var i = 0; i < 1000; i++)
        {
            var o = _engine.CreateObject($"Player {i}");
            // The child's name matches the "Arms" that the clips address, which gives them an
            // object to move.
            o.CreateChild("Arms");
            var animator = o.AddComponent<Animator>();
            animator.Controller = controller;
            _animators.Add(animator);
        }
        // Ten frames run here so that the work of the first advances stays out of the measurement.
        for (var i = 0; i < 10; i++) _engine.Animation.Advance(1f / 60f);
    }

    [Benchmark]
    public void ThousandAnimatorsOneFrame()
    {
        // Some parameter traffic, as players start and stop walking and fire.
        var a = _animators[_frame % _animators.Count];
        a.SetBool("Walk", !a.GetBool("Walk"));
        // Every seventh frame one animator fires; the factor 13 spreads the choice, so frame 7
        // picks index 91 and frame 14 picks index 182.
        if (_frame % 7 == 0) _animators[(_frame * 13) % _animators.Count].SetTrigger("Fire");
        _frame++;
        _engine.Animation.Advance(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
