namespace Zest.Desktop.Hosting;

using Zest.Desktop.CommandLine;
using Zest.Desktop.DevConsole;
using Zest.Desktop.FrontEnd;
using Zest.Engine;
using Zest.Engine.Settings;
using Zest.Game.Common;

/// <summary>
/// One run of the game, the same for the window and the headless host: the engine with the game's scenes,
/// the first scene loaded, the console and its script, and the front-end layers. The host calls
/// <see cref="BeforeFrame"/>, <see cref="Tick"/> and <see cref="AfterFrame"/> once a frame and draws in between.
/// Disposing it disposes the layers, then the engine (every component gets its destroyed hook).
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly List<IFrontEndLayer> _layers = new();
    private readonly ProfileLock _profileLock;
    private bool _disposed;

    public GameSession(LaunchOptions options, IConsoleHost host, IReadOnlyList<ILogSink>? logSinks = null)
    {
        Options = options;
        Engine = new Engine(new EngineOptions
        {
            Seed = options.Seed ?? Random.Shared.Next(),
            SettingsPath = SettingsStore.DefaultPathFor(options.Profile),
            LogSinks = logSinks?.ToArray() ?? [],
            Timestamp = System.Diagnostics.Stopwatch.GetTimestamp,
            TimestampFrequency = System.Diagnostics.Stopwatch.Frequency,
        });
        if (options.Quality is { } quality) Engine.Quality.Pin(quality);
        if (options.FrameRate is { } rate) Engine.Quality.PinFrameRate(rate);
        // Held for the whole run: a second game on this profile then plays as a player of its own.
        _profileLock = ProfileLock.Take(GameEntry.ProfileLockPathFor(options.Profile));
        if (_profileLock.InUseElsewhere) Engine.Log.Info($"Profile '{options.Profile}' is open in another game; signing in as a separate player for this run.");
        if (Path.GetDirectoryName(SettingsStore.DefaultPathFor(options.Profile)) is { } folder)
            ProfileLeftovers.Clean(folder, DateTime.UtcNow, Engine.Log.Info);
        GameEntry.Configure(Engine, options, _profileLock.InUseElsewhere);
        LoadFirstScene();

        Console = new ConsoleExecutor(Engine, host);
        Script = new ScriptRunner(Console);
        Script.LogRepliesTo(Engine.Log);
        if (options.ExecPath is { } exec) Script.EnqueueFile(exec);
    }

    public LaunchOptions Options { get; }

    public Engine Engine { get; }

    public ConsoleExecutor Console { get; }

    /// <summary>The lines of <c>--exec</c> and of the in-window console, run frame by frame.</summary>
    public ScriptRunner Script { get; }

    public IReadOnlyList<IFrontEndLayer> Layers => _layers;

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>True once the game asked to quit (the console's <c>quit</c>, the game's own quit).</summary>
    public bool QuitRequested => Engine.QuitRequested;

    /// <summary>Adds the front-end layers; the window host calls this once the window is open.</summary>
    public void AddLayers(IEnumerable<IFrontEndLayer> layers) => _layers.AddRange(layers);

    /// <summary>Runs due console lines, then lets each layer read its devices.</summary>
    public void BeforeFrame()
    {
        Script.BeforeFrame();
        foreach (var layer in _layers) Guard(layer, "before the frame", static (l, e) => l.BeforeTick(e));
    }

    public void Tick(float realSeconds)
    {
        Engine.Tick(realSeconds);
        Frames++;
    }

    /// <summary>Counts the frame off a running wait and lets each layer finish the frame.</summary>
    public void AfterFrame(float realSeconds)
    {
        foreach (var layer in _layers) Guard(layer, "after the frame", static (l, e) => l.AfterFrame(e));
        Script.AfterFrame(realSeconds);
    }

    /// <summary>Calls one layer, logging a failure instead of ending the game.</summary>
    public void Guard(IFrontEndLayer layer, string when, Action<IFrontEndLayer, Engine> call)
    {
        try
        {
            call(layer, Engine);
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Front-end layer {layer.GetType().Name} failed {when}: {e.Message}", e);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (var i = _layers.Count - 1; i >= 0; i--)
        {
            try { _layers[i].Dispose(); }
            catch (Exception e) { Engine.Log.Error($"Front-end layer {_layers[i].GetType().Name} failed to close: {e.Message}", e); }
        }
        _layers.Clear();
        Engine.Dispose();
        _profileLock.Dispose();
    }

    private void LoadFirstScene()
    {
        if (Engine.Scenes.FirstScene is not { } first)
        {
            Engine.Log.Warning("No scene is registered; the game starts empty.");
            return;
        }
        if (Options.Scene is { } name)
        {
            if (Engine.Scenes.Exists(name))
            {
                Engine.Scenes.Load(name);
                return;
            }
            var names = string.Join(", ", Engine.Scenes.Registered.OrderBy(r => r.Index).Select(r => $"'{r.Name}'"));
            Engine.Log.Error($"Scene '{name}' is not registered (scenes: {names}); loading '{first.Name}' instead.");
        }
        Engine.Scenes.Load(first.Name);
    }
}
