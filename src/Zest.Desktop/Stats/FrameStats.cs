namespace Zest.Desktop.Stats;

/// <summary>
/// Adds up each frame's figures and closes a <see cref="FrameSample"/> once at least a second of frames has
/// passed, then starts again. Time comes in as the frames' own durations, so it is driven by hand in tests.
/// </summary>
public sealed class FrameStats
{
    public const double SampleSeconds = 1.0;

    private double _elapsed;
    private double _total;
    private int _frames;
    private double _frameSum;
    private double _updateSum;
    private double _drawSum;
    private double _drawCallSum;
    private double _objectSum;
    private double _cpuAtStart = double.NaN;
    private long _allocatedAtStart = -1;

    /// <summary>The last closed sample; null until the first second is over.</summary>
    public FrameSample? Last { get; private set; }

    /// <summary>
    /// Records one frame. <paramref name="cpuSeconds"/> is the process's CPU time so far and
    /// <paramref name="allocatedBytes"/> the main thread's allocations so far. Returns true when this frame closed
    /// a sample (now in <see cref="Last"/>).
    /// </summary>
    public bool Record(double frameSeconds, double updateSeconds, double drawSeconds, int drawCalls, int objectsDrawn,
        double cpuSeconds, int players, double roundTripMs, int qualityLevel, long allocatedBytes = 0)
    {
        if (double.IsNaN(_cpuAtStart)) _cpuAtStart = cpuSeconds;
        if (_allocatedAtStart < 0) _allocatedAtStart = allocatedBytes;
        if (!double.IsFinite(frameSeconds) || frameSeconds < 0) frameSeconds = 0;
        _frames++;
        _elapsed += frameSeconds;
        _frameSum += frameSeconds;
        _updateSum += Math.Max(0, updateSeconds);
        _drawSum += Math.Max(0, drawSeconds);
        _drawCallSum += drawCalls;
        _objectSum += objectsDrawn;
        if (_elapsed < SampleSeconds) return false;

        _total += _elapsed;
        var n = (double)_frames;
        Last = new FrameSample(
            Seconds: _total,
            Frames: _frames,
            Fps: _frames / _elapsed,
            FrameMs: _frameSum / n * 1000,
            UpdateMs: _updateSum / n * 1000,
            DrawMs: _drawSum / n * 1000,
            CpuMsPerFrame: Math.Max(0, cpuSeconds - _cpuAtStart) / n * 1000,
            DrawCalls: _drawCallSum / n,
            ObjectsDrawn: _objectSum / n,
            Players: players,
            RoundTripMs: roundTripMs,
            QualityLevel: qualityLevel,
            AllocatedBytesPerFrame: Math.Max(0, allocatedBytes - _allocatedAtStart) / n);
        _elapsed = _frameSum = _updateSum = _drawSum = _drawCallSum = _objectSum = 0;
        _frames = 0;
        _cpuAtStart = cpuSeconds;
        _allocatedAtStart = allocatedBytes;
        return true;
    }
}
