/*
 * Pins the calls a component schedules by method name: when they run, how names are resolved, and
 * what cancelling, failing, disabling and destroying do to them. Caller supplies the target
 * methods and notes the game time of its ticks and tocks. Each test schedules some calls, advances
 * the engine with Step or Run, and then checks those times, IsInvoking and the captured log.
 */
namespace Zest.Engine.Tests.Core;

public sealed class SchedulerTests : IDisposable
{
    private readonly TestEngine _test = new();

    public void Dispose() => _test.Dispose();

    private class Caller : Component
    {
        public List<double> Ticks { get; } = new();
        public List<double> Tocks { get; } = new();
        public int Failures;

        /// <summary>
        /// Tests look this up by its exact lower-case name, so renaming it breaks them at run time
        /// and not at compile time.
        /// </summary>
        public void tick() => Ticks.Add(Time.Time);

        /// <summary>
        /// Private so that a test can show that visibility does not matter to the lookup.
        /// </summary>
        private void Tock() => Tocks.Add(Time.Time);

        public void Fail()
        {
            Failures++;
            throw new InvalidOperationException("scheduled boom");
        }

        public void StopMyself()
        {
            // Noted before cancelling, so the run that cancels is counted too.
            Ticks.Add(Time.Time);
            CancelInvoke(nameof(StopMyself));
        }

        /// <summary>
        /// Overload takes a parameter and Generic has a type parameter; both names exist but must
        /// be refused as scheduled calls.
        /// </summary>
        public int Overload(int x) => x;

        public void Generic<T>() => Ticks.Add(-1);
    }

    private sealed class DerivedCaller : Caller;

    private Caller NewCaller() => _test.Engine.CreateObject("caller").AddComponent<Caller>();

    /// <summary>
    /// A delay of 0 does not run inside Invoke but in the first frame, at 0.05, which is within the
    /// allowed range of one frame. The remaining frames, up to 5 seconds, would expose a second
    /// run.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void AOnceCallRunsOnceInTheFirstFrameAtOrPastItsDelay(float delay)
    {
        var caller = NewCaller();
        caller.Invoke("tick", delay);
        _test.Step(100, 0.05f);

        var single = Assert.Single(caller.Ticks);
        Assert.InRange(single, delay, delay + 0.05 + 1e-6);
        Assert.False(caller.IsInvoking("tick"));
    }

    [Theory]
    [InlineData(0.5f, 0.25f, 0.05f)]
    [InlineData(0f, 0.1f, 0.02f)]
    [InlineData(1f, 0.5f, 0.1f)]
    public void ARepeatingCallWaitsItsFirstDelayThenEveryPeriod(float first, float period, float frame)
    {
        var caller = NewCaller();
        caller.InvokeRepeating("tick", first, period);
        // The extra half frame keeps rounding from losing a call that is due at exactly 3 seconds.
        _test.Run(3f + frame / 2, frame);

        // For a first delay of 0.5 and a period of 0.25 this gives 10 periods plus the first call,
        // 11 in all. The 1e-3 keeps a quotient just under a whole number from being rounded down.
        Assert.Equal((int)Math.Floor((3f - first) / period + 1e-3) + 1, caller.Ticks.Count);
        for (var k = 0; k < caller.Ticks.Count; k++)
        {
            // Each call is measured against the ideal schedule and not against the call before it,
            // so lateness may not add up over the repeats.
            Assert.InRange(caller.Ticks[k], first + k * period - 1e-6, first + k * period + frame + 1e-6);
        }
        Assert.True(caller.IsInvoking("tick"));
    }

    /// <summary>
    /// One frame of 0.55 covers the due times 0.1, 0.2, 0.3, 0.4 and 0.5, and each gets its own
    /// call. The limit of a third of a second on fixed steps does not apply here.
    /// </summary>
    [Fact]
    public void ALongFrameCatchesUpMissedPeriods()
    {
        var caller = NewCaller();
        caller.InvokeRepeating("tick", 0.1f, 0.1f);
        _test.Step(1, 0.55f);
        Assert.Equal(5, caller.Ticks.Count);
    }

    [Fact]
    public void ScheduledCallsUseGameTimeAndWaitWhileItIsPaused()
    {
        var caller = NewCaller();
        caller.Invoke("tick", 0.5f);
        _test.Engine.Time.TimeScale = 0f;
        // Five seconds of frames pass, ten times the delay, yet game time stands still and the
        // call stays pending.
        _test.Run(5f, 0.1f);
        Assert.Empty(caller.Ticks);

        _test.Engine.Time.TimeScale = 1f;
        _test.Run(0.6f, 0.1f);
        Assert.Single(caller.Ticks);
    }

