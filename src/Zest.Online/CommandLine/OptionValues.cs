/*
 * Turns option text into typed values, or throws OptionValueException with a phrase that
 * CommandOptionTable.Parse puts after "needs" in its error line. Parse catches only that exception
 * type around Apply, so a reader that let another one out would end the parse instead of adding an
 * error. Numbers are read with the invariant culture, so the machine's locale does not change what
 * is accepted.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zest.Online.CommandLine;

/// <summary>Readers for the kinds of value options take; each throws <see cref="OptionValueException"/> saying what it needs.</summary>
public static class OptionValues
{
    /// <summary>
    /// NumberStyles.None refuses signs and spaces, so "-1" fails to parse and only the upper bound
    /// needs a check; 0 passes.
    /// </summary>
    public static int Port(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= IPEndPoint.MaxPort
            ? port
            : throw new OptionValueException("a port from 0 to 65535");

    public static int WholeNumber(string text, int minimum, int maximum, string needs)
    {
        // Both bounds are inclusive; text that overflows an int fails like any other bad text.
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= minimum && value <= maximum
            ? value
            : throw new OptionValueException(needs);
    }

    public static IPAddress Address(string text) =>
        IPAddress.TryParse(text, out var address) ? address : throw new OptionValueException("an IP address");

    public static IPAddress Ipv4(string text) =>
        IPAddress.TryParse(text, out var address) && address.AddressFamily == AddressFamily.InterNetwork
            ? address
            : throw new OptionValueException("an IPv4 address");

    /// <summary>
    /// NaN parses as a float but fails both comparisons, so it is refused; "1e-1" reads as 0.1.
    /// </summary>
    public static float Fraction(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && rate >= 0f && rate <= 1f
            ? rate
            : throw new OptionValueException("a number from 0 to 1");

    public static bool Switch(string text) => text.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => throw new OptionValueException("true or false"),
    };

    public static string NonEmpty(string text, string needs) =>
        text.Length > 0 ? text : throw new OptionValueException(needs);

    /// <summary>A comma-separated list of networks ("10.0.0.0/8,192.168.1.10"); a bare address is a network of one.</summary>
    public static IReadOnlyList<IPNetwork> Networks(string text)
    {
        var networks = new List<IPNetwork>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPNetwork.TryParse(part, out var network)) networks.Add(network);
            else if (IPAddress.TryParse(part, out var single)) networks.Add(new IPNetwork(single, single.AddressFamily == AddressFamily.InterNetwork ? 32 : 128));
            else throw new OptionValueException("networks in CIDR form, as 10.0.0.0/8 or 192.168.1.10/32, separated by commas");
        }

        // Reached with an empty list when the text held only commas or spaces.
        return networks.Count > 0 ? networks : throw new OptionValueException("at least one network in CIDR form, as 10.0.0.0/8");
    }
}
