using StackExchange.Redis;

namespace Zest.Online.Core.Storage;

/// <summary>
/// A Redis connection string: "host:port" or "host:port,password=…,ssl=true" and the other settings the Redis
/// client knows. The password never reaches a log: <see cref="Redacted"/> is what is shown.
/// </summary>
public static class RedisConnectionString
{
    /// <summary>The parsed settings, or null with <paramref name="problem"/> set when the text is not a usable connection string.</summary>
    public static ConfigurationOptions? TryParse(string text, out string? problem)
    {
        ConfigurationOptions options;
        try
        {
            options = ConfigurationOptions.Parse(text);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            // The client's message names the setting it did not know, never the value.
            problem = e.Message;
            return null;
        }

        if (options.EndPoints.Count == 0)
        {
            problem = "no server";
            return null;
        }

        // The client reads "host:0" as "host" on the default port; a port written out must be a real one.
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (part.Contains('=', StringComparison.Ordinal) || part.Length == 0) continue;
            var colon = part.LastIndexOf(':');
            var port = 6379;
            if (colon == 0 || (colon > 0 && !(int.TryParse(part[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535)))
            {
                problem = "a server as HOST:PORT with a port from 1 to 65535";
                return null;
            }
        }

        problem = null;
        return options;
    }

    /// <summary>The connection string without its password, for logs and messages.</summary>
    public static string Redacted(string text) =>
        TryParse(text, out _) is { } options ? options.ToString(includePassword: false) : "(a connection string that does not parse)";
}
