using System.Diagnostics;

namespace Zest.Desktop.Tests;

/// <summary>What a run of the real <c>zest</c> executable printed and returned.</summary>
public sealed record ZestRun(int ExitCode, string Output, string Errors);

/// <summary>
/// Starts the built <c>zest</c> program (copied beside the tests) as its own process, with its settings kept in
/// a folder of the test's, and waits for it to end.
/// </summary>
public static class ZestProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);

    public static ZestRun Run(string configFolder, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var process = Start(configFolder, environment, args);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        WaitForExit(process, args);
        return new ZestRun(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts zest and leaves reading its output to the caller.</summary>
    public static Process Start(string configFolder, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "zest.dll");
        Assert.True(File.Exists(program), $"the zest program is not beside the tests: {program}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = configFolder,
        };
        start.ArgumentList.Add(program);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["XDG_CONFIG_HOME"] = configFolder;
        // The default services of a test's game live on free ports of their own, never on a running copy's.
        var (http, relay) = FreePorts.ServicesPair();
        start.Environment["ZEST_SERVICES_PORT"] = http.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["ZEST_RELAY_PORT"] = relay.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (environment is not null)
        {
            foreach (var (key, value) in environment) start.Environment[key] = value;
        }

        return Process.Start(start) ?? throw new InvalidOperationException("zest did not start");
    }

    public static void WaitForExit(Process process, IEnumerable<string> args)
    {
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"zest {string.Join(' ', args)} did not end within {Limit.TotalSeconds} s");
        }
        process.WaitForExit();
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
