/*
 * Copies the service unit from the repository's deploy folder, points it at the executable in the
 * test's output folder and has systemd-analyze verify it. The test is skipped where that tool is
 * not installed.
 */
using System.Diagnostics;

namespace Zest.Desktop.Tests.Hosting;

/// <summary>The systemd unit in deploy/ is one systemd accepts.</summary>
public class DeploymentTests
{
    private static readonly string Deploy = Path.Combine(RepositoryRoot(), "deploy");

    [SkippableFact]
    public void The_systemd_unit_passes_systemd_analyze_verify()
    {
        var analyze = new[] { "/usr/bin/systemd-analyze", "/bin/systemd-analyze" }.FirstOrDefault(File.Exists);
        Skip.If(analyze is null, "systemd-analyze is not installed (.ci/run installs systemd)");

        // The unit runs the app where the README installs it; here that is this build's own executable.
        using var folder = new TempFolder();
        // The copy keeps its file name: systemd takes the unit's type from the suffix, and the
        // last check searches for this name.
        var unit = Path.Combine(folder.Path, "zest.service");
        var executable = Path.Combine(AppContext.BaseDirectory, "zest");
        File.WriteAllText(unit, File.ReadAllText(Path.Combine(Deploy, "zest.service")).Replace("/opt/zest/zest", executable, StringComparison.Ordinal));

        var start = new ProcessStartInfo(analyze!, ["verify", unit]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        // Standard error is read in the background while standard output is read to its end;
        // otherwise a full pipe on one could block the tool and the test together.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000));
        Assert.True(process.ExitCode == 0, $"{output}\n{errors.Result}");
        // The tool can print a warning about the unit and still exit with 0, so a mention of it
        // fails too.
        Assert.DoesNotContain("zest.service", errors.Result);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the output folder to the first folder holding the solution file; Parent is
        // null above the drive's root, which ends the loop.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zest.slnx"))) return folder.FullName;
        }

        throw new InvalidOperationException("The repository root (Zest.slnx) is not above the test's folder.");
    }
}
