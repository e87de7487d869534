namespace Zest.Engine.Tests;

/// <summary>A headless engine whose log is captured, stepped frame by frame.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(int seed = 1)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, LogSinks = [LogSink] });
    }

    public CapturingLogSink LogSink { get; } = new();

    public Engine Engine { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(int frames = 1, float seconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Engine.Tick(seconds);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds, float frame = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(seconds / frame - 1e-4f);
        Step(frames, frame);
    }

    public void Dispose() => Engine.Dispose();
}
