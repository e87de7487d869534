using System.Globalization;
using System.Text.RegularExpressions;

namespace Zest.Online.Tests.Hosting;

/// <summary>Reads the Prometheus text format strictly enough that a malformed line fails the test.</summary>
internal static partial class PrometheusText
{
    /// <summary>Every sample, keyed by its name and labels as written ("name{a=\"b\"}").</summary>
    public static Dictionary<string, double> Parse(string text)
    {
        var samples = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            if (line.StartsWith('#'))
            {
                Assert.Matches(CommentLine(), line);
                continue;
            }

            var match = SampleLine().Match(line);
            Assert.True(match.Success, $"not a sample line: {line}");
            var value = match.Groups["value"].Value;
            samples[match.Groups["key"].Value] = value switch
            {
                "+Inf" => double.PositiveInfinity,
                "-Inf" => double.NegativeInfinity,
                "NaN" => double.NaN,
                _ => double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture),
            };
        }

        return samples;
    }

    /// <summary>The sum of every sample of <paramref name="name"/> whose labels include each of <paramref name="labels"/>.</summary>
    public static double Sum(Dictionary<string, double> samples, string name, params string[] labels) =>
        samples.Where(s => (s.Key == name || s.Key.StartsWith(name + "{", StringComparison.Ordinal)) && labels.All(l => s.Key.Contains(l, StringComparison.Ordinal)))
            .Sum(s => s.Value);

    [GeneratedRegex("""^# (HELP|TYPE) [a-zA-Z_:][a-zA-Z0-9_:]* .+$""")]
    private static partial Regex CommentLine();

    [GeneratedRegex("""^(?<key>[a-zA-Z_:][a-zA-Z0-9_:]*(\{([a-zA-Z_][a-zA-Z0-9_]*="([^"\\]|\\.)*",?)*\})?) (?<value>[-+0-9.eE]+|\+Inf|-Inf|NaN)( -?[0-9]+)?$""")]
    private static partial Regex SampleLine();
}
