/*
 * Pins the order of the stages within a frame and the way frame lengths turn into game time, real
 * time and fixed steps. The order tests read the engine's journal, which StageProbe,
 * RecordingSystem and HookProbe fill. The time tests feed chosen frame lengths through
 * TestEngine.Step and read the engine's clock, or the delta times that FixedStepProbe collects.
 * The expected numbers rest on a fixed step of 0.02 seconds.
 */
using System.Collections;

namespace Zest.Engine.Tests.Core;

/// <summary>The order of one frame, as documented on <see cref="Engine.Tick"/>.</summary>
public sealed class FrameOrderTests : IDisposable
{
    private readonly TestEngine _test = new();

    public void Dispose() => _test.Dispose();

    private sealed class RecordingSystem(Journal journal) : IFrameSystem
    {
        public void OnFrameStart() => journal.Add("frame start");

        public void OnFrameEnd() => journal.Add("frame end");
    }

    /// <summary>Touches every stage once in the second frame and records when each runs.</summary>
    private sealed class StageProbe : Component
    {
        private Journal J => Journal.Of(Engine);

        /// <summary>
        /// The first frame is spent on starting up. Recording only in the second keeps the start
        /// hook out of the list.
        /// </summary>
        private bool Recording => Time.FrameCount == 2;

        protected internal override void OnStart()
        {
            // Both are set up in the first frame but must report in the second: the delay may not
            // run out before then, and the sequence yields once before it writes.
            Invoke(nameof(Scheduled), 0.01f);
            StartSequence(Sequence());
        }

        protected internal override void OnFixedUpdate()
        {
            if (Recording) J.Add("fixed");
        }

        protected internal override void OnUpdate()
        {
            if (!Recording) return;
            J.Add("update");
            Continue();
        }

        protected internal override void OnLateUpdate()
        {
            if (!Recording) return;
            J.Add("late");
            // Destruction asked for inside a frame is put off, which is why "destroyed" is
            // expected after "frame end".
            Engine.Destroy(GameObject);
        }

        protected internal override void OnDestroyed() => J.Add("destroyed");

        private void Scheduled() => J.Add("scheduled");

        private IEnumerator Sequence()
        {
            yield return null;
            J.Add("sequence");
        }

        /// <summary>
        /// Task.Yield posts the rest of the method to the current synchronization context. The
        /// engine has to run it later in the same frame, after the sequences and before the late
        /// update. InFrame is read when the continuation runs, so it shows where that happened.
        /// </summary>
        private async void Continue()
        {
            await Task.Yield();
            J.Add($"continuation in frame {Engine.InFrame}");
        }
    }

    [Fact]
    public void OneFrameRunsItsStagesInTheDocumentedOrder()
    {
        var journal = Journal.Of(_test.Engine);
        _test.Engine.AddFrameSystem(new RecordingSystem(journal));
        _test.Engine.CreateObject("probe").AddComponent<StageProbe>();
        _test.Step(1, 0.02f);
        // Drops what the first frame wrote, such as its own "frame start" and "frame end", so that
        // the list below is one frame exactly.
        journal.Clear();

        _test.Step(1, 0.02f);

        Assert.Equal(
            ["frame start", "fixed", "update", "scheduled", "sequence", "continuation in frame True", "late", "frame end", "destroyed"],
            journal.Lines);
    }

    [Fact]
    public void StartHooksRunBeforeTheFirstFixedStepOfANewComponent()
    {
        _test.Engine.CreateObject("a").AddComponent<HookProbe>();
        // A frame of 0.05 holds two fixed steps of 0.02, so "a.fixed" appears twice before the
        // single update.
        _test.Step(1, 0.05f);
        Assert.Equal(["a.created", "a.enabled", "a.start", "a.fixed", "a.fixed", "a.update", "a.late"], Journal.Of(_test.Engine).Lines);
    }

    private sealed class FixedStepProbe : Component
    {
        public List<float> Steps { get; } = new();

        protected internal override void OnFixedUpdate() => Steps.Add(Time.DeltaTime);
    }

    /// <summary>
    /// With a step of 0.02, a first frame of 0.05 gives 2 steps and leaves 0.01; the next has 0.06
    /// and gives 3; the third gives 2 again. For the 10 second stall, a third of a second gives 16
    /// steps and leaves about 0.013, so the following frame reaches about 0.347 and gives 17.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f, new[] { 2, 3, 2 })]    // 0.05 + 0.05 carries the remainder into the next frame
    [InlineData(0.01f, 1f, new[] { 0, 1, 0 })]
    [InlineData(0.05f, 0f, new[] { 0, 0, 0 })]    // paused game time takes no fixed steps
    [InlineData(0.02f, 2f, new[] { 2, 2, 2 })]
    [InlineData(10f, 1f, new[] { 16, 17 })]       // a stall feeds at most a third of a second
    public void FixedStepsFollowAccumulatedGameTime(float frame, float timeScale, int[] stepsPerFrame)
    {
        var probe = _test.Engine.CreateObject("a").AddComponent<FixedStepProbe>();
        _test.Engine.Time.TimeScale = timeScale;
        var seen = new List<int>();
        for (var i = 0; i < stepsPerFrame.Length; i++)
        {
            // The probe's list grows over its whole life, so it is emptied to count one frame at a
            // time.
            probe.Steps.Clear();
            _test.Step(1, frame);
            seen.Add(probe.Steps.Count);
        }
        Assert.Equal(stepsPerFrame, seen);
    }

    [Fact]
    public void InsideAFixedStepDeltaTimeIsTheFixedStep()
    {
        var probe = _test.Engine.CreateObject("a").AddComponent<FixedStepProbe>();
        _test.Step(1, 0.05f);
        Assert.Equal([0.02f, 0.02f], probe.Steps);
        // The fixed step value must be swapped out again once the fixed steps are done, leaving
        // the frame's own length.
        Assert.Equal(0.05f, _test.Engine.Time.DeltaTime);
    }

    [Fact]
    public void GameTimeFollowsTheTimeScaleAndRealTimeDoesNot()
    {
        var time = _test.Engine.Time;
        _test.Step(10, 0.1f);
        time.TimeScale = 0.5f;
        _test.Step(10, 0.1f);
        time.TimeScale = 0f;
        _test.Step(10, 0.1f);

        // Ten frames of 0.1 at scale 1 give 1.0, ten at 0.5 give 0.5 and ten at 0 give nothing:
        // 1.5 game seconds against 3.0 real ones.
        Assert.Equal(1.5, time.Time, 4);
        Assert.Equal(3.0, time.RealTime, 4);
        Assert.Equal(0f, time.DeltaTime);
        Assert.Equal(0.1f, time.UnscaledDeltaTime);
        Assert.Equal(30, time.FrameCount);
    }

    /// <summary>
    /// A negative, NaN or infinite length must count as zero on both clocks. A NaN or infinity
    /// added once would spoil every later sum.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ANonsenseFrameLengthAdvancesNoTime(float seconds)
    {
        _test.Step(1, seconds);
        Assert.Equal(0.0, _test.Engine.Time.Time);
        Assert.Equal(0.0, _test.Engine.Time.RealTime);
    }

    /// <summary>
    /// Quit only raises a flag; the loop that drives the engine has to read it and stop.
    /// </summary>
    [Fact]
    public void QuitIsARequestTheHostLoopSees()
    {
        Assert.False(_test.Engine.QuitRequested);
        _test.Engine.Quit();
        Assert.True(_test.Engine.QuitRequested);
    }
}
