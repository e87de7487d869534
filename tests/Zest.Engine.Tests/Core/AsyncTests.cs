/*
 * Drives async component methods and host callbacks through a test engine to pin where their
 * continuations run. A typical test starts an await, completes it from a second thread, then steps
 * the engine and reads what the continuation recorded: the value, whether it ran on the main
 * thread and whether the engine was inside a frame. Further tests throw after an await and expect
 * the exception in the log while the frames go on.
 */
namespace Zest.Engine.Tests.Core;

/// <summary>Awaits inside components resume on the main thread, during the engine's frame.</summary>
public sealed class AsyncTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so the engine and its log are not
    /// shared between tests.
    /// </summary>
    private readonly TestEngine _test = new();

    public void Dispose() => _test.Dispose();

    private sealed class Requester : Component
    {
        public TaskCompletionSource<int> Request { get; } = new();
        public List<string> Seen { get; } = new();
        /// <summary>
        /// Taken when the component is constructed on the test's thread, the one that also steps
        /// the engine.
        /// </summary>
        public int MainThread = Environment.CurrentManagedThreadId;

        protected internal override void OnCreated()
        {
            // The object's name switches this on, so that an await can begin during AddComponent,
            // outside a frame.
            if (GameObject.Name == "awaits when created") AwaitRequest();
        }

        /// <summary>
        /// An async void method gives its caller no task, so where it resumes and where its
        /// exceptions go depend on the synchronization context current when it is called.
        /// </summary>
        public async void AwaitRequest()
        {
            var value = await Request.Task;
            Seen.Add($"value {value} main {Environment.CurrentManagedThreadId == MainThread} in frame {Engine.InFrame}");
        }

        public async void AwaitThenFail()
        {
            await Request.Task;
            Seen.Add("resumed");
            throw new InvalidOperationException("async boom");
        }

        public async void YieldLoop()
        {
            for (var i = 0; i < 3; i++)
            {
                await Task.Yield();
                Seen.Add($"yield {Time.FrameCount}");
            }
        }
    }

    /// <summary>
    /// The result is set on a thread of its own, so a continuation that was not sent back to the
    /// engine would record "main False". Join makes sure the result is set before the test goes on.
    /// </summary>
    private static void CompleteOnAnotherThread(TaskCompletionSource<int> source, int value)
    {
        var thread = new Thread(() => source.SetResult(value));
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// Begins the await from inside a frame, and only once: clearing Target keeps later frames from
    /// starting it again.
    /// </summary>
    private sealed class StartsRequest : Component
    {
        public Requester? Target;

        protected internal override void OnUpdate()
        {
            if (Target is null) return;
            Target.AwaitRequest();
            Target = null;
        }
    }

    [Fact]
    public void AnAwaitInAFrameHookResumesOnTheMainThreadInALaterFrame()
    {
        var requester = _test.Engine.CreateObject("r").AddComponent<Requester>();
        _test.Engine.CreateObject("s").AddComponent<StartsRequest>().Target = requester;
        _test.Step(1);

        CompleteOnAnotherThread(requester.Request, 7);
        Assert.Empty(requester.Seen);   // nothing runs until the engine's frame
        _test.Step(1);

        Assert.Equal(["value 7 main True in frame True"], requester.Seen);
    }

    [Fact]
    public void AnAwaitBegunOutsideAFrameAlsoResumesInTheFrame()
    {
        var requester = _test.Engine.CreateObject("awaits when created").AddComponent<Requester>();
        CompleteOnAnotherThread(requester.Request, 3);
        Assert.Empty(requester.Seen);
        _test.Step(1);
        Assert.Equal(["value 3 main True in frame True"], requester.Seen);
    }

    /// <summary>
    /// The loop starts after frame 1 and queues itself again at each yield. If work queued during a
    /// frame ran in that same frame, all three entries would read "yield 2"; instead frames 2, 3
    /// and 4 run one each.
    /// </summary>
    [Fact]
    public void AContinuationQueuedByAContinuationWaitsForTheNextFrame()
    {
        var requester = _test.Engine.CreateObject("r").AddComponent<Requester>();
        _test.Step(1);
        _test.Engine.Build(requester.YieldLoop);
        _test.Step(3);
        Assert.Equal(["yield 2", "yield 3", "yield 4"], requester.Seen);
    }

    [Fact]
    public void AFailureAfterAnAwaitIsLoggedWithItsTraceAndTheFrameGoesOn()
    {
        var requester = _test.Engine.CreateObject("r").AddComponent<Requester>();
        var probe = _test.Engine.CreateObject("p").AddComponent<HookProbe>();
        _test.Engine.Build(requester.AwaitThenFail);
        CompleteOnAnotherThread(requester.Request, 1);
        _test.Step(2);

        Assert.Equal(["resumed"], requester.Seen);
        var error = Assert.Single(_test.LogSink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("async boom", error.Message);
        Assert.NotNull(error.Exception?.StackTrace);
        // Two lines for two steps: the exception did not cut short the frame in which it was
        // raised.
        Assert.Equal(2, Journal.Of(_test.Engine).Lines.Count(l => l == "p.late"));
        Assert.True(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void HostCodeRunBetweenFramesResumesInTheFrameAndItsFailureIsLogged()
    {
        var requester = _test.Engine.CreateObject("r").AddComponent<Requester>();
        _test.Engine.Run(requester.AwaitRequest);
        // Run catches and logs this exception itself, otherwise it would end the test here.
        _test.Engine.Run(() => throw new InvalidOperationException("host boom"));
        CompleteOnAnotherThread(requester.Request, 4);
        _test.Step(1);

        Assert.Equal(["value 4 main True in frame True"], requester.Seen);
        Assert.True(_test.LogSink.Contains(LogLevel.Error, "host boom"));
    }

    [Fact]
    public void AnUnawaitedOperationRunThroughTheEngineHasItsFailureLogged()
    {
        var source = new TaskCompletionSource<int>();
        var steps = new List<string>();
        // Run returns at the await with only "before" noted. The exception comes later, during a
        // step, so a catch around the call alone could not log it.
        _test.Engine.Run(async () =>
        {
            steps.Add("before");
            await source.Task;
            steps.Add($"after, main {Environment.CurrentManagedThreadId == _mainThread}");
            throw new InvalidOperationException("task boom");
        });
        CompleteOnAnotherThread(source, 1);
        _test.Step(2);

        Assert.Equal(["before", "after, main True"], steps);
        var error = Assert.Single(_test.LogSink.Entries);
        Assert.Contains("task boom", error.Message);
        Assert.NotNull(error.Exception?.StackTrace);
    }

    private readonly int _mainThread = Environment.CurrentManagedThreadId;
}
