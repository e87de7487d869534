namespace Zest.Desktop.Tests;

using Zest.Desktop.DevConsole;
using Zest.Engine;

/// <summary>A front end that can draw and keeps the screenshots asked of it.</summary>
public sealed class RecordingConsoleHost : IConsoleHost
{
    public List<string> Screenshots { get; } = new();

    public bool CanDraw => true;

    public void RequestScreenshot(string path) => Screenshots.Add(path);
}

/// <summary>
/// A headless engine with a captured log and a script runner, stepped by hand the way a host runs a frame:
/// console lines, the engine's tick, then the frame's seconds counted off a running wait.
/// </summary>
public sealed class ConsoleHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    public ConsoleHarness(IConsoleHost? host = null)
    {
        Engine = new Engine(new EngineOptions { Seed = 1, LogSinks = [Log] });
        Executor = new ConsoleExecutor(Engine, host ?? new HeadlessConsoleHost());
        Runner = new ScriptRunner(Executor, () => Clock);
        Runner.Replied += (_, reply) => Replies.Add(reply);
    }

    public CapturingLogSink Log { get; } = new();

    public Engine Engine { get; }

    public ConsoleExecutor Executor { get; }

    public ScriptRunner Runner { get; }

    public List<ConsoleReply> Replies { get; } = new();

    /// <summary>The wall clock the runner times a waitfor by; each step moves it on by one frame.</summary>
    public TimeSpan Clock { get; set; }

    public void Script(params string[] lines) => Runner.Enqueue("test", lines);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runner.BeforeFrame();
            Engine.Tick(Frame);
            Clock += TimeSpan.FromSeconds(Frame);
            Runner.AfterFrame(Frame);
        }
    }

    public ConsoleReply ReplyTo(string line)
    {
        var parsed = ConsoleParser.Parse(line, 1);
        Assert.NotNull(parsed.Command);
        return Executor.Execute(parsed.Command);
    }

    public void Dispose() => Engine.Dispose();
}
