using System.Diagnostics;
using System.Globalization;

namespace Zest.Online.Hosting;

/// <summary>
/// Starts the online services as a process of their own (<c>zest serve</c> of the same executable), detached
/// from the game that starts them, so they outlive it and every other game on the machine keeps them. They log
/// to <see cref="LogPath"/> and end by themselves after <see cref="IdleExit"/> without players or allocations.
/// </summary>
public sealed class BackgroundServices
{
    private const string Setsid = "/usr/bin/setsid";

    private readonly string _executable;
    private readonly IReadOnlyList<string> _leadingArguments;

    /// <param name="executable">The program that runs <c>serve</c> (the game's own executable, or the dotnet host).</param>
    /// <param name="leadingArguments">Arguments before <c>serve</c> (the game's assembly under the dotnet host).</param>
    public BackgroundServices(string executable, IReadOnlyList<string> leadingArguments, string logPath, TimeSpan idleExit)
    {
        _executable = executable;
        _leadingArguments = leadingArguments;
        LogPath = logPath;
        IdleExit = idleExit;
    }

    public string LogPath { get; }

    public TimeSpan IdleExit { get; }

    /// <summary>The command line of the services for these ports, as it is started.</summary>
    public ProcessStartInfo CommandFor(int httpPort, int relayPort)
    {
        var start = new ProcessStartInfo
        {
            UseShellExecute = false,
            // The services must not hold the game's console or pipes: whoever reads them would wait for them.
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(Path.GetFullPath(LogPath)) ?? Environment.CurrentDirectory,
        };
        // A session of their own: Ctrl-C in the game's terminal, or the game's process group ending, leaves them running.
        var detach = OperatingSystem.IsLinux() && File.Exists(Setsid);
        start.FileName = detach ? Setsid : _executable;
        if (detach)
        {
            start.ArgumentList.Add("--fork");
            start.ArgumentList.Add(_executable);
        }
        foreach (var argument in _leadingArguments) start.ArgumentList.Add(argument);
        foreach (var argument in new[]
                 {
                     "serve", "--http-port", httpPort.ToString(CultureInfo.InvariantCulture),
                     "--relay-port", relayPort.ToString(CultureInfo.InvariantCulture),
                     "--log", LogPath, "--idle-exit", ((int)Math.Ceiling(IdleExit.TotalSeconds)).ToString(CultureInfo.InvariantCulture),
                 })
        {
            start.ArgumentList.Add(argument);
        }
        return start;
    }

    /// <summary>Starts them; throws an IOException when the program cannot be started at all.</summary>
    public void Start(int httpPort, int relayPort)
    {
        // Detached, a missing program would fail unseen in the forked child; say so here.
        if (Path.IsPathRooted(_executable) && !File.Exists(_executable))
            throw new IOException($"The online services could not be started: there is no program at {_executable}.");
        var directory = Path.GetDirectoryName(Path.GetFullPath(LogPath));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        Process? process;
        try
        {
            process = Process.Start(CommandFor(httpPort, relayPort));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            throw new IOException($"The online services could not be started as {_executable}: {e.Message}", e);
        }
        if (process is null) throw new IOException($"The online services could not be started as {_executable}.");
        using (process)
        {
            process.StandardInput.Close();
            process.StandardOutput.Close();
            process.StandardError.Close();
        }
    }

    /// <summary>The log's length now, so that later lines can be read alone.</summary>
    public long LogLength()
    {
        try
        {
            return File.Exists(LogPath) ? new FileInfo(LogPath).Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>A line written to the log after <paramref name="from"/> saying the services could not start, if any.</summary>
    public string? FailureSince(long from)
    {
        try
        {
            if (!File.Exists(LogPath)) return null;
            using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (from > stream.Length) from = 0;
            stream.Seek(from, SeekOrigin.Begin);
            using var reader = new StreamReader(stream);
            string? failure = null;
            while (reader.ReadLine() is { } line)
            {
                if (line.Contains("could not start", StringComparison.Ordinal)) failure = line;
            }
            return failure;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
