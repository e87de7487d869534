namespace Zest.Engine;

/// <summary>
/// Game and real time of one engine. The caller drives it through <see cref="Engine.Tick"/>;
/// nothing here reads the wall clock.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _frameDeltaTime;

    /// <summary>Game seconds since start (scaled by <see cref="TimeScale"/>).</summary>
    public double Time { get; private set; }

    /// <summary>
    /// Game seconds to integrate over: the fixed step inside fixed-step hooks, else the current frame's game seconds.
    /// </summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _frameDeltaTime;

    /// <summary>Game seconds of the current frame, wherever it is read.</summary>
    public float FrameDeltaTime => _frameDeltaTime;

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; private set; }

    /// <summary>Game time at the current fixed step.</summary>
    public double FixedTime { get; internal set; }

    public long FrameCount { get; private set; }

    /// <summary>True while fixed-step hooks run; <see cref="DeltaTime"/> then reads the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0f && float.IsFinite(value) ? value : _fixedDeltaTime;
    }

    /// <summary>Multiplier from real to game time; 0 pauses game time. Negative or NaN values are ignored.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : _timeScale;
    }

    /// <summary>Same as <see cref="DeltaTime"/>.</summary>
    public float StepDeltaTime => DeltaTime;

    internal void Advance(float realSeconds)
    {
        if (!(realSeconds >= 0f) || !float.IsFinite(realSeconds)) realSeconds = 0f;
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        _frameDeltaTime = realSeconds * _timeScale;
        RealTime += realSeconds;
        Time += _frameDeltaTime;
    }
}
