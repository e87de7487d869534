namespace Zest.Desktop.Stats;

using Zest.Engine;
using Zest.Engine.Diagnostics;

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
    private readonly double[] _lap = new double[FrameTimings.StageCount];
    private readonly double[] _stages = new double[FrameTimings.StageCount];
    private int _frames;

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
        _engine.Timings.Add(FrameStage.Drawing, drawSeconds);
        _engine.Timings.Take(_lap);
        for (var i = 0; i < _lap.Length; i++) _stages[i] += _lap[i];
        _frames++;
        if (!_stats.Record(seconds, updateSeconds, drawSeconds, drawCalls, objectsDrawn, Environment.CpuUsage.TotalTime.TotalSeconds, 0, -1,
                _engine.Quality.QualityLevel, GC.GetAllocatedBytesForCurrentThread()))
            return;
        var sample = MatchFigures.Apply(_engine, _stats.Last!.Value with { Stages = TakeStages() });
        _show?.Invoke(sample);
        if (_file?.Write(sample) is { } error) _engine.Log.Error(error);
    }

    private StageTimes TakeStages()
    {
        double Ms(FrameStage stage) => _stages[(int)stage] / Math.Max(1, _frames) * 1000;
        var stages = new StageTimes(Ms(FrameStage.Input), Ms(FrameStage.Ui), Ms(FrameStage.Network), Ms(FrameStage.Scripts), Ms(FrameStage.Physics),
            Ms(FrameStage.Animation), Ms(FrameStage.Drawing));
        Array.Clear(_stages);
        _frames = 0;
        return stages;
    }

    public void Dispose() => _file?.Dispose();
}
