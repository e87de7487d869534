/*
 * Sends invoke lines through a console harness to components placed in its engine, and checks both
 * the reply and the effect on the component. The nested Counter supplies one operation that works
 * and several that must be refused or fail.
 */
namespace Zest.Desktop.Tests;

using Zest.Engine;

/// <summary>The console's invoke on a headless engine without a match: components of the scene.</summary>
public sealed class InvokeCommandTests : IDisposable
{
    private readonly ConsoleHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Invoke_runs_a_public_operation_of_the_first_active_component_of_that_kind()
    {
        // Created first and then switched off, so a search that ignored the active state would
        // bump this one instead.
        var off = _h.Engine.CreateObject("Off").AddComponent<Counter>();
        off.GameObject.SetActive(false);
        var on = _h.Engine.CreateObject("On").AddComponent<Counter>();

        var reply = _h.ReplyTo("invoke Counter Bump");

        Assert.False(reply.IsError, reply.Message);
        Assert.Equal((0, 1), (off.Bumps, on.Bumps));
    }

    [Theory]
    [InlineData("invoke Nothing Bump", "not available")]
    [InlineData("invoke Counter Vanish", "no public operation Vanish")]
    [InlineData("invoke Counter BumpBy", "no public operation BumpBy")]
    [InlineData("invoke Counter Hidden", "no public operation Hidden")]
    [InlineData("invoke Counter Fail", "Counter.Fail failed: jammed")]
    public void Invoke_answers_what_it_could_not_do(string line, string error)
    {
        // A live Counter is present, so the Counter cases fail because of the operation named and
        // not for want of a component.
        _h.Engine.CreateObject("On").AddComponent<Counter>();

        var reply = _h.ReplyTo(line);

        Assert.True(reply.IsError);
        Assert.Contains(error, reply.Message);
    }

    private sealed class Counter : Component
    {
        public int Bumps;

        public void Bump() => Bumps++;

        public void BumpBy(int n) => Bumps += n;

        public void Fail() => throw new InvalidOperationException("jammed");

        /// <summary>
        /// Internal rather than public, so invoke must not find it.
        /// </summary>
        internal void Hidden() => Bumps = -1;
    }
}
