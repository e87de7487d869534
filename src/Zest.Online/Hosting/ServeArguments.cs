/*
 * Turns the command line of the serve command into an immutable record. TryParse starts from
 * defaults, walks the arguments as pairs of flag and value, and replaces one property at a time
 * with a copy of the record, so a repeated flag keeps its last value. The first wrong argument
 * ends the parse with a message. Ports and the Redis address are checked by the two helpers at the
 * end; the other values are checked in their own case.
 */
using System.Globalization;
using System.Net;

namespace Zest.Online.Hosting;

/// <summary>The options of <c>zest serve</c>, read from its command line.</summary>
/// <param name="Redis">HOST:PORT of the Redis server that keeps the services' state; this process's memory when null.</param>
public sealed record ServeArguments(IPAddress Bind, int HttpPort, int RelayPort, IPAddress? PublicAddress, string? Redis = null)
{
    public const string Usage =
        "usage: zest serve [--http-port 7450] [--relay-port 7451] [--bind 127.0.0.1] [--public-address IPV4] [--redis HOST:PORT] [--log FILE] [--idle-exit SECONDS] [--relay-loops N] [--relay-ceiling ALLOCATIONS]";

    /// <summary>Append the output to this file instead of writing it to the console (the background services).</summary>
    public string? LogPath { get; init; }

    /// <summary>End by itself after this long without requests or live allocations; never when unset.</summary>
    public TimeSpan? IdleExit { get; init; }

    /// <summary>Receive loops of the relay; one a core when unset.</summary>
    public int? RelayLoops { get; init; }

    /// <summary>The most allocations this node takes; no ceiling when unset.</summary>
    public int? RelayCeiling { get; init; }

    /// <summary>Reads the arguments (a leading "serve" is skipped); returns null and sets <paramref name="error"/> when they are wrong.</summary>
    public static ServeArguments? TryParse(IReadOnlyList<string> args, out string? error)
    {
        // The port defaults already take the environment variables into account, so a flag
        // overrides a variable. The relay port is settled here too: --http-port 8000 alone leaves
        // it at its default and does not move it to 8001.
        var result = new ServeArguments(IPAddress.Loopback, DefaultServices.HttpPort, DefaultServices.RelayPort, null);
        var start = args.Count > 0 && args[0] == "serve" ? 1 : 0;
        for (var i = start; i < args.Count; i++)
        {
            var flag = args[i];
            if (flag is "-h" or "--help")
            {
                // Null with a null error means help was asked for; a mistake gives null with a
                // message. Callers must look at the error to tell the two apart.
                error = null;
                return null;
            }

            // All remaining flags take a value. This test comes before the flag is recognised, so
            // an unknown flag in last place is also reported as lacking a value.
            if (i + 1 >= args.Count)
            {
                error = $"{flag} needs a value.";
                return null;
            }

            // Advancing the index here consumes the value, so the loop's own step lands on the
            // next flag.
            var value = args[++i];
            switch (flag)
            {
                case "--http-port":
                    // Port 0 passes here, though the environment variables accept only 1 to 65535.
                    if (!TryPort(value, out var http))
                    {
                        error = $"--http-port must be 0 to 65535, not '{value}'.";
                        return null;
                    }

                    result = result with { HttpPort = http };
                    break;
                case "--relay-port":
                    if (!TryPort(value, out var relay))
                    {
                        error = $"--relay-port must be 0 to 65535, not '{value}'.";
                        return null;
                    }

                    result = result with { RelayPort = relay };
                    break;
                case "--bind":
                    if (!IPAddress.TryParse(value, out var bind))
                    {
                        error = $"--bind must be an IP address, not '{value}'.";
                        return null;
                    }

                    result = result with { Bind = bind };
                    break;
                case "--public-address":
                    // TryParse accepts IPv6 as well, so the address family is checked separately;
                    // --bind takes either family.
                    if (!IPAddress.TryParse(value, out var advertised) || advertised.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
                    {
                        error = $"--public-address must be an IPv4 address, not '{value}'.";
                        return null;
                    }

                    result = result with { PublicAddress = advertised };
                    break;
                case "--log":
                    // A leading dash most likely means the file name was forgotten: "--log
                    // --idle-exit 300" is refused here instead of logging to a file called
                    // --idle-exit. A file whose name does start with a dash can be given as
                    // ./-name.
                    if (value.Length == 0 || value.StartsWith('-'))
                    {
                        error = $"--log needs a file, not '{value}'.";
                        return null;
                    }

                    result = result with { LogPath = value };
                    break;
                case "--idle-exit":
                    // Zero is refused; running without an idle limit is expressed by leaving the
                    // flag out, which keeps IdleExit null.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var idle) || idle <= 0)
                    {
                        error = $"--idle-exit must be a whole number of seconds above 0, not '{value}'.";
                        return null;
                    }

                    result = result with { IdleExit = TimeSpan.FromSeconds(idle) };
                    break;
                case "--relay-loops":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var loops) || loops is < 1 or > 256)
                    {
                        error = $"--relay-loops must be 1 to 256, not '{value}'.";
                        return null;
                    }

                    result = result with { RelayLoops = loops };
                    break;
                case "--relay-ceiling":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var ceiling) || ceiling < 1)
                    {
                        error = $"--relay-ceiling must be a whole number of allocations above 0, not '{value}'.";
                        return null;
                    }

                    result = result with { RelayCeiling = ceiling };
                    break;
                case "--redis":
                    if (!IsHostAndPort(value))
                    {
                        error = $"--redis must be HOST:PORT, not '{value}'.";
                        return null;
                    }

                    result = result with { Redis = value };
                    break;
                default:
                    error = $"Unknown option '{flag}'.";
                    return null;
            }
        }

        error = null;
        return result;
    }

    private static bool IsHostAndPort(string text)
    {
        // The last colon separates the port, so a host may contain colons itself: "::1:6379" gives
        // host "::1" and port 6379. Requiring a position above 0 refuses both a missing colon (-1)
        // and an empty host (0).
        var colon = text.LastIndexOf(':');
        return colon > 0
            && text.AsSpan(0, colon).IndexOfAny(" ,=") < 0
            && TryPort(text[(colon + 1)..], out var port) && port > 0;
    }

    private static bool TryPort(string text, out int port)
    {
        // NumberStyles.None allows digits only, without sign or blanks, so the result cannot be
        // negative and just the upper bound needs a check. "-1", " 80" and "65536" all fail.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= IPEndPoint.MaxPort;
    }
}
