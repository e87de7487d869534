namespace Zest.Engine.Diagnostics;

/// <summary>The parts of a frame whose time the engine keeps; drawing is the front end's and is added by it.</summary>
public enum FrameStage
{
    Input,
    Ui,
    Network,
    Scripts,
    Physics,
    Animation,
    Drawing,
}

/// <summary>
/// Seconds each part of the frame took, summed over frames until the reader takes them. The engine reads no clock
/// of its own: the host gives it a timestamp source (<see cref="EngineOptions.Timestamp"/>); without one nothing is
/// timed and every figure stays 0.
/// </summary>
public sealed class FrameTimings
{
    public static readonly int StageCount = Enum.GetValues<FrameStage>().Length;

    private readonly Func<long>? _timestamp;
    private readonly double _secondsPerTick;
    private readonly double[] _seconds = new double[StageCount];
    private long _started;

    internal FrameTimings(Func<long>? timestamp, long ticksPerSecond)
    {
        _timestamp = timestamp;
        _secondsPerTick = ticksPerSecond > 0 ? 1.0 / ticksPerSecond : 0;
    }

    /// <summary>True when a timestamp source was given.</summary>
    public bool IsTiming => _timestamp is not null;

    /// <summary>Seconds spent in <paramref name="stage"/> since the last <see cref="Take"/>.</summary>
    public double this[FrameStage stage] => _seconds[(int)stage];

    /// <summary>Adds time the caller measured itself (the front end's drawing).</summary>
    public void Add(FrameStage stage, double seconds)
    {
        if (double.IsFinite(seconds) && seconds > 0) _seconds[(int)stage] += seconds;
    }

    /// <summary>Copies the sums into <paramref name="into"/> (one per stage) and starts again from zero.</summary>
    public void Take(Span<double> into)
    {
        _seconds.AsSpan(0, Math.Min(into.Length, StageCount)).CopyTo(into);
        Array.Clear(_seconds);
    }

    internal void Begin()
    {
        if (_timestamp is not null) _started = _timestamp();
    }

    /// <summary>Charges the time since the last <see cref="Begin"/> or <see cref="Lap"/> to <paramref name="stage"/>.</summary>
    internal void Lap(FrameStage stage)
    {
        if (_timestamp is null) return;
        var now = _timestamp();
        _seconds[(int)stage] += (now - _started) * _secondsPerTick;
        _started = now;
    }
}
