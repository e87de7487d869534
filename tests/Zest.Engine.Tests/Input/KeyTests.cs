/*
 * Checks key states as seen frame by frame, and the parsing of key names. Scripted input is queued
 * before a step and becomes visible in the frame that step runs, so every reading follows a call
 * to Step.
 */
using Zest.Engine.Input;

namespace Zest.Engine.Tests.Input;

public sealed class KeyTests
{
    [Fact]
    public void WentDownOnlyInTheFirstFrameHeldWhileDownUpInTheFrameAfter()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        input.Scripted.HoldKey(Key.R);
        var frames = new List<(bool Down, bool Held, bool Up, bool AnyDown)>();
        // Three frames with the key held: the first reports down and held, the next two just held.
        for (var i = 0; i < 3; i++)
        {
            t.Step();
            frames.Add((input.GetKeyDown(Key.R), input.GetKey(Key.R), input.GetKeyUp(Key.R), input.AnyKeyDown));
        }
        input.Scripted.ReleaseKey(Key.R);
        t.Step();
        // In the release frame GetKey is already false while GetKeyUp is true; one frame later
        // both are false.
        frames.Add((input.GetKeyDown(Key.R), input.GetKey(Key.R), input.GetKeyUp(Key.R), input.AnyKeyDown));
        t.Step();
        frames.Add((input.GetKeyDown(Key.R), input.GetKey(Key.R), input.GetKeyUp(Key.R), input.AnyKeyDown));

        Assert.Equal(
            [(true, true, false, true), (false, true, false, false), (false, true, false, false), (false, false, true, false), (false, false, false, false)],
            frames);
    }

    [Fact]
    public void APressedKeyIsHeldForOneFrame()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        Assert.True(input.Scripted.PressKey("g"));
        // An unknown name is reported by the return value and a logged warning, not by an
        // exception.
        Assert.False(input.Scripted.PressKey("nosuchkey"));
        t.Step();
        Assert.True(input.GetKeyDown(Key.G));
        t.Step();
        Assert.False(input.GetKey(Key.G));
        Assert.True(input.GetKeyUp(Key.G));
        Assert.True(t.LogSink.Contains(LogLevel.Warning, "Unknown key 'nosuchkey'"));
    }

    [Theory]
    [InlineData("space", Key.Space)]
    [InlineData("W", Key.W)]
    [InlineData("f5", Key.F5)]
    [InlineData("1", Key.Alpha1)]
    [InlineData("up", Key.UpArrow)]
    [InlineData("LeftShift", Key.LeftShift)]
    public void KeyNamesParse(string name, Key expected)
    {
        Assert.True(KeyNames.TryParse(name, out var key));
        Assert.Equal(expected, key);
    }
}
