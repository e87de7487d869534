using System.Diagnostics;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>The processes of one end-to-end test, their scripts and dumps in one folder, all ended afterwards.</summary>
public sealed class ZestProcesses : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);

    private readonly List<RunningZest> _processes = new();

    public TempFolder Folder { get; } = new();

    /// <summary>Starts zest with its settings in a folder of its own (or <paramref name="config"/>, shared by several).</summary>
    public RunningZest Start(string name, IReadOnlyDictionary<string, string>? environment, string? config, params string[] args)
    {
        config ??= Path.Combine(Folder.Path, name);
        Directory.CreateDirectory(config);
        var process = RunningZest.Start(name, config, environment, args);
        _processes.Add(process);
        return process;
    }

    public string Script(string name, params string[] lines) => Folder.Write(name, string.Join('\n', lines));

    public string Describe() => string.Join('\n', _processes.Select(p => p.Describe()));

    /// <summary>Waits until <paramref name="path"/> exists, or the writer ends, or the limit passes.</summary>
    public static bool WaitForFile(string path, RunningZest writer)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Limit && !writer.HasExited)
        {
            if (File.Exists(path)) return true;
            writer.WaitForExit(TimeSpan.FromMilliseconds(100));
        }
        return File.Exists(path);
    }

    /// <summary>Waits until the file holds <paramref name="text"/>; false when the limit passes first.</summary>
    public static bool WaitForText(string path, string text, TimeSpan limit)
    {
        using var watcher = new FileSystemWatcher(Path.GetDirectoryName(path)!, Path.GetFileName(path));
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (File.Exists(path) && ReadShared(path).Contains(text, StringComparison.Ordinal)) return true;
            // Wakes at the next write to the file (or after a second, should a change slip between read and wait).
            watcher.WaitForChanged(WatcherChangeTypes.Changed | WatcherChangeTypes.Created, TimeSpan.FromSeconds(1));
        }
        return false;
    }

    public static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    public void Dispose()
    {
        foreach (var process in _processes) process.Dispose();
        Folder.Dispose();
    }
}
