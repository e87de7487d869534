using Microsoft.Extensions.Logging;

namespace Zest.Online.Hosting;

/// <summary><c>zest serve</c>: runs the online services alone until cancelled (Ctrl-C in the desktop front end).</summary>
public static class ServeCommand
{
    public const int ExitOk = 0;
    public const int ExitCouldNotStart = 1;
    public const int ExitBadArguments = 2;

    public static Task<int> RunAsync(string[] args, TextWriter output, CancellationToken ct) => RunAsync(args, output, ct, started: null);

    /// <summary>As <see cref="RunAsync(string[], TextWriter, CancellationToken)"/>; <paramref name="started"/> is called once the services answer.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, CancellationToken ct, Action<ServicesHost>? started)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);

        // Request logs arrive from Kestrel's threads; each line must come out whole.
        output = TextWriter.Synchronized(output);
        var parsed = ServeArguments.TryParse(args, out var error);
        if (parsed is null)
        {
            if (error is not null)
            {
                await output.WriteLineAsync(error).ConfigureAwait(false);
            }

            await output.WriteLineAsync(ServeArguments.Usage).ConfigureAwait(false);
            return error is null ? ExitOk : ExitBadArguments;
        }

        if (parsed.LogPath is { } logPath)
        {
            StreamWriter file;
            try
            {
                var directory = Path.GetDirectoryName(Path.GetFullPath(logPath));
                if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
                file = new StreamWriter(new FileStream(logPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                await output.WriteLineAsync($"Online services could not start: the log {logPath} cannot be written: {e.Message}").ConfigureAwait(false);
                return ExitCouldNotStart;
            }

            await using (file.ConfigureAwait(false))
            {
                return await RunAsync(parsed, TextWriter.Synchronized(file), ct, started).ConfigureAwait(false);
            }
        }

        return await RunAsync(parsed, output, ct, started).ConfigureAwait(false);
    }

    private static async Task<int> RunAsync(ServeArguments parsed, TextWriter output, CancellationToken ct, Action<ServicesHost>? started)
    {
        using var loggers = LoggerFactory.Create(logging =>
        {
            logging.SetMinimumLevel(LogLevel.Information);

            // Our own request and relay lines carry what matters; the framework only speaks up for problems.
            logging.AddFilter("Microsoft", LogLevel.Warning);
            logging.AddProvider(new TextWriterLoggerProvider(output));
        });

        ServicesHost host;
        try
        {
            host = await ServicesHost.StartAsync(
                new ServicesHostOptions
                {
                    Bind = parsed.Bind,
                    HttpPort = parsed.HttpPort,
                    RelayPort = parsed.RelayPort,
                    RelayPublicAddress = parsed.PublicAddress,
                    Redis = parsed.Redis,
                    RelayReceiveLoops = parsed.RelayLoops ?? Environment.ProcessorCount,
                    RelayNodeCeiling = parsed.RelayCeiling ?? 0,
                    LoggerFactory = loggers,
                },
                ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ArgumentException or OperationCanceledException)
        {
            await output.WriteLineAsync($"Online services could not start (process {Environment.ProcessId}): {e.Message}").ConfigureAwait(false);
            return ExitCouldNotStart;
        }

        await using (host.ConfigureAwait(false))
        {
            await output.WriteLineAsync(
                $"Online services running: HTTP {host.HttpEndpoint} relay udp://{host.RelayEndpoint.Address}:{host.RelayPort} (bound to {host.Bind}), state in {host.StateDescription}; press Ctrl-C to stop.").ConfigureAwait(false);
            await output.WriteLineAsync(parsed.IdleExit is { } idle
                ? $"Process {Environment.ProcessId}; ends by itself after {idle.TotalSeconds:0} s without players or allocations."
                : $"Process {Environment.ProcessId}.").ConfigureAwait(false);
            await output.FlushAsync(CancellationToken.None).ConfigureAwait(false);
            started?.Invoke(host);
            try
            {
                if (parsed.IdleExit is { } limit)
                {
                    await WaitUntilIdle(host, limit, ct).ConfigureAwait(false);
                    await output.WriteLineAsync($"Online services unused for {limit.TotalSeconds:0} s.").ConfigureAwait(false);
                }
                else
                {
                    await Task.Delay(Timeout.Infinite, ct).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
                // Ctrl-C or the caller's stop: fall through to a clean shutdown.
            }

            await output.WriteLineAsync("Online services stopping...").ConfigureAwait(false);
            await host.StopAsync(CancellationToken.None).ConfigureAwait(false);
        }

        await output.WriteLineAsync("Online services stopped.").ConfigureAwait(false);
        return ExitOk;
    }

    private static async Task WaitUntilIdle(ServicesHost host, TimeSpan limit, CancellationToken ct)
    {
        var check = TimeSpan.FromSeconds(Math.Clamp(limit.TotalSeconds / 10, 0.2, 5));
        while (host.IdleFor < limit)
        {
            await Task.Delay(check, ct).ConfigureAwait(false);
        }
    }
}
