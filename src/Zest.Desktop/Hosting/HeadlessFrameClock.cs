namespace Zest.Desktop.Hosting;

/// <summary>
/// Sizes and paces the headless loop's frames. On schedule every frame is the nominal length and the loop waits out
/// the rest of it. On a machine too busy to keep up, a frame that starts more than a frame late also covers the time
/// the loop fell behind (up to <see cref="MaximumFrameSeconds"/>), so the game's clock keeps to real time, as a
/// window's does, instead of running slow: two headless games on one overloaded machine stay in step with each other.
/// Further behind than <see cref="MaximumLagSeconds"/> (a stall), the time is given up and the schedule starts again
/// from now, so a stall is not followed by a rush.
/// </summary>
internal sealed class HeadlessFrameClock
{
    /// <summary>The longest frame a catch-up makes: past it, physics and timers would take too big a step at once.</summary>
    public const double MaximumFrameSeconds = 0.1;

    public const double MaximumLagSeconds = 0.25;

    private readonly double _frameSeconds;
    private readonly bool _catchUp;
    private readonly Func<double> _now;
    private readonly Action<TimeSpan> _wait;

    // The real time by which the game time played so far is due.
    private double _due;

    /// <param name="catchUp">False keeps every frame at the nominal length (a run that counts frames).</param>
    public HeadlessFrameClock(double frameSeconds, bool catchUp, Func<double> now, Action<TimeSpan> wait)
    {
        _frameSeconds = frameSeconds;
        _catchUp = catchUp;
        _now = now;
        _wait = wait;
        _due = now();
    }

    /// <summary>The length of the frame about to run.</summary>
    public float NextFrame()
    {
        var late = _now() - _due;
        if (late > MaximumLagSeconds)
        {
            _due = _now();
            return (float)_frameSeconds;
        }
        // Within a frame of the schedule the frames keep their length: a wait that woke a little late is made up
        // by the next wait, not by an uneven frame.
        return (float)(_catchUp && late > _frameSeconds ? Math.Min(_frameSeconds + late, MaximumFrameSeconds) : _frameSeconds);
    }

    /// <summary>Counts the frame that ran and waits until it is due.</summary>
    public void EndFrame(float frameSeconds)
    {
        _due += frameSeconds;
        var ahead = _due - _now();
        if (ahead > 0) _wait(TimeSpan.FromSeconds(ahead));
    }
}