    /// <summary>
    /// Reflection on a derived type does not return the private methods of its base, so finding
    /// Tock takes a search through the base types as well.
    /// </summary>
    [Fact]
    public void NamesResolveToPrivateAndInheritedOperations()
    {
        var derived = _test.Engine.CreateObject("d").AddComponent<DerivedCaller>();
        derived.Invoke("Tock", 0f);
        derived.Invoke("tick", 0f);
        _test.Step(1);
        Assert.Single(derived.Tocks);
        Assert.Single(derived.Ticks);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("Tick")]       // names are case-sensitive
    [InlineData("Overload")]   // only parameterless operations can be called by name
    [InlineData("Generic")]
    [InlineData("")]
    public void AnUnknownNameIsLoggedOnceWhenDueAndOtherCallsGoOn(string name)
    {
        var caller = NewCaller();
        caller.InvokeRepeating(name, 0.1f, 0.1f);
        caller.InvokeRepeating("tick", 0.1f, 0.1f);
        _test.Step(1, 0.05f);
        // Nothing is logged at 0.05 because the name is looked up when the call is due at 0.1, not
        // when it is scheduled.
        Assert.Empty(_test.LogSink.Entries);

        _test.Run(1f, 0.05f);
        // The repeat would come due about ten times in this run. A single entry means it is
        // dropped after the first failed lookup, which the IsInvoking check at the end confirms.
        var error = Assert.Single(_test.LogSink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains($"'{name}'", error.Message);
        Assert.Contains("caller", error.Message);
        Assert.True(caller.Ticks.Count >= 9);
        Assert.False(caller.IsInvoking(name));
    }

    [Fact]
    public void CancelStopsOneNameOrEveryCallOfTheComponent()
    {
        var caller = NewCaller();
        caller.InvokeRepeating("tick", 0.1f, 0.1f);
        caller.InvokeRepeating("Tock", 0.1f, 0.1f);
        _test.Run(0.5f, 0.05f);
        // Cancelling by name must leave the other repeat of the same component running; the call
        // without a name further down ends that one too.
        caller.CancelInvoke("tick");
        var ticks = caller.Ticks.Count;
        var tocks = caller.Tocks.Count;
        _test.Run(0.5f, 0.05f);

        Assert.Equal(ticks, caller.Ticks.Count);
        Assert.True(caller.Tocks.Count > tocks);
        Assert.False(caller.IsInvoking("tick"));
        Assert.True(caller.IsInvoking("Tock"));

        caller.CancelInvoke();
        tocks = caller.Tocks.Count;
        _test.Run(0.5f, 0.05f);
        Assert.Equal(tocks, caller.Tocks.Count);
        Assert.False(caller.IsInvoking("Tock"));
    }

    /// <summary>
    /// Both objects carry the same name and schedule the same method, so the cancel has to go by
    /// component instance.
    /// </summary>
    [Fact]
    public void CancelOnlyTouchesItsOwnComponent()
    {
        var a = NewCaller();
        var b = NewCaller();
        a.InvokeRepeating("tick", 0.1f, 0.1f);
        b.InvokeRepeating("tick", 0.1f, 0.1f);
        a.CancelInvoke("tick");
        _test.Run(0.5f, 0.05f);
        Assert.Empty(a.Ticks);
        Assert.NotEmpty(b.Ticks);
    }

    /// <summary>
    /// The cancel arrives while the call is being run, so the scheduler must not queue the next
    /// period afterwards.
    /// </summary>
    [Fact]
    public void ACallThatCancelsItselfRunsOnce()
    {
        var caller = NewCaller();
        caller.InvokeRepeating("StopMyself", 0.1f, 0.1f);
        _test.Run(1f, 0.05f);
        Assert.Single(caller.Ticks);
    }

    [Fact]
    public void AFailingCallIsLoggedWithItsTraceAndTheRepeatGoesOn()
    {
        var caller = NewCaller();
        caller.InvokeRepeating("Fail", 0.1f, 0.1f);
        caller.InvokeRepeating("tick", 0.1f, 0.1f);
        // By 0.35 seconds the due times 0.1, 0.2 and 0.3 have passed, which gives three runs of
        // each call. Unlike an unknown name, a method that throws keeps its repeat and is logged
        // each time.
        _test.Run(0.35f, 0.05f);

        Assert.Equal(3, caller.Failures);
        Assert.Equal(3, caller.Ticks.Count);
        var errors = _test.LogSink.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e =>
        {
            Assert.Contains("Fail", e.Message);
            Assert.Contains("scheduled boom", e.Message);
            Assert.IsType<InvalidOperationException>(e.Exception);
            Assert.NotNull(e.Exception!.StackTrace);
        });
    }

    [Fact]
    public void CallsEndWithTheirComponent()
    {
        var caller = NewCaller();
        caller.InvokeRepeating("tick", 0.1f, 0.1f);
        _test.Run(0.25f, 0.05f);
        var count = caller.Ticks.Count;
        // Only the component is destroyed, not its object. The empty log shows that its calls are
        // dropped quietly instead of failing on a dead target.
        _test.Engine.Destroy(caller);
        _test.Run(1f, 0.05f);
        Assert.Equal(count, caller.Ticks.Count);
        Assert.Empty(_test.LogSink.Entries);
    }

    /// <summary>
    /// Enabled governs the frame hooks only. To stop scheduled calls, cancel them or destroy the
    /// component.
    /// </summary>
    [Fact]
    public void CallsKeepRunningWhileTheComponentIsDisabled()
    {
        var caller = NewCaller();
        caller.InvokeRepeating("tick", 0.1f, 0.1f);
        caller.Enabled = false;
        _test.Run(0.5f, 0.05f);
        Assert.NotEmpty(caller.Ticks);
    }
}
