using System.Globalization;
using System.Net;

namespace Zest.Online.Hosting;

/// <summary>
/// Where the machine's default online services live, and how long a background copy of them waits unused
/// before it ends. The ports can be moved with environment variables, so tests and a second copy of the game
/// never meet a running one: ZEST_SERVICES_PORT (HTTP, default 7450), ZEST_RELAY_PORT (UDP, default the HTTP
/// port + 1) and ZEST_SERVICES_IDLE_SECONDS (default 300).
/// </summary>
public static class DefaultServices
{
    public const string HttpPortVariable = "ZEST_SERVICES_PORT";
    public const string RelayPortVariable = "ZEST_RELAY_PORT";
    public const string IdleSecondsVariable = "ZEST_SERVICES_IDLE_SECONDS";

    public static readonly TimeSpan DefaultIdleExit = TimeSpan.FromMinutes(5);

    public static int HttpPort => Port(HttpPortVariable) ?? ServicesHostOptions.DefaultHttpPort;

    public static int RelayPort =>
        Port(RelayPortVariable) ?? (Port(HttpPortVariable) is { } http && http < IPEndPoint.MaxPort ? http + 1 : ServicesHostOptions.DefaultRelayPort);

    public static Uri Endpoint => new($"http://127.0.0.1:{HttpPort}/");

    /// <summary>How many port pairs a game tries for its own services when others hold the ones before.</summary>
    public const int PortPairsTried = 10;

    /// <summary>
    /// Where a user's own default services may live, in the order every game of the machine tries them: the default
    /// ports, then the pairs two above each other, so all of one user's games meet at the first pair that is theirs.
    /// </summary>
    public static IEnumerable<(int Http, int Relay)> Candidates()
    {
        for (var i = 0; i < PortPairsTried; i++)
        {
            var (http, relay) = (HttpPort + 2 * i, RelayPort + 2 * i);
            if (http > IPEndPoint.MaxPort || relay > IPEndPoint.MaxPort) yield break;
            yield return (http, relay);
        }
    }

    /// <summary>How long background services stay without any request or live allocation.</summary>
    public static TimeSpan IdleExit =>
        int.TryParse(Environment.GetEnvironmentVariable(IdleSecondsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0
            ? TimeSpan.FromSeconds(s)
            : DefaultIdleExit;

    /// <summary>What is wrong with the variables that are set, one line each; empty when they are fine or unset.</summary>
    public static IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        foreach (var name in new[] { HttpPortVariable, RelayPortVariable })
        {
            var text = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(text) && Port(name) is null) problems.Add($"{name}='{text}' is not a port from 1 to 65535; it is ignored.");
        }
        var idle = Environment.GetEnvironmentVariable(IdleSecondsVariable);
        if (!string.IsNullOrEmpty(idle) && !(int.TryParse(idle, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds > 0))
            problems.Add($"{IdleSecondsVariable}='{idle}' is not a whole number of seconds; it is ignored.");
        return problems;
    }

    private static int? Port(string variable)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= IPEndPoint.MaxPort
            ? port
            : null;
    }
}
