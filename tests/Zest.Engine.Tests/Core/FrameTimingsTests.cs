using Zest.Engine.Diagnostics;

namespace Zest.Engine.Tests.Core;

/// <summary>The engine charges each part of the frame with the time it took, by the host's timestamp source.</summary>
public sealed class FrameTimingsTests
{
    private long _now;

    /// <summary>Moves the fake clock on by its number of ticks whenever a hook of its kind runs.</summary>
    private sealed class Busy : Component
    {
        public Action? OnFrame;
        public Action? OnStep;

        protected internal override void OnUpdate() => OnFrame?.Invoke();

        protected internal override void OnFixedUpdate() => OnStep?.Invoke();
    }

    [Fact]
    public void Frame_hooks_and_fixed_step_hooks_are_charged_to_the_scripts_and_nothing_else_gets_their_time()
    {
        using var engine = new Engine(new EngineOptions { Timestamp = () => _now, TimestampFrequency = 1000 });
        var busy = engine.CreateObject("busy").AddComponent<Busy>();
        busy.OnFrame = () => _now += 7;
        busy.OnStep = () => _now += 3;
        engine.Tick(1f / 60f);
        engine.Timings.Take(new double[FrameTimings.StageCount]);

        // Five frames of 0.02 s: one fixed step each.
        for (var i = 0; i < 5; i++) engine.Tick(0.02f);
        var seconds = new double[FrameTimings.StageCount];
        engine.Timings.Take(seconds);

        Assert.True(engine.Timings.IsTiming);
        Assert.Equal(5 * (7 + 3) / 1000.0, seconds[(int)FrameStage.Scripts], 9);
        foreach (var stage in Enum.GetValues<FrameStage>().Where(s => s != FrameStage.Scripts)) Assert.Equal(0, seconds[(int)stage]);
        Assert.Equal(0, engine.Timings[FrameStage.Scripts]);
    }

    [Fact]
    public void Without_a_timestamp_source_nothing_is_timed_but_the_front_ends_drawing_is_still_added()
    {
        using var engine = new Engine();
        engine.Tick(1f / 60f);
        engine.Timings.Add(FrameStage.Drawing, 0.004);
        engine.Timings.Add(FrameStage.Drawing, double.NaN);

        Assert.False(engine.Timings.IsTiming);
        Assert.Equal(0, engine.Timings[FrameStage.Scripts]);
        Assert.Equal(0.004, engine.Timings[FrameStage.Drawing], 9);
    }
}
