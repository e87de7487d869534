/*
 * Keeps an ImpairmentProxy running on a loopback port until the token is cancelled, then prints
 * what it did to the traffic. TryParse has three outcomes, which RunAsync maps to exit codes:
 * options to run with, a request for help, or an error to show. The proxy works on its own
 * threads, so RunAsync only has to hold it open and dispose it at the end.
 */
using System.Globalization;
using System.Net;
using Zest.Net;

namespace Zest.Desktop.Rig;

/// <summary>
/// <c>zest impair</c>: runs the <see cref="ImpairmentProxy"/> in front of a relay until stopped. Start the services
/// with <c>serve --relay-public 127.0.0.1:LISTEN</c> so that allocations send players through it.
/// </summary>
public static class ImpairCommand
{
    public const string Usage =
        "usage: zest impair --relay IPV4:PORT --listen PORT [--profile lan|good|phone|bad] [--up PROFILE] [--down PROFILE] [--seed N]";

    public const int ExitOk = 0;
    public const int ExitBadArguments = 2;
    public const int ExitCouldNotStart = 3;

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, CancellationToken stop)
    {
        if (!TryParse(args, out var options, out var error))
        {
            if (error is not null) await output.WriteLineAsync($"zest impair: {error}").ConfigureAwait(false);
            await output.WriteLineAsync(Usage).ConfigureAwait(false);
            return error is null ? ExitOk : ExitBadArguments;
        }
        // Created apart from the using block, so that only a SocketException from starting up,
        // such as a port already taken, becomes ExitCouldNotStart.
        ImpairmentProxy proxy;
        try
        {
            proxy = new ImpairmentProxy(new IPEndPoint(IPAddress.Loopback, options.Listen), options.Relay, options.Up, options.Down, options.Seed);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            await output.WriteLineAsync($"The impairment proxy could not listen on udp://127.0.0.1:{options.Listen}: {e.Message}").ConfigureAwait(false);
            return ExitCouldNotStart;
        }
        using (proxy)
        {
            // Prints the proxy's own port, not the one asked for: --listen 0 is accepted and lets
            // the system choose.
            await output.WriteLineAsync(
                $"Impairing udp://127.0.0.1:{proxy.ListenPort} -> udp://{options.Relay}: up {Describe(options.Up)}, down {Describe(options.Down)}; press Ctrl-C to stop.").ConfigureAwait(false);
            // The wait below has no end of its own, so without a flush the line could sit in a
            // buffer while somebody waits for it.
            await output.FlushAsync(CancellationToken.None).ConfigureAwait(false);
            try
            {
                // Ends only by cancellation, which is therefore the normal way out and gives
                // ExitOk.
                await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            await output.WriteLineAsync($"Impairment proxy stopped: up {proxy.UpCounts}, down {proxy.DownCounts}.").ConfigureAwait(false);
        }
        return ExitOk;
    }

    /// <summary>
    /// Fractions and seconds become percent and milliseconds: a Loss of 0.025 reads "2.5 %", a
    /// RoundTripSeconds of 0.08 reads "80 ms".
    /// </summary>
    public static string Describe(NetworkProfile p) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{p.Name} ({p.RoundTripSeconds * 1000:0} ms round trip, {p.JitterSeconds * 1000:0} ms jitter, {p.Loss * 100:0.#} % loss in bursts of {p.MeanBurst:0.#})");

    public sealed record Options(IPEndPoint Relay, int Listen, NetworkProfile Up, NetworkProfile Down, int Seed);

    /// <summary>Reads the arguments (a leading "impair" is skipped); false with <paramref name="error"/> null for --help.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string? error)
    {
        // Stays null on each false return, so callers may read the options only after true.
        options = null!;
        IPEndPoint? relay = null;
        int? listen = null;
        NetworkProfile? both = null, up = null, down = null;
        var seed = 1;
        for (var i = args.Count > 0 && args[0] == "impair" ? 1 : 0; i < args.Count; i++)
        {
            var flag = args[i];
            if (flag is "-h" or "--help")
            {
                error = null;
                return false;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{flag} needs a value.";
                return false;
            }
            var value = args[++i];
            switch (flag)
            {
                // A flag whose value fails its guard falls through to the shared case below, which
                // says "cannot be". An address without a port parses with port 0, which the last
                // condition turns away.
                case "--relay" when IPEndPoint.TryParse(value, out var r) && r.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && r.Port > 0:
                    relay = r;
                    break;
                case "--listen" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l <= IPEndPoint.MaxPort:
                    listen = l;
                    break;
                case "--profile" when NetworkProfile.Named(value) is { } p:
                    both = p;
                    break;
                case "--up" when NetworkProfile.Named(value) is { } p:
                    up = p;
                    break;
                case "--down" when NetworkProfile.Named(value) is { } p:
                    down = p;
                    break;
                case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s):
                    seed = s;
                    break;
                // Has to stay after the guarded cases, and every flag that takes a value belongs
                // in it; otherwise a bad value would be reported as an unknown option.
                case "--relay" or "--listen" or "--profile" or "--up" or "--down" or "--seed":
                    error = $"{flag} cannot be '{value}'.";
                    return false;
                default:
                    error = $"Unknown option '{flag}'.";
                    return false;
            }
        }
        if (relay is null || listen is null)
        {
            error = "--relay and --listen are needed.";
            return false;
        }
        // The direction's own profile wins over --profile, whatever their order: "--up good
        // --profile bad" gives good up and bad down. With neither, a direction uses Lan.
        options = new Options(relay, listen.Value, up ?? both ?? NetworkProfile.Lan, down ?? both ?? NetworkProfile.Lan, seed);
        error = null;
        return true;
    }
}
