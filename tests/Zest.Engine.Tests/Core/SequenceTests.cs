/*
 * Exercises timed sequences: iterators that a component starts and the engine resumes frame by
 * frame. The nested Runner component supplies the iterators and logs their progress in Steps. A
 * test starts one or more of them, advances the TestEngine with Step or Run, then compares Steps
 * and IsRunning with what should have happened by that frame. Starting already runs an iterator up
 * to its first yield, so a started Forever has one tick before any step is taken.
 */
using System.Collections;

namespace Zest.Engine.Tests.Core;

public sealed class SequenceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's engine,
    /// clock or log.
    /// </summary>
    private readonly TestEngine _test = new();

    public void Dispose() => _test.Dispose();

    private sealed class Runner : Component
    {
        /// <summary>
        /// Shared by all sequences on the same runner, so with two of them running the counts add
        /// up.
        /// </summary>
        public List<string> Steps { get; } = new();

        public IEnumerator Waits(Wait wait)
        {
            Steps.Add("begin");
            yield return wait;
            // Game time first, then real time; the two drift apart once TimeScale is not 1.
            Steps.Add($"after wait at {Time.Time:0.00}/{Time.RealTime:0.00}");
        }

        public IEnumerator Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                Steps.Add($"frame {Time.FrameCount}");
                yield return null;
            }
            Steps.Add("done");
        }

        public IEnumerator Outer()
        {
            Steps.Add("outer begin");
            yield return Inner();
            Steps.Add("outer end");
        }

        public IEnumerator Inner()
        {
            yield return Wait.Seconds(0.5f);
            Steps.Add("inner end");
        }

        public IEnumerator WaitsForOther(Sequence other)
        {
            yield return other;
            Steps.Add($"other finished: {!other.IsRunning}");
        }

        /// <summary>
        /// Yields once before throwing, so the exception surfaces while a later frame resumes the
        /// sequence and not inside StartSequence.
        /// </summary>
        public IEnumerator Fails()
        {
            Steps.Add("before failure");
            yield return null;
            throw new InvalidOperationException("sequence boom");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Steps.Add("tick");
                // Without this yield the loop would never hand control back and the test would
                // hang.
                yield return null;
            }
        }
    }

    private Runner NewRunner(string name = "runner") => _test.Engine.CreateObject(name).AddComponent<Runner>();

    [Fact]
    public void ASequenceRunsToItsFirstWaitAtOnce()
    {
        var runner = NewRunner();
        var sequence = runner.StartSequence(runner.Waits(Wait.Seconds(1f)));
        Assert.Equal(["begin"], runner.Steps);
        Assert.True(sequence.IsRunning);
    }

    [Fact]
    public void YieldingNothingWaitsExactlyOneFrame()
    {
        var runner = NewRunner();
        // Moves FrameCount to 1 first. The start then logs frame 1, the three steps log frame 2,
        // frame 3 and done: the last yield costs a frame too.
        _test.Step(1);
        runner.StartSequence(runner.Frames(3));
        _test.Step(3);
        Assert.Equal(["frame 1", "frame 2", "frame 3", "done"], runner.Steps);
    }

    [Theory]
    [InlineData(1f, false, "after wait at 1.00/1.00")]
    [InlineData(0.5f, false, "after wait at 1.00/2.00")]
    [InlineData(0f, false, null)]
    [InlineData(1f, true, "after wait at 1.00/1.00")]
    [InlineData(0.5f, true, "after wait at 0.50/1.00")]
    [InlineData(0f, true, "after wait at 0.00/1.00")]
    public void GameWaitsFollowTheTimeScaleAndRealWaitsDoNot(float timeScale, bool real, string? expected)
    {
        var runner = NewRunner();
        _test.Engine.Time.TimeScale = timeScale;
        runner.StartSequence(runner.Waits(real ? Wait.RealSeconds(1f) : Wait.Seconds(1f)));
        // At half speed a game wait of one second ends on the last of these 40 steps, so fewer
        // steps would break that case. At scale 0 game time stands still and the wait stays open,
        // hence the null expectation.
        _test.Step(40, 0.05f);   // two real seconds
        Assert.Equal(expected is null ? ["begin"] : ["begin", expected], runner.Steps);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirSequence()
    {
        var runner = NewRunner();
        runner.StartSequence(runner.Outer());
        _test.Run(0.45f, 0.05f);
        Assert.Equal(["outer begin"], runner.Steps);
        // Ten frames of 0.05 make up the 0.5 s wait; the eleventh leaves room for rounding.
        _test.Step(2, 0.05f);
        Assert.Equal(["outer begin", "inner end", "outer end"], runner.Steps);
    }

    [Fact]
    public void YieldingASequenceWaitsForItToFinish()
    {
        var runner = NewRunner();
        var inner = runner.StartSequence(runner.Waits(Wait.Seconds(0.5f)));
        runner.StartSequence(runner.WaitsForOther(inner));
        _test.Run(0.4f, 0.05f);
        Assert.DoesNotContain(runner.Steps, s => s.StartsWith("other", StringComparison.Ordinal));
        _test.Run(0.3f, 0.05f);
        // True means that IsRunning had already turned false when the waiting sequence was
        // resumed.
        Assert.Contains("other finished: True", runner.Steps);
    }

    [Fact]
    public void WaitUntilChecksItsConditionEachFrame()
    {
        var runner = NewRunner();
        var open = false;
        runner.StartSequence(runner.Waits(Wait.Until(() => open)));
        // The lambda reads the captured variable anew on each check, so setting open later is
        // enough to release the wait.
        _test.Step(5);
        Assert.Single(runner.Steps);
        open = true;
        _test.Step(1);
        Assert.Equal(2, runner.Steps.Count);
    }

    [Fact]
    public void StoppingEndsOneSequenceOrAllOfAComponent()
    {
        var runner = NewRunner();
        var first = runner.StartSequence(runner.Forever());
        var second = runner.StartSequence(runner.Forever());
        runner.StopSequence(first);
        Assert.False(first.IsRunning);
        _test.Step(3);
        // Two ticks from the two starts, then three from the second sequence alone.
        Assert.Equal(2 + 3, runner.Steps.Count);

        runner.StopAllSequences();
        _test.Step(3);
        Assert.Equal(5, runner.Steps.Count);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void SequencesEndWithTheirComponent()
    {
        var runner = NewRunner();
        var sequence = runner.StartSequence(runner.Forever());
        _test.Step(2);
        _test.Engine.Destroy(runner);
        _test.Step(3);
        Assert.False(sequence.IsRunning);
        // One tick at the start and two from the steps before Destroy; the three steps after it
        // add none.
        Assert.Equal(3, runner.Steps.Count);
    }

    [Fact]
    public void SequencesEndWhenTheirObjectIsDeactivatedButNotWhenTheComponentIsDisabled()
    {
        var runner = NewRunner();
        var sequence = runner.StartSequence(runner.Forever());
        runner.Enabled = false;
        _test.Step(2);
        Assert.True(sequence.IsRunning);
        // One tick at the start plus two while disabled: Enabled does not hold a sequence back.
        Assert.Equal(3, runner.Steps.Count);

        runner.GameObject.SetActive(false);
        _test.Step(2);
        Assert.False(sequence.IsRunning);
        Assert.Equal(3, runner.Steps.Count);
    }

    [Fact]
    public void ASequenceCannotStartOnAnInactiveObject()
    {
        var runner = NewRunner();
        runner.GameObject.SetActive(false);
        // A refused start still returns a sequence object, one that is not running, and the
        // iterator's body is not entered.
        var sequence = runner.StartSequence(runner.Forever());
        Assert.False(sequence.IsRunning);
        Assert.Empty(runner.Steps);
        Assert.True(_test.LogSink.Contains(LogLevel.Warning, "not active"));
    }

    [Fact]
    public void AFailingSequenceIsLoggedWithItsTraceAndEndsAlone()
    {
        var runner = NewRunner();
        var failing = runner.StartSequence(runner.Fails());
        var other = runner.StartSequence(runner.Forever());
        _test.Step(3);

        Assert.False(failing.IsRunning);
        Assert.True(other.IsRunning);
        var error = Assert.Single(_test.LogSink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("timed sequence", error.Message);
        Assert.Contains("sequence boom", error.Message);
        Assert.NotNull(error.Exception?.StackTrace);
        // One tick at the start and one in each of the three steps, including the step in which
        // the other sequence threw.
        Assert.Equal(4, runner.Steps.Count(s => s == "tick"));
    }
}
