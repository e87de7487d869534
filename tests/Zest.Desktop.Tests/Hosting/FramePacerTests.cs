namespace Zest.Desktop.Tests.Hosting;

using Zest.Desktop.Hosting;

public class FramePacerTests
{
    /// <summary>A clock that frames advance by their work, and waits by whole milliseconds and a wake-up delay, as the system's do.</summary>
    private sealed class FakeTime
    {
        public double Now { get; set; }

        public List<double> FrameEnds { get; } = new();

        public FramePacer Pacer() => new(() => Now, t => Now += Math.Floor(t.TotalMilliseconds) / 1000.0 + 0.00005);

        public void Frames(FramePacer pacer, int count, int rate, double workSeconds)
        {
            for (var i = 0; i < count; i++)
            {
                Now += workSeconds;
                pacer.EndFrame(rate);
                FrameEnds.Add(Now);
            }
        }
    }

    [Theory]
    [InlineData(30, 0.004)]
    [InlineData(60, 0.0005)]
    [InlineData(144, 0.0005)]
    [InlineData(144, 0.0062)]
    [InlineData(240, 0.001)]
    public void Frames_come_at_the_target_rate_although_waits_wake_early(int rate, double work)
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        time.Frames(pacer, rate * 10, rate, work);

        // Waits cut to whole milliseconds in every frame would have made 144 a second into about 150.
        var measured = (time.FrameEnds.Count - 1) / (time.FrameEnds[^1] - time.FrameEnds[0]);
        Assert.InRange(measured, rate * 0.999, rate * 1.001);
    }

    [Fact]
    public void A_stalled_frame_is_not_followed_by_a_rush_and_a_slow_machine_is_not_held_back()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        time.Frames(pacer, 60, 60, 0.001);
        time.Frames(pacer, 1, 60, 0.5);
        var afterStall = time.FrameEnds.Count;
        time.Frames(pacer, 60, 60, 0.001);

        var gaps = time.FrameEnds.Skip(afterStall - 1).Zip(time.FrameEnds.Skip(afterStall), (a, b) => b - a).ToList();
        Assert.All(gaps, gap => Assert.InRange(gap, 1 / 60.0 - 0.0015, 1 / 60.0 + 0.0015));

        // Frames slower than the rate run back to back: no wait at all.
        var slow = new FakeTime();
        var slowPacer = slow.Pacer();
        slow.Frames(slowPacer, 30, 60, 0.03);
        Assert.Equal(0.9, slow.Now, 6);
    }

    [Fact]
    public void No_target_rate_waits_for_nothing()
    {
        var time = new FakeTime();
        time.Frames(time.Pacer(), 100, 0, 0.001);
        Assert.Equal(0.1, time.Now, 6);
    }
}
