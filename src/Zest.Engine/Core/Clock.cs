namespace Zest.Engine;

/// <summary>
/// Game and real time of one engine. The caller drives it through <see cref="Engine.Tick"/>;
/// nothing here reads the wall clock.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Game seconds since start (scaled by <see cref="TimeScale"/>).</summary>
    public double Time { get; private set; }

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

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

    /// <summary>The step that hooks should integrate over: the fixed step inside fixed hooks, else the frame.</summary>
    public float StepDeltaTime => InFixedStep ? _fixedDeltaTime : DeltaTime;

    internal void Advance(float realSeconds)
    {
        if (!(realSeconds >= 0f) || !float.IsFinite(realSeconds)) realSeconds = 0f;
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * _timeScale;
        RealTime += realSeconds;
        Time += DeltaTime;
    }
}
