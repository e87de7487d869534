using System.Diagnostics;
using Raylib_cs;

namespace Zest.Desktop.Hosting;

using Zest.Desktop.CommandLine;
using Zest.Desktop.DevConsole;
using Zest.Desktop.FrontEnd;
using Zest.Desktop.Rendering;
using Zest.Desktop.Stats;
using Zest.Desktop.Ui;
using Zest.Engine;
using Zest.Engine.Input;
using Zest.Engine.Rendering;

/// <summary>
/// Runs the game in a resizable window (1280×720 unless <c>--size</c> says otherwise) titled "Zest": each frame the layers read their devices, the
/// engine ticks by the real time the last frame took, the scene is drawn from its cameras, the layers draw
/// over it, and a requested screenshot is saved before the frame is shown. Ends when the window is closed,
/// the game quits, the stop token fires or <c>--frames</c> are done (with <c>--screenshot</c>: after saving it).
/// Frames are paced to the quality level's rate (or <c>--fps</c>) here (not inside Raylib), so the frame readout
/// can tell the time spent updating and drawing from the time spent waiting.
/// </summary>
public sealed class WindowHost : IConsoleHost
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string Title = "Zest";

    /// <summary>Shows and hides the frame readout.</summary>
    public const Key StatsKey = Key.F2;

    // A frame that took longer than this (a stall, a debugger stop) counts as this long.
    private const float MaximumFrameSeconds = 0.25f;
    private const float FixedFrameSeconds = 1f / 60f;

    private string? _screenshotPath;

    public bool CanDraw => true;

    public void RequestScreenshot(string path) => _screenshotPath = path;

    public int Run(LaunchOptions options, CancellationToken stop, IReadOnlyList<ILogSink>? logSinks = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window's samples are fixed when it opens: asked for only when the run starts at a level that uses
        // them (a buffer with samples costs the software rasteriser much of their price even when unused).
        var levels = new QualitySettings().Levels;
        var startLevel = levels[Math.Clamp(GameEntry.StartQualityLevel(options), 0, levels.Count - 1)];
        var flags = ConfigFlags.ResizableWindow | (startLevel.Antialiasing > 1 ? ConfigFlags.Msaa4xHint : 0);
        Raylib.SetConfigFlags(flags);
        var (width, height) = options.WindowSize ?? (Width, Height);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            System.Console.Error.WriteLine("zest: could not open a window (is there a display?); try --headless");
            return 1;
        }
        try
        {
            // Escape belongs to the game, not to closing the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            return RunOpen(options, stop, logSinks);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int RunOpen(LaunchOptions options, CancellationToken stop, IReadOnlyList<ILogSink>? logSinks)
    {
        using var session = new GameSession(options, this, logSinks);
        var engine = session.Engine;
        using var renderer = new SceneRenderer();
        if (!renderer.ShaderIsValid) engine.Log.Error("The lit shader did not compile; meshes are drawn unlit.");
        // The console is outside the layer list: it reads the keyboard before any layer and draws over all of them.
        using var overlay = new ConsoleOverlay(session.Script);
        session.AddLayers(FrontEndLayers.Create(new FrontEndContext(engine, options, session.Console, () => overlay.IsOpen)));
        using var statsFont = new UiFont();
        var readout = new StatsOverlay(statsFont) { Shown = options.ShowStats };
        using var stats = new StatsRecorder(engine, options.StatsFile, sample => readout.Update(sample));
        var screenshotFrame = options.ScreenshotPath is null ? (int?)null : options.Frames ?? 1;
        var fixedFrameSeconds = options.FrameRate is { } rate ? 1f / rate : FixedFrameSeconds;
        var exitCode = 0;
        Raylib.SetTargetFPS(0);
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(() => clock.Elapsed.TotalSeconds, t => stop.WaitHandle.WaitOne(t));

        while (!stop.IsCancellationRequested && !session.QuitRequested && !Raylib.WindowShouldClose())
        {
            var frameStart = clock.Elapsed.TotalSeconds;
            engine.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            engine.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());

            // A run that saves frame N steps the game by 1/60 s a frame (1/N s with --fps N), so the picture
            // is the same however fast this machine draws.
            var seconds = screenshotFrame is null ? Raylib.GetFrameTime() : fixedFrameSeconds;
            if (seconds <= 0f || !float.IsFinite(seconds)) seconds = fixedFrameSeconds;
            seconds = MathF.Min(seconds, MaximumFrameSeconds);

            overlay.BeforeTick(engine);
            session.BeforeFrame();
            session.Tick(seconds);
            var updated = clock.Elapsed.TotalSeconds;

            Raylib.BeginDrawing();
            renderer.Draw(engine, session.Layers, engine.Screen.Width, engine.Screen.Height);
            var layers = session.Layers;
            for (var i = 0; i < layers.Count; i++)
                session.Guard(layers[i], "drawing", static (l, e) => l.Draw2D(e, e.Screen.Width, e.Screen.Height));
            readout.Draw(engine.Screen.Width, engine.Screen.Height);
            overlay.Draw2D(engine, engine.Screen.Width, engine.Screen.Height);
            var lastFrame = screenshotFrame is { } n && session.Frames >= n;
            if (lastFrame) exitCode = Save(engine, options.ScreenshotPath!) ? 0 : 1;
            else if (_screenshotPath is { } requested)
            {
                _screenshotPath = null;
                Save(engine, requested);
            }
            Raylib.EndDrawing();
            var drawn = clock.Elapsed.TotalSeconds;

            session.AfterFrame(seconds);
            if (engine.Input.GetKeyDown(StatsKey) && !overlay.IsOpen) readout.Shown = !readout.Shown;
            stats.Frame(seconds, updated - frameStart, drawn - updated, renderer.DrawCalls, renderer.ObjectsDrawn);
            if (lastFrame) break;
            if (screenshotFrame is null && options.Frames is { } frames && session.Frames >= frames) break;
            pacer.EndFrame(engine.Quality.TargetFrameRate);
        }
        return exitCode;
    }

    private static bool Save(Engine engine, string path)
    {
        var error = ScreenCapture.Save(path);
        if (error is null)
        {
            engine.Log.Info($"Screenshot saved to {Path.GetFullPath(path)}");
            return true;
        }
        engine.Log.Error($"Screenshot failed: {error}");
        return false;
    }
}
