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

    public string LogPath { get; private set; }

    public TimeSpan IdleExit { get; }

    /// <summary>The same services for another HTTP port, logging beside this log to "services-PORT.log".</summary>
    public BackgroundServices AtPort(int httpPort)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(LogPath)) ?? ".";
        return new BackgroundServices(_executable, _leadingArguments, Path.Combine(folder, $"services-{httpPort}.log"), IdleExit);
    }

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

    /// <summary>Why the log moved from where it was meant to be, when <see cref="Start"/> had to move it.</summary>
    public string? LogMoved { get; private set; }

    /// <summary>
    /// Starts them; throws an IOException when the program cannot be started at all. Services whose log cannot be
    /// written do not start, and detached they could not say so: a log that cannot be written here moves to a
    /// folder of this user's own (the runtime folder, else a fresh one under the temporary folder), and when none
    /// can be written the IOException says why.
    /// </summary>
    public void Start(int httpPort, int relayPort)
    {
        // Detached, a missing program would fail unseen in the forked child; say so here.
        if (Path.IsPathRooted(_executable) && !File.Exists(_executable))
            throw new IOException($"The online services could not be started: there is no program at {_executable}.");
        PrepareLog();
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

    /// <summary>Makes sure <see cref="LogPath"/> can be written, moving it as <see cref="Start"/> says; the caller may read its length after.</summary>
    public void PrepareLog()
    {
        if (CanAppend(LogPath, out var problem)) return;
        var name = Path.GetFileName(LogPath);
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var tried = new List<string> { $"{LogPath} ({problem})" };
        foreach (var folder in Folders(runtime))
        {
            var moved = Path.Combine(folder, name);
            if (CanAppend(moved, out var movedProblem))
            {
                LogMoved = $"the log {LogPath} cannot be written ({problem}); the services log to {moved}";
                LogPath = moved;
                return;
            }
            tried.Add($"{moved} ({movedProblem})");
        }
        throw new IOException($"The online services could not be started: no log of theirs can be written: {string.Join("; ", tried)}.");
    }

    /// <summary>Folders of this user's own for a log that cannot go beside the profiles, in the order tried.</summary>
    private static IEnumerable<string> Folders(string? runtime)
    {
        if (!string.IsNullOrEmpty(runtime)) yield return Path.Combine(runtime, "zest");
        DirectoryInfo? fresh = null;
        try
        {
            // A new folder of a name nobody could guess, readable by this user only.
            fresh = Directory.CreateTempSubdirectory("zest-services-");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No temporary folder either.
        }
        if (fresh is not null) yield return fresh.FullName;
    }

    private static bool CanAppend(string path, out string? problem)
    {
        problem = null;
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return false;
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
