/*
 * Turns the arguments, environment variables and settings-file keys of the serve command into one
 * ServeOptions record. Each table entry pairs a reader, which shows the current value as text or
 * null, with a writer, which converts text and returns a changed copy of the record. Parse hands
 * the arguments to the table, and ServeCommand acts on the help, version, errors or options that
 * come back. Converters here reject bad text by throwing OptionValueException with a phrase naming
 * the form expected, while Conflicts judges settings against each other.
 */
using System.Globalization;
using Zest.Online.CommandLine;
using Zest.Online.Core.Storage;

namespace Zest.Online.Hosting;

/// <summary>The options of <c>zest serve</c>: flags, their environment variables and settings-file keys, help and defaults.</summary>
public static class ServeOptionTable
{
    /// <summary>
    /// Also printed by ServeCommand after the errors of a bad command line, with a pointer to the
    /// help appended.
    /// </summary>
    public const string UsageLine = "usage: zest serve [options]";

    /// <summary>
    /// A reader that can return null has a DefaultNote beside it to put the default in words; keep
    /// the two together when adding an option. Leaving RelayPort null matters: EffectiveRelayPort
    /// then follows the HTTP port, so --http-port 9000 alone puts the relay on 9001, whereas
    /// filling in a number here would pin it.
    /// </summary>
    public static CommandOptionTable<ServeOptions> Table { get; } = new(UsageLine, new ServeOptions(),
    [
        new("--bind", "ADDRESS", "address the HTTP API and the relay listen on", o => o.Bind.ToString(), (o, v) => o with { Bind = OptionValues.Address(v) })
            { Environment = "ZEST_BIND", InFile = true },
        new("--http-port", "PORT", "HTTP port of the API (0 picks a free one)", o => Text(o.HttpPort), (o, v) => o with { HttpPort = OptionValues.Port(v) })
            { Environment = DefaultServices.HttpPortVariable, InFile = true },
        new("--relay-port", "PORT", "UDP port of the relay", o => o.RelayPort is { } p ? Text(p) : null, (o, v) => o with { RelayPort = OptionValues.Port(v) })
            { Environment = DefaultServices.RelayPortVariable, InFile = true, DefaultNote = "the HTTP port + 1" },
        new("--public-address", "IPV4", "address relay allocations tell players to reach the relay at", o => o.PublicAddress?.ToString(),
            (o, v) => o with { PublicAddress = OptionValues.Ipv4(v) })
            { Environment = "ZEST_PUBLIC_ADDRESS", InFile = true, DefaultNote = "the bind address, or this machine's LAN address" },
        new("--relay-public", "IPV4:PORT", "where allocations send players to reach the relay, when something stands in front of it",
            o => o.RelayPublic?.ToString(), (o, v) => o with { RelayPublic = RelayPublicValue(v) })
            { Environment = "ZEST_RELAY_PUBLIC", InFile = true, DefaultNote = "where the relay listens" },
        new("--redis", "CONNECTION", "Redis that keeps the shared state, as HOST:PORT[,password=…][,ssl=true]", o => o.Redis,
            (o, v) => o with { Redis = RedisValue(v) })
            { Environment = "ZEST_REDIS", InFile = true, Secret = true, DefaultNote = "none: state in this process" },
        new("--log", "FILE", "append the output to FILE instead of the console", o => o.LogPath, (o, v) => o with { LogPath = LogFile(v) })
            { Environment = "ZEST_LOG", InFile = true, DefaultNote = "the console" },
        new("--log-format", "text|json", "text lines, or one JSON object a line", o => o.LogFormat.ToString().ToLowerInvariant(),
            (o, v) => o with { LogFormat = Format(v) })
            { Environment = "ZEST_LOG_FORMAT", InFile = true },
        new("--idle-exit", "SECONDS", "end after this long without requests or live allocations", o => o.IdleExit is { } t ? Text((int)t.TotalSeconds) : null,
            (o, v) => o with { IdleExit = TimeSpan.FromSeconds(OptionValues.WholeNumber(v, 1, int.MaxValue, "a whole number of seconds above 0")) })
            { Environment = "ZEST_IDLE_EXIT", InFile = true, DefaultNote = "never" },
        new("--drain-seconds", "SECONDS", "on SIGTERM, how long live matches may go on before the relay closes them", o => Text((int)o.Drain.TotalSeconds),
            (o, v) => o with { Drain = TimeSpan.FromSeconds(OptionValues.WholeNumber(v, 0, 24 * 3600, "a whole number of seconds from 0 to 86400")) })
            { Environment = "ZEST_DRAIN_SECONDS", InFile = true },
        new("--metrics-port", "PORT", "serve /metrics on a port of its own instead of the API's", o => o.MetricsPort is { } p ? Text(p) : null,
            (o, v) => o with { MetricsPort = OptionValues.Port(v) })
            { Environment = "ZEST_METRICS_PORT", InFile = true, DefaultNote = "the API's port" },
        new("--relay-loops", "N", "receive loops (sockets and threads) on the relay port, 1 to 256", o => o.RelayLoops is { } n ? Text(n) : null,
            (o, v) => o with { RelayLoops = OptionValues.WholeNumber(v, 1, 256, "a whole number from 1 to 256") })
            { Environment = "ZEST_RELAY_LOOPS", InFile = true, DefaultNote = "one a core" },
        new("--relay-ceiling", "ALLOCATIONS", "the most allocations this node takes", o => o.RelayCeiling is { } n ? Text(n) : null,
            (o, v) => o with { RelayCeiling = OptionValues.WholeNumber(v, 1, int.MaxValue, "a whole number of allocations above 0") })
            { Environment = "ZEST_RELAY_CEILING", InFile = true, DefaultNote = "no ceiling" },
        new("--trusted-proxy", "CIDR[,CIDR]", "reverse proxies whose X-Forwarded-For names the player's address",
            o => o.TrustedProxies.Count > 0 ? string.Join(',', o.TrustedProxies) : null, (o, v) => o with { TrustedProxies = OptionValues.Networks(v) })
            { Environment = "ZEST_TRUSTED_PROXY", InFile = true, DefaultNote = "none" },
    ])
    {
        // Clashes between ports need the whole record, which no single writer can judge, so they
        // are checked through this hook.
        ConfigOption = "--config",
        Check = Conflicts,
    };

