using System.Diagnostics;

namespace Zest.Desktop.Hosting;

using Zest.Desktop.CommandLine;
using Zest.Desktop.DevConsole;
using Zest.Desktop.FrontEnd;
using Zest.Desktop.Stats;
using Zest.Engine;

/// <summary>
/// Runs the game loop with no window: frames of 1/60 s (1/N s with <c>--fps N</c>), paced to as many a second
/// of real time, until the game quits, <c>--frames</c> are done or the stop token fires. A machine too busy to keep up
/// gets longer frames, so the game's clock keeps to real time (<see cref="HeadlessFrameClock"/>); a run that counts
/// its frames (<c>--frames</c>) keeps them all at the nominal length.
/// </summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(LaunchOptions options, CancellationToken stop, IReadOnlyList<ILogSink>? logSinks = null)
    {
        using var session = new GameSession(options, new HeadlessConsoleHost(), logSinks);
        session.AddLayers(FrontEndLayers.Create(new FrontEndContext(session.Engine, options, session.Console)));
        var nominal = options.FrameRate is { } rate ? 1f / rate : FrameSeconds;
        using var stats = new StatsRecorder(session.Engine, options.StatsFile);
        var clock = Stopwatch.StartNew();
        var frames = new HeadlessFrameClock(nominal, catchUp: options.Frames is null, () => clock.Elapsed.TotalSeconds,
            wait => stop.WaitHandle.WaitOne(wait));
        var frameStart = clock.Elapsed.TotalSeconds;
        while (!stop.IsCancellationRequested && !session.QuitRequested)
        {
            var frameSeconds = frames.NextFrame();
            session.BeforeFrame();
            session.Tick(frameSeconds);
            var updated = clock.Elapsed.TotalSeconds;
            session.AfterFrame(frameSeconds);
            // Nothing is drawn; the frame's figures are the game's update and its own (paced) length.
            stats.Frame(frameSeconds, updated - frameStart, 0, 0, 0);
            if (options.Frames is { } count && session.Frames >= count) break;

            frames.EndFrame(frameSeconds);
            frameStart = clock.Elapsed.TotalSeconds;
        }
        return 0;
    }
}
