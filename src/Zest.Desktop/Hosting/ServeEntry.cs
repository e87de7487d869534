namespace Zest.Desktop.Hosting;

using Zest.Online.Hosting;

/// <summary>
/// <c>zest serve</c>: runs the online services (auth, lobby over HTTP, relay over UDP) without the game, until
/// Ctrl-C or SIGTERM.
/// </summary>
public static class ServeEntry
{
    public static Task<int> RunAsync(string[] args, TextWriter output, CancellationToken stop) =>
        ServeCommand.RunAsync(args, output, stop);
}
