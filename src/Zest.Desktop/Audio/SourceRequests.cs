namespace Zest.Desktop.Audio;

using Zest.Engine.Audio;

/// <summary>
/// What a sound source asked for since it was last looked at, read from its play and stop counters, so a clip
/// shorter than a frame, already run out in the engine, is still heard once. The device layer and the mixer both
/// read a source through this, so the recording and the speakers follow the same rules.
/// </summary>
internal sealed class SourceRequests
{
    private int _playCount;
    private int _stopCount;

    /// <summary>
    /// <c>Stop</c>: stopped and neither playing nor paused now. <c>Restart</c>: played again and not stopped
    /// after it (a stop followed by a play in one frame restarts, a play followed by a stop does not).
    /// </summary>
    public (bool Restart, bool Stop) Take(AudioSource source)
    {
        var played = _playCount != source.PlayCount;
        var stopped = _stopCount != source.StopCount;
        _playCount = source.PlayCount;
        _stopCount = source.StopCount;
        var stop = stopped && !source.IsPlaying && !source.IsPaused;
        var restart = played && (!stopped || source.IsPlaying || source.IsPaused);
        return (restart, stop);
    }
}
