using System.Globalization;
using System.Text.RegularExpressions;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// Leave-and-rejoin churn with real processes: <c>zest churn</c> starts the services and a headless host of a match
/// of 4, and plays 8 players against it through the real relay for 3 rounds (everyone outside asks to join; of those
/// inside, half leave politely and half vanish, their games killed). The match never holds more than 4, nobody is
/// refused while a place is free, every refused player is told the match or the lobby is full, and every player
/// who vanished gets back into the place its host kept for it.
/// </summary>
public sealed partial class ChurnEndToEndTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Under_churn_a_match_never_holds_more_than_its_maximum_and_every_asker_gets_in_while_there_is_room()
    {
        var (http, relay) = FreePorts.ServicesPair();
        var run = ZestProcess.Run(_folder.Path, null, "churn", "--http-port", Text(http), "--relay-port", Text(relay),
            "--clients", "8", "--rounds", "3", "--max", "4", "--no-final-wait", "--logs", _folder.File("logs"));
        var report = run.Output + run.Errors;
        Assert.True(run.ExitCode == 0, report);

        var result = Result().Match(report);
        Assert.True(result.Success, report);
        int Figure(string name) => int.Parse(result.Groups[name].Value, CultureInfo.InvariantCulture);
        Assert.Equal(3, Figure("rounds"));
        Assert.Equal(4, Figure("max"));
        Assert.True(Figure("most") <= 4, report);
        Assert.Equal(0, Figure("refusedWhileRoom"));
        Assert.Equal(0, Figure("failed"));
        Assert.Equal(0, Figure("hostErrors"));
        // Everyone asks in the first round and 3 get in beside the host; everyone who was not let in read "full".
        Assert.Equal(Figure("asked") - Figure("in"), Figure("refusedLobby") + Figure("refusedHost"));
        Assert.Equal(24, Figure("asked"));
        Assert.Equal(9, Figure("in"));

        // Each round after the first, the one player of three who vanished came back into its own place.
        var rounds = Round().Matches(report);
        Assert.Equal(3, rounds.Count);
        Assert.All(rounds.Skip(1), r => Assert.Equal("1", r.Groups["own"].Value));
        Assert.Equal(2, Figure("ownPlace"));
    }

    private static string Text(int port) => port.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"churn result: rounds=(?<rounds>\d+) asked=(?<asked>\d+) in=(?<in>\d+) ownPlace=(?<ownPlace>\d+) refusedLobby=(?<refusedLobby>\d+) refusedHost=(?<refusedHost>\d+) failed=(?<failed>\d+) refusedWhileRoom=(?<refusedWhileRoom>\d+) most=(?<most>\d+) max=(?<max>\d+) hostErrors=(?<hostErrors>\d+)")]
    private static partial Regex Result();

    [GeneratedRegex(@"round \d+: asked \d+, got in \d+ \((?<own>\d+) into the place kept for them\)")]
    private static partial Regex Round();
}
