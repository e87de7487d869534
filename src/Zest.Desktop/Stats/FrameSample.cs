using System.Globalization;

namespace Zest.Desktop.Stats;

/// <summary>
/// The figures of one stretch of frames (about a second): frames per second, mean frame time split into the
/// game's update and the drawing, mean draw calls and objects drawn, the process's CPU time per frame, and in
/// a match the players, the round-trip time, jitter and one-way loss of the link to the host (-1 when not in a
/// match or not known, 0 on the host), and the bytes the main thread allocated per frame.
/// </summary>
public readonly record struct FrameSample(
    double Seconds,
    int Frames,
    double Fps,
    double FrameMs,
    double UpdateMs,
    double DrawMs,
    double CpuMsPerFrame,
    double DrawCalls,
    double ObjectsDrawn,
    int Players,
    double RoundTripMs,
    int QualityLevel,
    double AllocatedBytesPerFrame = 0,
    double JitterMs = -1,
    double LossPercent = -1,
    StageTimes Stages = default)
{
    public const string CsvHeader =
        "seconds,frames,fps,frame_ms,update_ms,draw_ms,cpu_ms_per_frame,draw_calls,objects_drawn,players,rtt_ms,quality,alloc_bytes_per_frame,jitter_ms,loss_pct,"
        + "input_ms,ui_ms,network_ms,scripts_ms,physics_ms,animation_ms,drawing_ms";

    public string ToCsv() => string.Create(CultureInfo.InvariantCulture,
        $"{Seconds:0.000},{Frames},{Fps:0.0},{FrameMs:0.000},{UpdateMs:0.000},{DrawMs:0.000},{CpuMsPerFrame:0.000},{DrawCalls:0.0},{ObjectsDrawn:0.0},{Players},{RoundTripMs:0.0},{QualityLevel},{AllocatedBytesPerFrame:0},{JitterMs:0.0},{LossPercent:0.0},"
        + $"{Stages.InputMs:0.000},{Stages.UiMs:0.000},{Stages.NetworkMs:0.000},{Stages.ScriptsMs:0.000},{Stages.PhysicsMs:0.000},{Stages.AnimationMs:0.000},{Stages.DrawingMs:0.000}");

    /// <summary>The readout's lines.</summary>
    public string ToDisplay()
    {
        var link = JitterMs >= 0
            ? string.Create(CultureInfo.InvariantCulture, $"   rtt {RoundTripMs:0} ms   jitter {JitterMs:0} ms   loss {LossPercent:0.#} %")
            : RoundTripMs >= 0 ? string.Create(CultureInfo.InvariantCulture, $"   rtt {RoundTripMs:0} ms") : "";
        var match = Players > 0 ? $"\nplayers {Players}{link}" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"{Fps:0} fps   {FrameMs:0.00} ms\nupdate {UpdateMs:0.00} ms   draw {DrawMs:0.00} ms\n{Stages.ToDisplay()}\ncpu {CpuMsPerFrame:0.00} ms/frame   alloc {AllocatedBytesPerFrame:0} B/frame\ndraw calls {DrawCalls:0}   objects {ObjectsDrawn:0}{match}\nquality {QualityLevel}   F2 hides");
    }
}

/// <summary>Mean milliseconds per frame of each part of the frame, as the engine (and the front end, for drawing) timed them.</summary>
public readonly record struct StageTimes(double InputMs, double UiMs, double NetworkMs, double ScriptsMs, double PhysicsMs, double AnimationMs,
    double DrawingMs)
{
    public string ToDisplay() => string.Create(CultureInfo.InvariantCulture,
        $"input {InputMs:0.00}  ui {UiMs:0.00}  net {NetworkMs:0.00}  scripts {ScriptsMs:0.00}  physics {PhysicsMs:0.00}  anim {AnimationMs:0.00}  drawing {DrawingMs:0.00} ms");
}
