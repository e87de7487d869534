/*
 * Checks how ServeOptionTable.Parse merges a JSON settings file, environment variables and flags
 * into one options object, and what it reports when it cannot. Settings files are written to a
 * temporary folder through Write, and the environment is a lookup function passed in, so the real
 * one is never read. A good parse is read through Options, a bad one through Errors. The help text
 * is checked against the same option table.
 */
using Zest.Online.Hosting;

namespace Zest.Online.Tests.Hosting;

/// <summary>The one options object of <c>zest serve</c>: a settings file, then the environment, then flags.</summary>
public sealed class ServeOptionsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zest-serve-options-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void FlagsWinOverTheEnvironmentWhichWinsOverTheFile()
    {
        var file = Write("""
            {
              // comments are allowed
              "httpPort": 8000, "relayPort": 8001, "drainSeconds": 5, "logFormat": "json", "bind": "0.0.0.0",
            }
            """);
        // The dictionary's GetValueOrDefault serves as the lookup and gives null for a name that
        // is not set, which is how a missing variable looks to the parser.
        var environment = new Dictionary<string, string> { ["ZEST_CONFIG"] = file, ["ZEST_RELAY_PORT"] = "8101", ["ZEST_DRAIN_SECONDS"] = "15" };

        var options = ServeOptionTable.Parse(["serve", "--drain-seconds", "25"], environment.GetValueOrDefault).Options!;

        // Each value shows one level of the order. httpPort is only in the file, so 8000 stands;
        // the relay port is 8001 in the file and 8101 in the environment, so 8101 wins; drain is
        // 5, then 15, then 25 from the flag.
        Assert.Equal(8000, options.HttpPort);
        Assert.Equal(8101, options.EffectiveRelayPort);
        Assert.Equal(TimeSpan.FromSeconds(25), options.Drain);
        Assert.Equal(LogFormat.Json, options.LogFormat);
        Assert.Equal(System.Net.IPAddress.Any, options.Bind);

        // --config on the command line wins over ZEST_CONFIG too.
        var other = Write("""{ "httpPort": 9000 }""");
        Assert.Equal(9000, ServeOptionTable.Parse(["--config", other], environment.GetValueOrDefault).Options!.HttpPort);
    }

    [Fact]
    public void EveryBadValueIsReportedOnceWithItsSource()
    {
        var file = Write("""{ "httpPort": "eighty", "colour": "red", "metricsPort": [1] }""");
        var environment = new Dictionary<string, string> { ["ZEST_DRAIN_SECONDS"] = "soon" };

        var parsed = ServeOptionTable.Parse(["--config", file, "--bind", "here"], environment.GetValueOrDefault);

        Assert.Null(parsed.Options);
        // Three errors come from the file, one from the flag and one from the environment. Parsing
        // must go on past the first bad value to collect them all.
        Assert.Equal(5, parsed.Errors.Count);
        // This looks for part of the first message, while the checks below need a whole message
        // equal to the given text, at any position.
        Assert.Contains($"{file}: colour is not a setting", parsed.Errors[0]);
        Assert.Contains($"{file}: metricsPort needs a string, number or true/false, not array", parsed.Errors);
        Assert.Contains("--bind needs an IP address, not 'here'", parsed.Errors);
        Assert.Contains($"{file}: httpPort needs a port from 0 to 65535, not 'eighty'", parsed.Errors);
        Assert.Contains("ZEST_DRAIN_SECONDS needs a whole number of seconds from 0 to 86400, not 'soon'", parsed.Errors);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void AFileThatIsNotASettingsObjectIsOneError(string text)
    {
        var parsed = ServeOptionTable.Parse(["--config", Write(text)], _ => null);
        // The second row is valid JSON but an array, so it must be refused for its shape, not its
        // syntax.
        Assert.StartsWith("--config ", Assert.Single(parsed.Errors));
    }

    [Fact]
    public void AMissingFileIsOneErrorNamingIt()
    {
        var missing = Path.Combine(_folder, "nowhere.json");
        Assert.Contains(missing, Assert.Single(ServeOptionTable.Parse(["--config", missing], _ => null).Errors));
    }

    [Fact]
    public void ARedisPasswordIsNeverRepeatedInAnError()
    {
        // The unknown colour part makes the string invalid while it also carries a password, so
        // the error has a secret it could leak.
        var parsed = ServeOptionTable.Parse(["--redis", "redis.lan:6380,password=hunter2,colour=red"], _ => null);
        var error = Assert.Single(parsed.Errors);
        Assert.StartsWith("--redis needs a Redis connection string", error);
        Assert.DoesNotContain("hunter2", error);

        var options = ServeOptionTable.Parse(["--redis", "redis.lan:6380,password=hunter2,ssl=true"], _ => null).Options!;
        // The parsed option keeps the password, since it is needed to connect. Text meant for
        // people has to go through Redacted.
        Assert.Equal("redis.lan:6380,password=hunter2,ssl=true", options.Redis);
        Assert.DoesNotContain("hunter2", Zest.Online.Core.Storage.RedisConnectionString.Redacted(options.Redis!));
    }

    [Fact]
    public void TheHelpListsEveryOptionWithItsDefault()
    {
        var help = ServeOptionTable.Table.Help;
        foreach (var option in ServeOptionTable.Table.Options)
        {
            // The space after the name stops an option from matching the line of a longer option
            // that begins with the same letters. Single also fails on an option that is missing or
            // listed twice.
            var line = Assert.Single(help.Split('\n'), l => l.TrimStart().StartsWith(option.Name + " ", StringComparison.Ordinal));
            Assert.Contains("(default ", line);
        }

        Assert.Contains("--drain-seconds SECONDS", help);
        Assert.Contains("(default 60)", help);
        Assert.Contains("--config FILE", help);
        Assert.Contains("--version", help);
    }

    [Fact]
    public void TheMetricsPortMayNotBeTheApisPort()
    {
        // Each port is valid alone, so only a check across both options can find this error.
        var error = Assert.Single(ServeOptionTable.Parse(["--http-port", "9000", "--metrics-port", "9000"], _ => null).Errors);
        Assert.StartsWith("--metrics-port needs a port apart", error);
    }

    private string Write(string text)
    {
        // A fresh name for each call lets one test hold two files at once, as the --config case
        // above does.
        var path = Path.Combine(_folder, $"serve-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, text);
        return path;
    }
}
