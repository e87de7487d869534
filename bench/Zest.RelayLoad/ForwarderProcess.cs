/*
 * Starts the program again as a separate forwarder process and talks to it over its standard
 * streams. Start waits for the line that tells the port, then reads the credentials the child
 * wrote, or makes them up for the raw kind. After that a line sent to the child asks for its
 * allocated bytes, and Dispose closes its input to end it and deletes the credentials file.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Zest.RelayLoad;

/// <summary>The forwarder of a load case, started as a process of its own (pinned with taskset when cores are given).</summary>
internal sealed class ForwarderProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _credentialsPath;
    private readonly string[][] _credentials;

    private ForwarderProcess(Process process, int port, string credentialsPath, string[][] credentials)
    {
        _process = process;
        Port = port;
        _credentialsPath = credentialsPath;
        _credentials = credentials;
    }

    public int Port { get; }

    /// <summary>CPU time the forwarder has used so far, user and system.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            // Process keeps the figures it has read, so without this a later reading could repeat
            // an earlier one.
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>
    /// In the returned array, 0 is the allocation id, 1 the key, and 2 + p the connection data of
    /// player p, the host being player 0.
    /// </summary>
    public string[] Credentials(int match) => _credentials[match];

    /// <summary>Bytes the forwarder's process has allocated since it started.</summary>
    public long AllocatedBytes()
    {
        // One line out, one line back: the child answers any line, whatever its text. Calls must
        // not overlap, or answers would be mixed up.
        _process.StandardInput.WriteLine("allocated");
        _process.StandardInput.Flush();
        return long.Parse(_process.StandardOutput.ReadLine() ?? "0", CultureInfo.InvariantCulture);
    }

    public static ForwarderProcess Start(LoadCase @case, int players)
    {
        var path = Path.Combine(Path.GetTempPath(), $"zest-relay-load-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        var start = new ProcessStartInfo { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        var self = Environment.ProcessPath!;
        var arguments = new List<string>();
        if (@case.Cores is { } cores)
        {
            // taskset replaces itself with the command it is given, so the process held here is
            // the forwarder and its CPU time is the right one.
            start.FileName = "taskset";
            arguments.AddRange(["-c", cores, self]);
        }
        else
        {
            start.FileName = self;
        }

        // When the program runs under the dotnet host, the process path is the host's, which needs
        // the assembly as its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") arguments.Add(typeof(ForwarderProcess).Assembly.Location);
        arguments.AddRange(["forwarder", @case.Kind, @case.Threads.ToString(CultureInfo.InvariantCulture),
            @case.Matches.ToString(CultureInfo.InvariantCulture), players.ToString(CultureInfo.InvariantCulture), path]);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new IOException("The forwarder did not start.");
        // Blocks until the child prints "ready" and its port. The child closes the credentials
        // file before that line, so the file is complete when it is read below.
        var ready = process.StandardOutput.ReadLine() ?? throw new IOException("The forwarder ended before it was ready.");
        var port = int.Parse(ready.Split(' ')[1], CultureInfo.InvariantCulture);
        var credentials = @case.Kind == "raw"
            ? Enumerable.Range(0, @case.Matches).Select(_ => RawCredentials(players)).ToArray()
            : File.ReadAllLines(path).Select(l => l.Split(' ')).ToArray();
        return new ForwarderProcess(process, port, path, credentials);
    }

    /// <summary>
    /// The child's loop ends when its input closes; it gets 5 s before it is killed. The file is
    /// deleted even if that throws, and deleting one that the raw kind did not write does no harm.
    /// </summary>
    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000)) _process.Kill();
        }
        finally
        {
            _process.Dispose();
            File.Delete(_credentialsPath);
        }
    }

    /// <summary>The raw anchor checks nothing, so any credentials of the right shape do.</summary>
    private static string[] RawCredentials(int players)
    {
        var parts = new List<string>
        {
            Convert.ToBase64String(Guid.NewGuid().ToByteArray(bigEndian: true)),
            Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        };
        // With 16 players this gives 18 parts, the same layout as a line of the relay's file.
        for (var p = 0; p < players; p++) parts.Add(Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)));
        return parts.ToArray();
    }
}
