/*
 * Feeds poses to a PoseInterpolator by hand and checks the x positions it draws. Run plays the
 * sender, the fixed transit and the watcher's frames on one simulated clock, _now, so nothing
 * waits on real time; the jitter test skips Run and gives Add its own arrival times. A test calls
 * Reset to place the copy, feeds it, then judges what was drawn or measured. The clock and the
 * interpolator carry over from one Run to the next, so a second Run continues where the first
 * stopped.
 */
using System.Numerics;

namespace Zest.Net.Smoothness;

/// <summary>The interpolator alone, fed poses by hand on one clock: sender and receiver share it, transit fixed.</summary>
public sealed class PoseInterpolatorTests
{
    private const double Interval = 1.0 / 30.0;
    private const double Transit = 0.05;
    private const double Frame = 1.0 / 60.0;

    private readonly PoseInterpolator _poses = new() { SendInterval = Interval };
    /// <summary>
    /// Simulated seconds, moved on by Run; a test that needs another starting time sets it before
    /// Reset.
    /// </summary>
    private double _now = 10.0;

    private static TimedPose At(double sentAt, float x, bool resumed = false) =>
        new(new Vector3(x, 0, 0), Quaternion.Identity, TimedPose.StampOf(sentAt), resumed);

    /// <summary>
    /// Runs frames for <paramref name="seconds"/>, sending a pose every interval from <paramref name="path"/> (null: nothing),
    /// stamped by a sender clock <paramref name="clockSkew"/> seconds off.
    /// </summary>
    private List<float> Run(double seconds, Func<double, float?> path, double clockSkew = 0)
    {
        var drawn = new List<float>();
        var nextSend = _now;
        var inFlight = new List<(double Arrives, TimedPose Pose)>();
        for (var end = _now + seconds; _now < end;)
        {
            // Within a frame the order is send, deliver, sample, so a pose arriving in this frame
            // already counts for the position drawn in it.
            _now += Frame;
            while (nextSend <= _now)
            {
                // Arrival goes by the true send time and only the stamp is skewed, so a skew looks
                // like a different sender clock and not like a longer transit.
                if (path(nextSend) is { } x) inFlight.Add((nextSend + Transit, At(nextSend + clockSkew, x)));
                nextSend += Interval;
            }
            // ToList copies the matches first, because the loop removes from inFlight. Poses still
            // under way when Run ends are lost with this local list.
            foreach (var p in inFlight.Where(p => p.Arrives <= _now).ToList())
            {
                _poses.Add(p.Pose, _now);
                inFlight.Remove(p);
            }
            // A frame for which Sample returns false adds nothing, so the list can be shorter than
            // the number of frames run.
            if (_poses.Sample(_now, Frame, out var position, out _)) drawn.Add(position.X);
        }
        return drawn;
    }

    [Fact]
    public void A_teleport_is_taken_in_one_frame_at_its_own_time_and_never_glided_across()
    {
        _poses.Reset(Vector3.Zero, Quaternion.Identity);
        var teleportAt = _now + 1.0;
        var drawn = Run(2.0, t => t < teleportAt ? 0f : 50f);

        Assert.All(drawn, x => Assert.True(x == 0f || x == 50f, $"drawn at {x}"));
        Assert.Equal(50f, drawn[^1]);
    }

    [Fact]
    public void After_a_rest_the_walk_starts_when_it_started_instead_of_gliding_across_the_rest()
    {
        _poses.Reset(Vector3.Zero, Quaternion.Identity);
        var start = _now + 2.0;
        var drawn = Run(2.5, t => t < start ? 0f : 4f * (float)(t - start));

        // The walker stood for two seconds: until shortly before it set off the copy stands too.
        var framesStill = drawn.TakeWhile(x => x == 0f).Count();
        Assert.InRange(framesStill * Frame, 1.9, 2.3);
        Assert.True(drawn.Zip(drawn.Skip(1)).All(p => p.Second - p.First < 4f * Frame + 0.01f), "a frame stepped faster than the walk");
    }

    [Fact]
    public void When_poses_stop_the_motion_is_carried_on_only_a_little_then_held()
    {
        _poses.Reset(Vector3.Zero, Quaternion.Identity);
        var silentFrom = _now + 1.0;
        var lastSent = 0f;
        // The path notes each x it hands out, so lastSent ends as the last position sent before
        // the silence.
        var drawn = Run(3.0, t => t < silentFrom ? lastSent = 4f * (float)t : null);

        Assert.InRange(drawn[^1], lastSent, lastSent + 4f * (float)_poses.MaxExtrapolation + 0.05f);
        // These frames lie 29 apart, nearly half a second, so equal values show that the copy
        // stands still and is not creeping on.
        Assert.Equal(drawn[^1], drawn[^30]);
    }

    [Fact]
    public void Stamps_that_wrap_past_sixty_five_seconds_keep_the_order_of_sending()
    {
        _now = 65.0;
        _poses.Reset(Vector3.Zero, Quaternion.Identity);
        var drawn = Run(2.0, t => 4f * (float)(t - 65.0));

        Assert.True(drawn.Zip(drawn.Skip(1)).All(p => p.Second >= p.First), "went backwards across the wrap");
        // The walk ends near 8 m; the lower bound of 7.2 m lets the copy trail by 0.2 s.
        Assert.InRange(drawn[^1], 4f * (2.0f - 0.2f), 4f * 2.0f);
    }

    [Fact]
    public void The_delay_grows_with_the_jitter_it_measures_and_stays_inside_its_bound()
    {
        _poses.Reset(Vector3.Zero, Quaternion.Identity);
        var random = new Random(3);
        for (var i = 0; i < 300; i++)
        {
            var sent = _now + i * Interval;
            // Poses are added in sending order, but with up to 0.08 s of random lateness against a
            // 0.033 s interval, an arrival time can lie before the previous one.
            _poses.Add(At(sent, i * 0.1f), sent + Transit + random.NextDouble() * 0.08);
        }

        // The fixed transit must not count as jitter, only the spread of nearly 0.08 s. The target
        // delay then has to reach at least 0.033 + 0.07 = 0.103 s.
        Assert.InRange(_poses.Jitter, 0.07, 0.08);
        Assert.InRange(_poses.TargetDelay, Interval + 0.07, _poses.MaxDelay);
    }

    [Theory]
    [InlineData(20.0)]
    [InlineData(-5.0)]
    public void A_pose_stamped_far_from_the_senders_clock_is_dropped_until_the_sender_has_plainly_restarted(double skew)
    {
        _poses.Reset(Vector3.Zero, Quaternion.Identity);
        Run(1.0, t => 1f);
        // One stray pose at x = 9, so any trace of it would show as a value other than 1.
        _poses.Add(At(_now + skew, 9f), _now);
        var drawn = Run(0.5, t => 1f);
        Assert.All(drawn, x => Assert.Equal(1f, x));

        // A sender whose clock now reads differently for good is followed again, after a short wait.
        var after = Run(2.0, t => 2f, clockSkew: skew);
        // The first frame comes 0.017 s into this Run, before its first pose can arrive after 0.05
        // s, so the old position must still be drawn.
        Assert.Equal(1f, after[0]);
        Assert.Equal(2f, after[^1]);
    }
}
