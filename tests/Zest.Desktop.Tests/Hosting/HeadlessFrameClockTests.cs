namespace Zest.Desktop.Tests.Hosting;

using Zest.Desktop.Hosting;

public class HeadlessFrameClockTests
{
    private const double Frame = 1 / 60.0;

    /// <summary>Real time that frames advance by their work and waits by whole milliseconds plus a late wake-up.</summary>
    private sealed class FakeTime
    {
        public double Now { get; set; }

        public double GameTime { get; private set; }

        public List<float> Frames { get; } = new();

        public HeadlessFrameClock Clock(bool catchUp = true) =>
            new(Frame, catchUp, () => Now, t => Now += Math.Floor(t.TotalMilliseconds) / 1000.0 + 0.0006);

        public void Run(HeadlessFrameClock clock, int count, Func<int, double> work)
        {
            for (var i = 0; i < count; i++)
            {
                var seconds = clock.NextFrame();
                Frames.Add(seconds);
                GameTime += seconds;
                Now += work(i);
                clock.EndFrame(seconds);
            }
        }
    }

    [Fact]
    public void On_a_machine_that_keeps_up_every_frame_is_a_sixtieth_and_the_game_keeps_to_real_time()
    {
        var time = new FakeTime();
        var clock = time.Clock();
        // A slow start (the first frames compile code) is made up by frames back to back, not by longer ones.
        time.Run(clock, 3, _ => 0.07);
        time.Run(clock, 600, _ => 0.004);

        Assert.All(time.Frames, f => Assert.Equal((float)Frame, f));
        Assert.InRange(time.GameTime - time.Now, -Frame, Frame);
    }

    [Theory]
    [InlineData(1 / 40.0)]
    [InlineData(1 / 20.0)]
    [InlineData(0.09)]
    public void On_an_overloaded_machine_frames_grow_so_the_game_keeps_to_real_time(double work)
    {
        var time = new FakeTime();
        var clock = time.Clock();
        time.Run(clock, 300, _ => work);

        // At a fixed sixtieth the game would have played 5 s while 300 frames of work took far longer.
        var lag = time.Now - time.GameTime;
        Assert.InRange(lag, 0, HeadlessFrameClock.MaximumLagSeconds + HeadlessFrameClock.MaximumFrameSeconds);
        Assert.All(time.Frames, f => Assert.InRange(f, (float)Frame, (float)HeadlessFrameClock.MaximumFrameSeconds));
    }

    [Fact]
    public void Past_the_longest_frame_the_game_falls_behind_rather_than_take_bigger_steps()
    {
        var time = new FakeTime();
        var clock = time.Clock();
        time.Run(clock, 100, _ => 0.2);

        Assert.All(time.Frames, f => Assert.InRange(f, (float)Frame, (float)HeadlessFrameClock.MaximumFrameSeconds));
        Assert.True(time.GameTime < time.Now / 1.5, $"the game played {time.GameTime} s in {time.Now} s");
        // What it lost is given up beyond a second: once the machine keeps up again the game does not race for long.
        time.Run(clock, 600, _ => 0.002);
        Assert.All(time.Frames.Skip(100 + 20), f => Assert.Equal((float)Frame, f));
    }

    [Fact]
    public void A_stall_is_given_up_not_made_up_and_counted_frames_keep_their_length()
    {
        var time = new FakeTime();
        var clock = time.Clock();
        time.Run(clock, 121, i => i == 60 ? 2.0 : 0.002);

        // The two seconds of the stall are not played afterwards in a rush of long frames.
        Assert.All(time.Frames, f => Assert.Equal((float)Frame, f));

        var counted = new FakeTime();
        counted.Run(counted.Clock(catchUp: false), 100, _ => 1 / 30.0);
        Assert.All(counted.Frames, f => Assert.Equal((float)Frame, f));
    }
}
