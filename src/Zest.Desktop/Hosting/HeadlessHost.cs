using System.Diagnostics;

namespace Zest.Desktop.Hosting;

using Zest.Desktop.CommandLine;
using Zest.Desktop.DevConsole;
using Zest.Desktop.FrontEnd;
using Zest.Desktop.Stats;
using Zest.Engine;

/// <summary>
/// Runs the game loop with no window: frames of 1/60 s (1/N s with <c>--fps N</c>), paced to as many a second
/// of real time, until the game quits, <c>--frames</c> are done or the stop token fires.
/// </summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    // Further behind than this, the loop stops trying to catch up and paces from now.
    private const double MaximumLagSeconds = 0.25;

    public static int Run(LaunchOptions options, CancellationToken stop, IReadOnlyList<ILogSink>? logSinks = null)
    {
        using var session = new GameSession(options, new HeadlessConsoleHost(), logSinks);
        session.AddLayers(FrontEndLayers.Create(new FrontEndContext(session.Engine, options, session.Console)));
        var frameSeconds = options.FrameRate is { } rate ? 1f / rate : FrameSeconds;
        using var stats = new StatsRecorder(session.Engine, options.StatsFile);
        var clock = Stopwatch.StartNew();
        var due = 0.0;
        var frameStart = 0.0;
        while (!stop.IsCancellationRequested && !session.QuitRequested)
        {
            session.BeforeFrame();
            session.Tick(frameSeconds);
            var updated = clock.Elapsed.TotalSeconds;
            session.AfterFrame(frameSeconds);
            // Nothing is drawn; the frame's figures are the game's update and its own (paced) length.
            stats.Frame(frameSeconds, updated - frameStart, 0, 0, 0);
            if (options.Frames is { } frames && session.Frames >= frames) break;

            due += frameSeconds;
            var ahead = due - clock.Elapsed.TotalSeconds;
            if (ahead > 0) stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(ahead));
            else if (ahead < -MaximumLagSeconds) due = clock.Elapsed.TotalSeconds;
            frameStart = clock.Elapsed.TotalSeconds;
        }
        return 0;
    }
}
