namespace Zest.Desktop.Hosting;

/// <summary>
/// <c>zest serve</c>: runs the online services (auth, lobby over HTTP, relay over UDP) without the game.
/// The services' host lives in Zest.Online; until it is part of this build the subcommand says so and fails.
/// </summary>
public static class ServeEntry
{
    public static Task<int> RunAsync(string[] args, TextWriter output, CancellationToken stop)
    {
        _ = args;
        _ = output;
        _ = stop;
        System.Console.Error.WriteLine("zest serve: not available (the online services host is not in this build)");
        return Task.FromResult(2);
    }
}
