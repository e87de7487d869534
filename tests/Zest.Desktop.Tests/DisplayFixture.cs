using System.Diagnostics;

namespace Zest.Desktop.Tests;

/// <summary>
/// An X display for the tests that draw: <c>DISPLAY</c> when it is set, else an <c>Xvfb</c> of our own when it is
/// on PATH. Without either the drawing tests are skipped, unless <c>ZEST_REQUIRE_DISPLAY=1</c>, which makes a
/// missing display a failure.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _server;

    public DisplayFixture()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            Display = display;
            return;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Problem = "no DISPLAY is set and Xvfb is not on PATH";
            return;
        }
        // -displayfd makes the server pick a free display and print its number once it accepts clients.
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
        try
        {
            _server = Process.Start(start);
            _server?.StandardError.ReadToEndAsync();
            var number = _server?.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(number)) Problem = "Xvfb started but reported no display";
            else Display = ":" + number.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Problem = $"Xvfb could not start: {e.Message}";
        }
    }

    public static bool Required => Environment.GetEnvironmentVariable("ZEST_REQUIRE_DISPLAY") == "1";

    /// <summary>The display to draw on, or null when there is none.</summary>
    public string? Display { get; }

    public string? Problem { get; }

    /// <summary>Skips the calling test when there is no display, or fails it when a display is required.</summary>
    public string RequireDisplay()
    {
        if (Display is not null) return Display;
        if (Required) Assert.Fail($"ZEST_REQUIRE_DISPLAY=1 but there is no display: {Problem}");
        Skip.If(true, $"no display: {Problem}");
        return "";
    }

    public void Dispose()
    {
        if (_server is null) return;
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit();
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Display";
}
