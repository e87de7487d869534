/*
 * Checks that engines in one process keep their state apart and that random draws keep to their
 * ranges and repeat for a given seed. The isolation tests run two TestEngine instances side by
 * side, change or step one and look for effects in the other. Counter and Awaiter supply work tied
 * to one engine: updates, scheduled calls, a sequence and an awaited task. The random tests use
 * EngineRandom directly with fixed seeds, so their draws are the same on each run.
 */
using Zest.Engine.Settings;

namespace Zest.Engine.Tests.Core;

public sealed class IsolationAndRandomTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        public int Calls;
        public int SequenceSteps;

        protected internal override void OnCreated()
        {
            InvokeRepeating(nameof(Call), 0.1f, 0.1f);
            StartSequence(Steps());
        }

        protected internal override void OnUpdate() => Updates++;

        private void Call() => Calls++;

        private System.Collections.IEnumerator Steps()
        {
            // The sequence never ends by itself; each pass waits for game time and yields back to
            // the engine, so it does not block the frame.
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                SequenceSteps++;
            }
        }
    }

    [Fact]
    public void TwoEnginesSideBySideShareNoState()
    {
        using var a = new TestEngine(seed: 5);
        using var b = new TestEngine(seed: 5);
        a.Engine.Scenes.Register(0, "Only", s => s.CreateObject("a thing").AddComponent<Counter>());
        b.Engine.Scenes.Register(0, "Other", s => s.CreateObject("b thing").AddComponent<Counter>());
        a.Engine.Scenes.Load(0);
        b.Engine.Scenes.Load("Other");
        a.Engine.Services.Set(new Journal());

        // Frames of 0.05 pass 1.02 at the 21st, at 1.05 seconds. That gives 21 updates, 10 calls
        // from 0.1 to 1.0, and 4 sequence steps at 0.25, 0.5, 0.75 and 1.0.
        a.Run(1.02f, 0.05f);
        // Three frames reach 0.15 seconds: one call at 0.1, and no sequence step yet.
        b.Step(3, 0.05f);
        a.Engine.Time.TimeScale = 0f;
        a.Engine.Quit();
        a.Engine.Settings.SetInt("tkn", 9);
        var drawnByA = a.Engine.Random.Range(0, 1000);
        // A second draw moves the first engine's generator further on. If the two engines shared
        // one, the draw from the other engine below would be the third of the sequence instead of
        // the first.
        a.Engine.Random.Range(0, 1000);

        var counterA = a.Engine.FindObjectOfType<Counter>()!;
        var counterB = b.Engine.FindObjectOfType<Counter>()!;
        Assert.Equal(21, counterA.Updates);
        Assert.Equal(10, counterA.Calls);
        Assert.Equal(4, counterA.SequenceSteps);
        Assert.Equal(3, counterB.Updates);
        Assert.Equal(1, counterB.Calls);
        Assert.Equal(0, counterB.SequenceSteps);
        Assert.Equal(0.15, b.Engine.Time.Time, 4);
        Assert.Equal(1f, b.Engine.Time.TimeScale);
        Assert.False(b.Engine.QuitRequested);
        Assert.Equal(0, b.Engine.Settings.GetInt("tkn"));
        // Asks the registry directly, because Journal.Of would create the missing journal and hide
        // the result.
        Assert.Null(b.Engine.Services.Get<Journal>());
        Assert.Equal(drawnByA, b.Engine.Random.Range(0, 1000));   // same seed, own sequence
        Assert.Null(a.Engine.Find("b thing"));
        Assert.Null(b.Engine.Find("a thing"));
        Assert.Equal("Other", b.Engine.Scenes.ActiveScene?.Name);
    }

    [Fact]
    public void AnObjectCannotBeParentedUnderAnotherEnginesObject()
    {
        using var a = new TestEngine();
        using var b = new TestEngine();
        var mine = a.Engine.CreateObject("mine");
        var theirs = b.Engine.CreateObject("theirs");
        // The refusal must come before either side is changed; the two checks below show that no
        // half-made link is left.
        Assert.Throws<InvalidOperationException>(() => mine.Transform.SetParent(theirs.Transform));
        Assert.Null(mine.Transform.Parent);
        Assert.Empty(theirs.Transform.Children);
    }

    private sealed class Awaiter : Component
    {
        public TaskCompletionSource Request { get; } = new();
        public bool Resumed;

        protected internal override void OnCreated() => Wait();

        private async void Wait()
        {
            await Request.Task;
            Resumed = true;
        }
    }

    /// <summary>
    /// The await in OnCreated has to capture the context of the engine that owns the component,
    /// even though another engine was built later. Completing the task on a foreign thread must
    /// only queue the continuation, which then waits through three frames of the other engine and
    /// runs in the first frame of its own.
    /// </summary>
    [Fact]
    public void AContinuationRunsInTheFrameOfTheEngineThatAwaited()
    {
        using var a = new TestEngine();
        using var b = new TestEngine();
        var awaiter = a.Engine.CreateObject("awaiter").AddComponent<Awaiter>();
        var thread = new Thread(() => awaiter.Request.SetResult());
        thread.Start();
        // Waits for the completion to be made, so that the frames below cannot run ahead of it.
        thread.Join();

        b.Step(3);
        Assert.False(awaiter.Resumed);
        a.Step(1);
        Assert.True(awaiter.Resumed);
    }

    [Fact]
    public void FloatRangesIncludeBothEnds()
    {
        var random = new EngineRandom(11);
        var low = false;
        var high = false;
        // Hitting an exact end is rare, so up to 134,217,728 draws are allowed; the loop stops as
        // soon as both ends have been seen.
        for (var i = 0; i < 1 << 27 && !(low && high); i++)
        {
            var v = random.Value;
            Assert.InRange(v, 0f, 1f);
            low |= v == 0f;
            high |= v == 1f;
        }
        Assert.True(low && high);
    }

    /// <summary>
    /// The ends may come in reverse order, as in 3 to -3, and equal ends give that one value. The
    /// spread check guards against draws bunched in one part: 1500 to 2500 must span more than 980.
    /// It is skipped for equal ends, whose spread is zero.
    /// </summary>
    [Theory]
    [InlineData(1500f, 2500f)]
    [InlineData(-1f, 1f)]
    [InlineData(3f, -3f)]
    [InlineData(2f, 2f)]
    public void FloatRangesStayWithinTheirEnds(float a, float b)
    {
        var random = new EngineRandom(3);
        var draws = Enumerable.Range(0, 10_000).Select(_ => random.Range(a, b)).ToList();
        Assert.All(draws, v => Assert.InRange(v, MathF.Min(a, b), MathF.Max(a, b)));
        if (a != b) Assert.True(draws.Max() - draws.Min() > 0.98f * MathF.Abs(b - a));
    }

    /// <summary>
    /// The case 4 to 4 has no value below its upper bound and gives the minimum instead of failing.
    /// With at most three possible values, 2,000 draws are ample to meet each one.
    /// </summary>
    [Theory]
    [InlineData(0, 3, new[] { 0, 1, 2 })]
    [InlineData(-2, 1, new[] { -2, -1, 0 })]
    [InlineData(5, 6, new[] { 5 })]
    [InlineData(4, 4, new[] { 4 })]
    public void IntegerRangesExcludeTheirUpperBound(int min, int max, int[] expected)
    {
        var random = new EngineRandom(7);
        var seen = Enumerable.Range(0, 2_000).Select(_ => random.Range(min, max)).Distinct().Order().ToArray();
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void TheSameSeedDrawsTheSameSequence()
    {
        var first = new EngineRandom(42);
        var second = new EngineRandom(42);
        var third = new EngineRandom(43);
        var a = Enumerable.Range(0, 20).Select(_ => first.Range(0f, 100f)).ToArray();
        Assert.Equal(a, Enumerable.Range(0, 20).Select(_ => second.Range(0f, 100f)));
        Assert.NotEqual(a, Enumerable.Range(0, 20).Select(_ => third.Range(0f, 100f)));
    }
}
