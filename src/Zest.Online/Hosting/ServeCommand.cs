using Microsoft.Extensions.Logging;
using Zest.Online.CommandLine;

namespace Zest.Online.Hosting;

/// <summary>
/// <c>zest serve</c>: runs the online services alone until asked to stop. The first stop request drains the node
/// (no new players; live relayed matches go on for up to the drain time); a second one ends it at once.
/// </summary>
public static class ServeCommand
{
    public const int ExitOk = 0;
    public const int ExitCouldNotStart = 1;
    public const int ExitBadArguments = 2;

    /// <summary>The command's own lines: bare text for a person at a terminal, JSON like every other entry for a collector.</summary>
    private const string Category = "Zest.Online.Serve";

    /// <param name="stop">The first stop request (Ctrl-C, SIGTERM): drain, then stop.</param>
    /// <param name="started">Called once the services answer.</param>
    /// <param name="now">The second stop request: stop at once, whatever still runs.</param>
    /// <param name="environment">Looks up the ZEST_… variables; the process's environment when null.</param>
    public static async Task<int> RunAsync(string[] args, TextWriter output, CancellationToken stop, Action<ServicesHost>? started = null,
        CancellationToken now = default, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);

        // Request logs arrive from Kestrel's threads; each line must come out whole.
        output = TextWriter.Synchronized(output);
        var parsed = ServeOptionTable.Parse(args, environment ?? Environment.GetEnvironmentVariable);
        if (parsed.HelpRequested)
        {
            await output.WriteLineAsync(ServeOptionTable.Table.Help).ConfigureAwait(false);
            return ExitOk;
        }

        if (parsed.VersionRequested)
        {
            await output.WriteLineAsync(ProgramVersion.Describe(typeof(ServeCommand).Assembly)).ConfigureAwait(false);
            return ExitOk;
        }

        if (parsed.Options is not { } options)
        {
            foreach (var error in parsed.Errors) await output.WriteLineAsync($"zest serve: {error}").ConfigureAwait(false);
            await output.WriteLineAsync($"{ServeOptionTable.UsageLine} (zest serve --help lists the options)").ConfigureAwait(false);
            return ExitBadArguments;
        }

        if (options.LogPath is { } logPath)
        {
            StreamWriter file;
            try
            {
                var directory = Path.GetDirectoryName(Path.GetFullPath(logPath));
                if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
                file = new StreamWriter(AppendOnlyFile.Open(logPath)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                await output.WriteLineAsync($"Online services could not start: the log {logPath} cannot be written: {e.Message}").ConfigureAwait(false);
                return ExitCouldNotStart;
            }

            await using (file.ConfigureAwait(false))
            {
                return await RunAsync(options, TextWriter.Synchronized(file), stop, now, started).ConfigureAwait(false);
            }
        }

        return await RunAsync(options, output, stop, now, started).ConfigureAwait(false);
    }

    private static async Task<int> RunAsync(ServeOptions options, TextWriter output, CancellationToken stop, CancellationToken now, Action<ServicesHost>? started)
    {
        using var loggers = LoggerFactory.Create(logging =>
        {
            logging.SetMinimumLevel(LogLevel.Information);

            // Our own request and relay lines carry what matters; the framework only speaks up for problems.
            logging.AddFilter("Microsoft", LogLevel.Warning);
            logging.AddProvider(options.LogFormat == LogFormat.Json
                ? new JsonLinesLoggerProvider(output)
                : new TextWriterLoggerProvider(output) { BareCategory = Category });
        });
        var log = loggers.CreateLogger(Category);

        // Games of the user who runs these services know them by this key; without it they are taken for another's.
        var ownerKey = OwnerKey.LoadOrCreate(OwnerKey.DefaultPath, out var keyProblem);
        if (keyProblem is not null) await output.WriteLineAsync($"Online services: {keyProblem}; games on this machine will not take them for their own.").ConfigureAwait(false);

        ServicesHost host;
        try
        {
            host = await ServicesHost.StartAsync(
                new ServicesHostOptions
                {
                    Bind = options.Bind,
                    HttpPort = options.HttpPort,
                    RelayPort = options.EffectiveRelayPort,
                    RelayPublicAddress = options.PublicAddress,
                    RelayPublicEndpoint = options.RelayPublic,
                    Redis = options.Redis,
                    MetricsPort = options.MetricsPort,
                    TrustedProxies = options.TrustedProxies,
                    RelayReceiveLoops = options.RelayLoops ?? Environment.ProcessorCount,
                    RelayNodeCeiling = options.RelayCeiling ?? 0,
                    LoggerFactory = loggers,
                    OwnerKey = ownerKey,
                },
                stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ArgumentException or OperationCanceledException)
        {
            log.LogError("Online services could not start (process {ProcessId}): {Message}", Environment.ProcessId, e.Message);
            return ExitCouldNotStart;
        }

        await using (host.ConfigureAwait(false))
        {
            log.LogInformation(
                "Online services running: HTTP {HttpEndpoint} relay udp://{RelayAddress}:{RelayPort} (bound to {Bind}){Fronted}, state in {State}; press Ctrl-C to stop.",
                host.HttpEndpoint, options.RelayPublic is null ? host.RelayEndpoint.Address : host.Bind, host.RelayPort, host.Bind,
                options.RelayPublic is null ? "" : $", players sent to udp://{host.RelayEndpoint.Address}:{host.RelayEndpoint.Port}", host.StateDescription);
            if (options.IdleExit is { } idle)
            {
                log.LogInformation("Process {ProcessId}; ends by itself after {IdleSeconds:0} s without players or allocations.", Environment.ProcessId, idle.TotalSeconds);
            }
            else
            {
                log.LogInformation("Process {ProcessId}; metrics at {MetricsEndpoint}.", Environment.ProcessId, host.MetricsEndpoint);
            }

            started?.Invoke(host);
            var drain = true;
            try
            {
                if (options.IdleExit is { } limit)
                {
                    await WaitUntilIdle(host, limit, stop).ConfigureAwait(false);
                    log.LogInformation("Online services unused for {IdleSeconds:0} s.", limit.TotalSeconds);
                    drain = false;
                }
                else
                {
                    await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
                // Ctrl-C, SIGTERM or the caller's stop: drain, then a clean shutdown.
            }

            log.LogInformation("Online services stopping...");
            if (drain) await host.DrainAsync(options.Drain, now).ConfigureAwait(false);
            else await host.StopAsync(CancellationToken.None).ConfigureAwait(false);
        }

        log.LogInformation("Online services stopped.");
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
