/*
 * Checks that an exception thrown by a component hook or a frame system is logged and stops
 * neither the frame nor the other objects. Each test gets a fresh engine through TestEngine, puts
 * a failing part beside a plain HookProbe, steps some frames and compares the engine's journal
 * with the captured log. Thrower writes its journal line before it throws, so a line proves that
 * the hook was entered even when it failed.
 */
namespace Zest.Engine.Tests.Core;

/// <summary>A hook that throws is logged with its trace and ends only that call.</summary>
public sealed class FailureIsolationTests : IDisposable
{
    private readonly TestEngine _test = new();

    public void Dispose() => _test.Dispose();

    private sealed class Thrower : HookProbe
    {
        public string FailIn = "";

        private void MaybeFail(string hook)
        {
            Journal.Add($"{Name}.{hook}");
            if (hook == FailIn) throw new InvalidOperationException($"boom in {hook}");
        }

        protected internal override void OnCreated() => MaybeFail("created");

        protected internal override void OnEnabled() => MaybeFail("enabled");

        protected internal override void OnStart() => MaybeFail("start");

        protected internal override void OnUpdate() => MaybeFail("update");

        protected internal override void OnLateUpdate() => MaybeFail("late");

        protected internal override void OnFixedUpdate() => MaybeFail("fixed");

        protected internal override void OnDisabled() => MaybeFail("disabled");

        protected internal override void OnDestroyed() => MaybeFail("destroyed");
    }

    [Theory]
    [InlineData("created", "OnCreated")]
    [InlineData("enabled", "OnEnabled")]
    [InlineData("start", "OnStart")]
    [InlineData("update", "OnUpdate")]
    [InlineData("late", "OnLateUpdate")]
    [InlineData("fixed", "OnFixedUpdate")]
    [InlineData("disabled", "OnDisabled")]
    [InlineData("destroyed", "OnDestroyed")]
    public void AFailingHookIsLoggedAndTheRestOfTheLifeGoesOn(string hook, string hookName)
    {
        // Build holds the hooks back until the block ends. Outside it AddComponent runs OnCreated
        // and OnEnabled at once, before FailIn is assigned, so the "created" and "enabled" cases
        // would not throw.
        _test.Engine.Build(() =>
        {
            _test.Engine.CreateObject("bad").AddComponent<Thrower>().FailIn = hook;
            _test.Engine.CreateObject("good").AddComponent<HookProbe>();
        });
        _test.Step(2, 0.02f);
        // Destroying between frames takes the object out of Objects immediately, so the loop walks
        // a copy.
        foreach (var o in _test.Engine.Objects.ToArray()) _test.Engine.Destroy(o);
        _test.Step(1, 0.02f);

        var errors = _test.LogSink.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // Assert.All passes on an empty list, so this line is what proves that something was
        // logged.
        Assert.NotEmpty(errors);
        Assert.All(errors, e =>
        {
            Assert.Contains(hookName, e.Message);
            Assert.Contains("bad", e.Message);
            Assert.Contains($"boom in {hook}", e.Message);
            // The runtime fills in StackTrace only when an exception is thrown, so this needs the
            // caught exception itself to reach the log.
            Assert.NotNull(e.Exception?.StackTrace);
        });

        // The failing component lived its whole life; the other one was not disturbed.
        var lines = Journal.Of(_test.Engine).Lines;
        string[] life = ["created", "enabled", "start", "fixed", "update", "late", "disabled", "destroyed"];
        foreach (var step in life)
        {
            Assert.Contains($"bad.{step}", lines);
            Assert.Contains($"good.{step}", lines);
        }
        // Two frames ran. In the "update" case the bad count of 2 shows that a hook which threw in
        // the first frame is called again in the second.
        Assert.Equal(2, lines.Count(l => l == "good.update"));
        Assert.Equal(2, lines.Count(l => l == "bad.update"));
        Assert.Empty(_test.Engine.Objects);
    }

    /// <summary>
    /// The two messages differ so that the test can tell the failure at the start of the frame from
    /// the one at its end.
    /// </summary>
    private sealed class FailingSystem : IFrameSystem
    {
        public void OnFrameStart() => throw new InvalidOperationException("start boom");

        public void OnFrameEnd() => throw new InvalidOperationException("end boom");
    }

    [Fact]
    public void AFailingFrameSystemIsLoggedAndTheFrameGoesOn()
    {
        _test.Engine.AddFrameSystem(new FailingSystem());
        _test.Engine.CreateObject("good").AddComponent<HookProbe>();
        _test.Step(1, 0.02f);

        Assert.True(_test.LogSink.Contains(LogLevel.Error, "start boom"));
        Assert.True(_test.LogSink.Contains(LogLevel.Error, "end boom"));
        // The late update comes after the failed frame start, so this line shows the stages
        // between the two failures still ran.
        Assert.Contains("good.late", Journal.Of(_test.Engine).Lines);
    }
}
