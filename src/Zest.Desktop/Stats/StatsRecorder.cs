namespace Zest.Desktop.Stats;

using Zest.Engine;

/// <summary>
/// One host's frame figures: each frame goes into <see cref="FrameStats"/>; once a second the sample gets the
/// match's figures, goes to the readout (when there is one) and to the <c>--stats-file</c> (when asked for). The
/// window and the headless loop both record through it, so a headless run writes its file too.
/// </summary>
internal sealed class StatsRecorder : IDisposable
{
    private readonly Engine _engine;
    private readonly FrameStats _stats = new();
    private readonly StatsFile? _file;
    private readonly Action<FrameSample>? _show;

    public StatsRecorder(Engine engine, string? path, Action<FrameSample>? show = null)
    {
        _engine = engine;
        _show = show;
        if (path is null) return;
        _file = StatsFile.Open(path, out var error);
        if (error is not null) engine.Log.Error(error);
        else engine.Log.Info($"Frame figures are written to {Path.GetFullPath(path)} once a second.");
    }

    public void Frame(double seconds, double updateSeconds, double drawSeconds, int drawCalls, int objectsDrawn)
    {
        if (!_stats.Record(seconds, updateSeconds, drawSeconds, drawCalls, objectsDrawn, Environment.CpuUsage.TotalTime.TotalSeconds, 0, -1,
                _engine.Quality.QualityLevel, GC.GetAllocatedBytesForCurrentThread()))
            return;
        var sample = MatchFigures.Apply(_engine, _stats.Last!.Value);
        _show?.Invoke(sample);
        if (_file?.Write(sample) is { } error) _engine.Log.Error(error);
    }

    public void Dispose() => _file?.Dispose();
}
