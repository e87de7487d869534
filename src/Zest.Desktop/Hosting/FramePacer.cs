namespace Zest.Desktop.Hosting;

/// <summary>
/// Ends the window's frames on a schedule at the target rate. The schedule carries from frame to frame, so a wait
/// that wakes early (the system's timed waits count whole milliseconds) is made up in the next frame instead of
/// adding up: a cap of 144 gives 144 frames a second, not 150. A frame more than a whole period late moves the
/// schedule to now, so a stall is not followed by a rush of short frames.
/// </summary>
internal sealed class FramePacer(Func<double> now, Action<TimeSpan> wait)
{
    // When the last frame was due to end; NaN before the first frame at a target rate.
    private double _deadline = double.NaN;
    private int _rate;

    /// <summary>Waits out the rest of the frame at <paramref name="targetRate"/> a second (none when it is not positive).</summary>
    public void EndFrame(int targetRate)
    {
        var time = now();
        if (targetRate <= 0 || targetRate != _rate || double.IsNaN(_deadline))
        {
            _rate = targetRate;
            _deadline = targetRate <= 0 ? double.NaN : time;
            return;
        }
        var period = 1.0 / targetRate;
        var due = _deadline + period;
        if (time - due > period)
        {
            _deadline = time;
            return;
        }
        _deadline = due;
        var left = due - time;
        if (left > 0.0005) wait(TimeSpan.FromSeconds(left));
    }
}
