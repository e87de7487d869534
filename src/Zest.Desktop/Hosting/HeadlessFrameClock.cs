namespace Zest.Desktop.Hosting;

/// <summary>
/// Sizes and paces the headless loop's frames. On schedule every frame is the nominal length and the loop waits out
/// the rest of it; a little behind, frames run back to back until the schedule is met again. A machine too busy for
/// that (more than <see cref="MaximumLagSeconds"/> behind without a stall) gets longer frames, up to
/// <see cref="MaximumFrameSeconds"/>, so the game's clock keeps to real time as a window's does instead of running
/// slow, and two headless games on one overloaded machine stay in step. A stall (one frame longer than
/// <see cref="MaximumLagSeconds"/>) is given up: the schedule starts again from now, with no rush after it.
/// </summary>
internal sealed class HeadlessFrameClock
{
    /// <summary>The longest frame a catch-up makes: past it, physics and timers would take too big a step at once.</summary>
    public const double MaximumFrameSeconds = 0.1;

    public const double MaximumLagSeconds = 0.25;

    /// <summary>Further behind than this, the rest is given up: a machine that comes back does not race for long.</summary>
    public const double MaximumBehindSeconds = 1.0;

    private readonly double _frameSeconds;
    private readonly bool _catchUp;
    private readonly Func<double> _now;
    private readonly Action<TimeSpan> _wait;

    // The real time by which the game time played so far is due, and when the last frame began.
    private double _due;
    private double _lastStart;

    /// <param name="catchUp">False keeps every frame at the nominal length (a run that counts frames).</param>
    public HeadlessFrameClock(double frameSeconds, bool catchUp, Func<double> now, Action<TimeSpan> wait)
    {
        _frameSeconds = frameSeconds;
        _catchUp = catchUp;
        _now = now;
        _wait = wait;
        _due = _lastStart = now();
    }

    /// <summary>The length of the frame about to run.</summary>
    public float NextFrame()
    {
        var now = _now();
        var lastFrame = now - _lastStart;
        _lastStart = now;
        var late = now - _due;
        if (late <= MaximumLagSeconds) return (float)_frameSeconds;
        if (!_catchUp || lastFrame > MaximumLagSeconds)
        {
            _due = now;
            return (float)_frameSeconds;
        }
        if (late > MaximumBehindSeconds) _due = now - MaximumBehindSeconds;
        return (float)Math.Min(_frameSeconds + late, MaximumFrameSeconds);
    }

    /// <summary>Counts the frame that ran and waits until it is due.</summary>
    public void EndFrame(float frameSeconds)
    {
        _due += frameSeconds;
        var ahead = _due - _now();
        if (ahead > 0) _wait(TimeSpan.FromSeconds(ahead));
    }
}
