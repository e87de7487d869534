/*
 * Runs the serve command as a child process and checks both ways it can end: stopped by a signal
 * after a normal start, or refused because of a bad option. The first test reads output up to the
 * line saying the services run, and only then sends the signal.
 */
using System.Runtime.InteropServices;

namespace Zest.Desktop.Tests;

/// <summary><c>zest serve</c> hands its arguments to the online services and stops them cleanly on a termination request.</summary>
public partial class ServeCommandTests
{
    private const int TerminationSignal = 15;

    [SkippableFact]
    public async Task Serve_runs_the_services_until_asked_to_stop_then_shuts_them_down()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "needs POSIX signals");
        using var folder = new TempFolder();
        // Port 0 is the sockets convention for a free port picked by the system, which avoids
        // clashes with other running programs.
        string[] args = ["serve", "--http-port", "0", "--relay-port", "0"];
        using var process = ZestProcess.Start(folder.Path, null, args);
        // Reading errors starts at once, so a full pipe cannot block the child while the test
        // waits on its standard output.
        var errors = process.StandardError.ReadToEndAsync();

        var seen = new List<string>();
        // ReadLine gives null once the child closes its output, so an early exit ends the loop and
        // the assertion below shows the lines seen.
        for (var line = process.StandardOutput.ReadLine(); line is not null; line = process.StandardOutput.ReadLine())
        {
            seen.Add(line);
            if (line.StartsWith("Online services running", StringComparison.Ordinal)) break;
        }
        Assert.True(seen.Count > 0 && seen[^1].StartsWith("Online services running", StringComparison.Ordinal), string.Join('\n', seen));

        // kill returns 0 when the signal was sent and -1 on failure.
        Assert.Equal(0, Kill(process.Id, TerminationSignal));
        var rest = await process.StandardOutput.ReadToEndAsync();
        ZestProcess.WaitForExit(process, args);

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {rest}\n{await errors}");
        Assert.Contains("Online services stopped.", rest);
    }

    [Fact]
    public void Serve_with_a_bad_option_prints_its_usage_and_fails()
    {
        using var folder = new TempFolder();

        var run = ZestProcess.Run(folder.Path, null, "serve", "--colour", "blue");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: zest serve", run.Output);
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
