using System.Diagnostics;
using System.Text;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// A <c>zest</c> process that runs beside the test (services, a host, a client) until it ends or the test
/// stops it; what it printed is kept for the failure message.
/// </summary>
public sealed class RunningZest : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private bool _frozen;

    private RunningZest(Process process, string name)
    {
        _process = process;
        Name = name;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Name { get; }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    public static RunningZest Start(string name, string configFolder, params string[] args) =>
        Start(name, configFolder, null, args);

    public static RunningZest Start(string name, string configFolder, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var process = ZestProcess.Start(configFolder, environment, args);
        return new RunningZest(process, name);
    }

    /// <summary>Ends this process (and what it started in its own process tree) at once, as a closed window would.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
    }

    /// <summary>Sends a signal (STOP, CONT) to the process, as a phone that freezes an app in the background would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))!;
        kill.WaitForExit();
    }

    /// <summary>
    /// Stops (true) or continues (false) the process where it stands, as a device whose network is cut would look to
    /// the others: it sends and answers nothing meanwhile.
    /// </summary>
    public void Freeze(bool frozen)
    {
        if (_process.HasExited) return;
        Signal(frozen ? "STOP" : "CONT");
        _frozen = frozen;
    }

    /// <summary>Waits for the process to end by itself; false when it is still running after <paramref name="limit"/>.</summary>
    public bool WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) return false;
        _process.WaitForExit();
        return true;
    }

    /// <summary>Waits until the output holds <paramref name="text"/>, or the process ends, or the limit passes.</summary>
    public bool WaitForOutput(string text, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (Output.Contains(text, StringComparison.Ordinal)) return true;
            if (_process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
            _process.WaitForExit(50);
        }
        return false;
    }

    public string Describe() => $"--- {Name} ---\n{Output}";

    public void Dispose()
    {
        try
        {
            if (_frozen) Freeze(false);
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }
}
