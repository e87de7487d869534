/*
 * Starts several games on one shared settings folder and profile and checks what they leave on
 * disk and in their output. The first test lets eight games save over one another without any
 * services, then inspects the folder, each game's output and the final settings. The second runs
 * services and two games in one match, where the order of starting matters: the first game must be
 * signed in before the second begins. Both tests pass the same config folder to every game, since
 * ZestProcesses would otherwise give each a folder of its own.
 */
using System.Text.Json;
using Zest.Game;
using Zest.Game.Common;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// Several games on one profile at once: all saving, the settings file stays whole and is never set aside; two in
/// one match are two players, the second signed in as a player of its own for its run.
/// </summary>
public sealed class SharedProfileTests : IDisposable
{
    private const int Games = 8;

    private readonly ZestProcesses _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Eight_games_saving_on_one_profile_damage_nothing_and_fail_no_save()
    {
        var config = Path.Combine(_run.Folder.Path, "user");
        // Nothing answers here: the games stay on the lobby screen, where Save writes the name.
        var services = $"http://127.0.0.1:{FreePorts.Tcp()}";
        // Fifteen rounds of three steps make 45 script lines, with names from Player0 to Player14.
        // The short wait in each round lets the saves of the eight games interleave.
        var saves = Enumerable.Range(0, 15).SelectMany(i => new[] { $"type inputName Player{i}", "press Save", "wait 0.02" });
        var games = Enumerable.Range(0, Games)
            .Select(g => _run.Start($"game{g}", null, config, "--headless", "--scene", GameSetup.MatchSceneName, "--profile", "shared",
                "--services", services, "--exec", _run.Script($"game{g}.txt", [.. saves, "quit"])))
            .ToList();

        foreach (var game in games) Assert.True(game.WaitForExit(ZestProcesses.Limit), _run.Describe());

        var folder = Path.Combine(config, "zest");
        // Neither a copy set aside as damaged nor a temporary file from a half-finished save may
        // remain once all games have ended.
        Assert.DoesNotContain(Directory.GetFiles(folder).Select(Path.GetFileName), f => f!.Contains(".damaged-") || f.EndsWith(".tmp"));
        foreach (var game in games)
        {
            Assert.Contains("line 46: quit", game.Output);
            Assert.DoesNotContain("is damaged", game.Output);
            Assert.DoesNotContain("Could not save settings", game.Output);
        }
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "shared.json")));
        // Each game's last save writes Player14, so whichever game saves last, that name must be
        // in the file.
        Assert.Equal("Player14", settings.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void Two_games_on_one_profile_join_one_match_as_two_players_and_the_second_says_why()
    {
        var (httpPort, relayPort) = (FreePorts.Tcp(), FreePorts.Udp());
        var services = $"http://127.0.0.1:{httpPort}";
        var serve = _run.Start("serve", null, null, "serve", "--http-port", httpPort.ToString(), "--relay-port", relayPort.ToString());
        Assert.True(serve.WaitForOutput(services, ZestProcesses.Limit), serve.Describe());
        var config = Path.Combine(_run.Folder.Path, "user");
        var session = Path.Combine(config, "zest", "shared.session");
        var (firstLobby, firstOpen, firstTwo) = (_run.Folder.File("first-lobby.json"), _run.Folder.File("first-open.json"), _run.Folder.File("first-two.json"));
        var (secondLobby, secondTwo) = (_run.Folder.File("second-lobby.json"), _run.Folder.File("second-two.json"));

        // Each script ends by waiting for the other game's two-player dump. If one quit right
        // after its own dump, the count could fall back to 1 before the other had written its
        // view.
        var first = _run.Start("first", null, config, "--headless", "--scene", GameSetup.MatchSceneName, "--profile", "shared", "--services", services,
            "--exec", _run.Script("first.txt",
                "waitfor 30 successfull", $"dump {firstLobby}", "press Host", "waitfor 20 Players Online: 1", $"dump {firstOpen}",
                "waitfor 60 Players Online: 2", $"dump {firstTwo}", $"waitfile 120 {secondTwo}", "quit"));
        // The first game's lobby dump shows it has signed in and so holds the profile. Only then
        // is the stored session read, before the second game starts and could touch it.
        Assert.True(ZestProcesses.WaitForFile(firstLobby, first), first.Describe());
        var storedSession = File.ReadAllText(session);
        var second = _run.Start("second", null, config, "--headless", "--scene", GameSetup.MatchSceneName, "--profile", "shared", "--services", services,
            "--exec", _run.Script("second.txt",
                "waitfor 30 successfull", $"dump {secondLobby}", $"waitfile 120 {firstOpen}", "press Find Match",
                "waitfor 60 Players Online: 2", $"dump {secondTwo}", $"waitfile 120 {firstTwo}", "quit"));

        Assert.True(second.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(first.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(File.Exists(firstTwo) && File.Exists(secondTwo), _run.Describe());

        // The lobby dumps were made right after sign-in, so their console text holds the login
        // line and, for the second game only, the notice about the shared profile.
        var (firstConsole, secondConsole) = (ConsoleOf(firstLobby), ConsoleOf(secondLobby));
        Assert.DoesNotContain(SharedProfile.Notice, firstConsole);
        Assert.Contains(SharedProfile.Notice, secondConsole);
        Assert.NotEqual(PlayerIdIn(firstConsole), PlayerIdIn(secondConsole));
        foreach (var seen in new[] { firstTwo, secondTwo })
        {
            Assert.Equal(2, SceneDump.Read(seen).Components("PlayerNetwork").Count());
            Assert.Contains("Players Online: 2", SceneDump.Read(seen).Texts("Label"));
        }
        // The profile's stored identity stays the first game's: the next start is that player again.
        Assert.Equal(storedSession, File.ReadAllText(session));
    }

    /// <summary>
    /// Finds the one object named consoleText and the text of its one Label. Single throws if
    /// either is missing or occurs twice, so an ambiguous dump fails the test instead of giving a
    /// wrong text.
    /// </summary>
    private static string ConsoleOf(string dumpPath) =>
        SceneDump.Read(dumpPath).Objects.Single(o => o.GetProperty("name").GetString() == "consoleText")
            .GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Label")
            .GetProperty("values").GetProperty("Text").GetString()!;

    /// <summary>
    /// Takes the run of non-space characters between the fixed words: "Login as abc successfull"
    /// gives abc. The spelling has to match what the game prints; without a match the assertion
    /// shows the whole console text.
    /// </summary>
    private static string PlayerIdIn(string console)
    {
        var match = System.Text.RegularExpressions.Regex.Match(console, "Login as (\\S+) successfull");
        Assert.True(match.Success, console);
        return match.Groups[1].Value;
    }
}