    /// <summary>Reads the options (a leading "serve" is skipped) with <paramref name="environment"/> for variables.</summary>
    public static ParsedOptions<ServeOptions> Parse(IReadOnlyList<string> args, Func<string, string?>? environment)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Only a first argument of exactly "serve" is dropped; a later one, or "Serve", stays and
        // is parsed like any other argument.
        return Table.Parse(args.Count > 0 && args[0] == "serve" ? args.Skip(1).ToArray() : args, environment);
    }

    /// <summary>
    /// Yields one message for a clash and an empty sequence when the ports are compatible.
    /// </summary>
    private static IEnumerable<string> Conflicts(ServeOptions options)
    {
        // Compares with the effective relay port, so an unset relay port counts too: HTTP 9000
        // with metrics 9001 is refused because the relay defaults to 9001. Metrics port 0 is
        // exempt, since it names no fixed port and would otherwise clash with an HTTP port of 0.
        if (options.MetricsPort is { } metrics && metrics != 0 && (metrics == options.HttpPort || metrics == options.EffectiveRelayPort))
        {
            yield return $"--metrics-port needs a port apart from the HTTP and relay ports, not '{metrics}'";
        }
    }

    /// <summary>
    /// Invariant culture keeps the text the same whatever the machine's regional settings.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Parsing serves only as a check here: the text is kept exactly as given, and the parser's
    /// reason for refusing it goes into the error.
    /// </summary>
    private static string RedisValue(string text)
    {
        if (RedisConnectionString.TryParse(text, out var problem) is null)
        {
            throw new OptionValueException($"a Redis connection string, as HOST:PORT or HOST:PORT,password=…,ssl=true ({problem})");
        }

        return text;
    }

    /// <summary>
    /// A bare IPv4 address parses successfully with port 0, so the port test is what makes the port
    /// compulsory. IPv6 endpoints parse as well and are refused by the address family.
    /// </summary>
    private static System.Net.IPEndPoint RelayPublicValue(string text) =>
        System.Net.IPEndPoint.TryParse(text, out var endpoint) && endpoint.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
        && endpoint.Port != 0 && text.Contains(':', StringComparison.Ordinal)
            ? endpoint
            : throw new OptionValueException("IPV4:PORT");

    /// <summary>
    /// Refusing a leading dash keeps a flag such as --bind from becoming the file name when the
    /// name was forgotten; a file really called -x can be given as ./-x. Whether the file can be
    /// written is found out only when ServeCommand opens it, which ends with ExitCouldNotStart
    /// instead of ExitBadArguments.
    /// </summary>
    private static string LogFile(string text) =>
        text.Length == 0 || text.StartsWith('-') ? throw new OptionValueException("a file") : text;

    /// <summary>
    /// Letter case is ignored, so "JSON" selects Json; the --log-format reader lowers the enum name
    /// to give back the same spellings. A new LogFormat member needs its own case here to be
    /// selectable.
    /// </summary>
    private static LogFormat Format(string text) => text.ToLowerInvariant() switch
    {
        "text" => LogFormat.Text,
        "json" => LogFormat.Json,
        _ => throw new OptionValueException("text or json"),
    };
}
