namespace Zest.Desktop.DevConsole;

using Zest.Engine;
using Zest.Engine.Diagnostics;
using Zest.Engine.UI;
using Zest.Net;

/// <summary>
/// Runs one parsed console command against an engine. <c>wait</c> is the script runner's business.
/// <c>press</c> and <c>type</c> go to <see cref="Press"/> and <see cref="Type"/>, which the part of the front end
/// that owns the on-screen interface sets; without them the commands answer "not available".
/// </summary>
public sealed class ConsoleExecutor
{
    private readonly Engine _engine;
    private readonly IConsoleHost _host;

    public ConsoleExecutor(Engine engine, IConsoleHost host)
    {
        _engine = engine;
        _host = host;
    }

    /// <summary>Clicks the first shown, interactable button whose label or object name is the argument.</summary>
    public Func<string, ConsoleReply>? Press { get; set; }

    /// <summary>Types the text (second argument) into the field named by the first.</summary>
    public Func<string, string, ConsoleReply>? Type { get; set; }

    /// <summary>Puts a finger on the button named by the first argument and keeps it there for the seconds given.</summary>
    public Func<string, float, ConsoleReply>? Hold { get; set; }

    /// <summary>Fingers that <c>hold</c> keeps down while later lines run.</summary>
    public ConsoleHolds Holds { get; } = new();

    public ConsoleReply Execute(ConsoleCommand command)
    {
        // Lines run between frames; what a pressed button awaits must still resume on the main thread.
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_engine.Context);
        try
        {
            return command.Verb switch
            {
                ConsoleVerb.Press => Press?.Invoke(command.Target) ?? ConsoleReply.NotAvailable("press", "no on-screen interface"),
                ConsoleVerb.Type => Type?.Invoke(command.Target, command.Text) ?? ConsoleReply.NotAvailable("type", "no on-screen interface"),
                ConsoleVerb.Touch => ConsoleInput.Touch(_engine, command.Touch, command.FingerId, command.X, command.Y),
                ConsoleVerb.Stick => ConsoleInput.Stick(_engine, command.X, command.Y),
                ConsoleVerb.Key => ConsoleInput.Key(_engine, command.Target),
                ConsoleVerb.Wait => ConsoleReply.Ok($"wait {command.Seconds} s"),
                ConsoleVerb.WaitFor => ConsoleReply.Ok($"waitfor '{command.Text}' up to {command.Seconds} s"),
                ConsoleVerb.WaitFile => ConsoleReply.Ok($"waitfile '{command.Target}' up to {command.Seconds} s"),
                ConsoleVerb.Invoke => ComponentInvoker.Invoke(_engine, command.Target, command.Text),
                ConsoleVerb.Set => ComponentInvoker.Set(_engine, command.Target, command.Field, command.Text),
                ConsoleVerb.Hold => Hold?.Invoke(command.Target, command.Seconds) ?? ConsoleReply.NotAvailable("hold", "no on-screen interface"),
                ConsoleVerb.Screenshot => Screenshot(command.Target),
                ConsoleVerb.Dump => Dump(command.Target),
                ConsoleVerb.Trace => Trace(command.Target, command.Seconds),
                ConsoleVerb.Quit => Quit(),
                ConsoleVerb.CutLink => CutLink(),
                _ => ConsoleReply.Fail($"unknown command {command.Verb}"),
            };
        }
        catch (Exception e)
        {
            // A console line never takes the game down: the failure is its answer.
            return ConsoleReply.Fail($"{command.Verb.ToString().ToLowerInvariant()} failed: {e.Message}");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Counts a finished frame off the fingers held by <c>hold</c>, lifting those whose time is up.</summary>
    public void AfterFrame(float realSeconds) => Holds.AfterFrame(_engine, realSeconds);

    /// <summary>True when a shown text label, on screen or in the world, contains <paramref name="text"/>.</summary>
    public bool IsShown(string text)
    {
        foreach (var label in _engine.FindObjectsOfType<Label>())
        {
            if (label.IsActiveAndEnabled && label.Text.Contains(text, StringComparison.Ordinal)) return true;
        }
        foreach (var label in _engine.FindObjectsOfType<WorldLabel>())
        {
            if (label.IsActiveAndEnabled && label.Text.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private ConsoleReply Screenshot(string path)
    {
        if (!_host.CanDraw) return ConsoleReply.NotAvailable("screenshot", "no window in headless mode");
        _host.RequestScreenshot(Path.GetFullPath(path));
        return ConsoleReply.Ok($"screenshot of this frame goes to {path}");
    }

    private ConsoleReply Dump(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var json = SceneDump.ToJson(_engine);
        // Written whole and renamed, so a reader never sees half a dump.
        var temporary = full + ".tmp";
        File.WriteAllText(temporary, json);
        File.Move(temporary, full, overwrite: true);
        return ConsoleReply.Ok($"dump written to {path}");
    }

    private ConsoleReply Trace(string path, float seconds)
    {
        PlayerTrace.Start(_engine, path, seconds);
        return ConsoleReply.Ok($"tracing the players into {path} for {seconds} s");
    }

    /// <summary>Closes this game's network socket without a word to anybody, as a network that vanished would.</summary>
    private ConsoleReply CutLink()
    {
        var network = _engine.FindObjectOfType<NetworkManager>();
        if (network is not { IsListening: true } || network.Transport is not { } transport)
            return ConsoleReply.NotAvailable("cutlink", "no match is running");
        transport.CutLink();
        return ConsoleReply.Ok("the link was cut");
    }

    private ConsoleReply Quit()
    {
        _engine.Quit();
        return ConsoleReply.Ok("quit");
    }
}
