namespace Zest.Desktop.DevConsole;

using System.Diagnostics;
using System.Globalization;
using Zest.Engine;

/// <summary>
/// Runs console lines frame by frame: before each frame it runs lines until one waits or takes a screenshot
/// (the picture shows the frame as that line leaves it); after each frame it counts
/// the frame's real seconds off the wait. It never sleeps. Bad lines are reported with their number and skipped.
/// A waitfor that sees its text says how long it waited on the wall clock, from the line's start to the end of the
/// frame that showed it, so a script can time a step (the join after "press Find Match", for one).
/// </summary>
public sealed class ScriptRunner
{
    private readonly ConsoleExecutor _executor;
    private readonly Queue<(string Source, int Line, string Text)> _lines = new();
    private float _waitLeft;
    private bool _waiting;

    // Set while a waitfor runs: the text it waits to see and the line that asked.
    private string? _waitText;

    // Set while a waitfile runs: the file it waits for (another process writes it).
    private string? _waitFile;
    private (string Source, int Line) _waitLine;
    private TimeSpan _waitStarted;
    private readonly Func<TimeSpan> _clock;

    /// <param name="clock">The wall clock a waitfor is timed by; a stopwatch started here when not given.</param>
    public ScriptRunner(ConsoleExecutor executor, Func<TimeSpan>? clock = null)
    {
        _executor = executor;
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed;
        }
        _clock = clock;
    }

    /// <summary>Every answer, in order; the host logs them and the in-window console shows them.</summary>
    public event Action<string, ConsoleReply>? Replied;

    /// <summary>True while lines are queued or a wait is running.</summary>
    public bool IsBusy => _waiting || _lines.Count > 0;

    public void Enqueue(string source, IEnumerable<string> lines)
    {
        var number = 0;
        foreach (var line in lines) _lines.Enqueue((source, ++number, line));
    }

    /// <summary>Queues the lines of a script file; a missing or unreadable file is reported and nothing is queued.</summary>
    public bool EnqueueFile(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Replied?.Invoke(path, ConsoleReply.Fail($"cannot read script '{path}': {e.Message}"));
            return false;
        }
        Enqueue(path, lines);
        return true;
    }

    /// <summary>Runs lines until one waits or none are left. Called before the engine's frame.</summary>
    public void BeforeFrame()
    {
        if (_waiting) return;
        while (_lines.Count > 0)
        {
            var (source, number, text) = _lines.Dequeue();
            var parsed = ConsoleParser.Parse(text, number);
            if (parsed.IsEmpty) continue;
            if (parsed.Command is null)
            {
                Replied?.Invoke(source, ConsoleReply.Fail($"line {number}: {parsed.Error}"));
                continue;
            }
            var command = parsed.Command;
            var reply = _executor.Execute(command);
            Replied?.Invoke(source, reply with { Message = $"line {number}: {reply.Message}" });
            // The picture is of the frame as this line leaves it: later lines wait for the next frame.
            if (command.Verb == ConsoleVerb.Screenshot && !reply.IsError) return;
            if (command.Verb is ConsoleVerb.Wait or ConsoleVerb.WaitFor or ConsoleVerb.WaitFile)
            {
                // A wait of 0 still lets one frame pass.
                _waiting = true;
                _waitLeft = command.Seconds;
                _waitText = command.Verb == ConsoleVerb.WaitFor ? command.Text : null;
                _waitFile = command.Verb == ConsoleVerb.WaitFile ? command.Target : null;
                _waitLine = (source, number);
                _waitStarted = _clock();
                return;
            }
        }
    }

    /// <summary>Counts a finished frame off the current wait.</summary>
    public void AfterFrame(float realSeconds)
    {
        _executor.AfterFrame(realSeconds);
        if (!_waiting) return;
        if (_waitText is not null && _executor.IsShown(_waitText))
        {
            var waited = (_clock() - _waitStarted).TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture);
            Replied?.Invoke(_waitLine.Source, ConsoleReply.Ok($"line {_waitLine.Line}: '{_waitText}' is shown after {waited} s"));
            EndWait();
            return;
        }
        if (_waitFile is not null && File.Exists(_waitFile))
        {
            Replied?.Invoke(_waitLine.Source, ConsoleReply.Ok($"line {_waitLine.Line}: '{_waitFile}' is there"));
            EndWait();
            return;
        }
        _waitLeft -= realSeconds;
        // A tolerance keeps float sums of 1/60 from costing an extra frame.
        if (_waitLeft > 1e-4f) return;
        if (_waitText is not null)
            Replied?.Invoke(_waitLine.Source, ConsoleReply.Fail($"line {_waitLine.Line}: '{_waitText}' was not shown in time"));
        if (_waitFile is not null)
            Replied?.Invoke(_waitLine.Source, ConsoleReply.Fail($"line {_waitLine.Line}: '{_waitFile}' did not appear in time"));
        EndWait();
    }

    private void EndWait()
    {
        _waiting = false;
        _waitText = null;
        _waitFile = null;
    }

    /// <summary>Writes replies to the engine's diagnostic log.</summary>
    public void LogRepliesTo(Log log) =>
        Replied += (source, reply) =>
        {
            var message = $"console {Path.GetFileName(source)}: {reply.Message}";
            if (reply.IsError) log.Error(message);
            else log.Info(message);
        };
}
