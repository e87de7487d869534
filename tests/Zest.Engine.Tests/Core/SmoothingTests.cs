/*
 * Checks the easing helpers in Smoothing. SmoothDamp is called in a loop that feeds back both the
 * value and the ref velocity, as a caller would do frame by frame. Lerp is checked at and beyond
 * the ends of its range, for floats and vectors alike.
 */
using System.Numerics;

namespace Zest.Engine.Tests.Core;

public sealed class SmoothingTests
{
    [Theory]
    [InlineData(0f, 10f, 0.3f, 0.02f)]
    [InlineData(5f, -5f, 0.1f, 0.016f)]
    [InlineData(0f, 1f, 1f, 0.1f)]
    public void SmoothDampApproachesTheTargetWithoutOvershootAndSettles(float from, float to, float smoothTime, float step)
    {
        var value = from;
        var velocity = 0f;
        var previousDistance = MathF.Abs(to - from);
        // Runs for ten smoothing times, rounded down: 10 * 0.1 / 0.016 gives 62 steps.
        for (var i = 0; i < (int)(10 * smoothTime / step); i++)
        {
            value = Smoothing.SmoothDamp(value, to, ref velocity, smoothTime, step);
            var distance = MathF.Abs(to - value);
            Assert.True(distance <= previousDistance + 1e-6f, $"moved away at step {i}");
            // The sign lets one check serve both directions. Going from 5 to -5 it is -1, and to -
            // value stays at or below zero until the target is passed.
            Assert.True(MathF.Sign(to - from) * (to - value) >= -1e-6f, $"overshot at step {i}: {value}");
            previousDistance = distance;
        }
        Assert.Equal(to, value, 2);
    }

    [Fact]
    public void SmoothDampIsCriticallyDampedAfterOneSmoothingTime()
    {
        // A critically damped spring covers about 59 % of the way within one smoothing time.
        var value = 0f;
        var velocity = 0f;
        for (var i = 0; i < 100; i++) value = Smoothing.SmoothDamp(value, 1f, ref velocity, 1f, 0.01f);
        Assert.InRange(value, 0.55f, 0.63f);
        Assert.True(velocity > 0f);
    }

    [Fact]
    public void SmoothDampWithNoElapsedTimeStaysPut()
    {
        var velocity = 2f;
        Assert.Equal(3f, Smoothing.SmoothDamp(3f, 10f, ref velocity, 0.5f, 0f));
        // The velocity must survive a zero step, or motion would be lost across a paused frame.
        Assert.Equal(2f, velocity);

        var v = Vector3.Zero;
        Assert.Equal(new Vector3(1, 2, 3), Smoothing.SmoothDamp(new Vector3(1, 2, 3), Vector3.Zero, ref v, 0.5f, 0f));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(2f, 10f)]
    public void EasingClampsItsFactor(float t, float expected)
    {
        Assert.Equal(expected, Smoothing.Lerp(0f, 10f, t));
        Assert.Equal(new Vector3(expected, 0, 0), Smoothing.Lerp(Vector3.Zero, new Vector3(10, 0, 0), t));
    }
}
