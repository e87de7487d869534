/*
 * Runs the services, a host and a client as separate processes, breaks the client's link in one of
 * two ways, and compares the player before and after. Each game follows a script fixed at launch,
 * so files in the run's folder keep the scripts and the test in step: one side writes a file, the
 * other waits for it. Read turns the scene dumps among them into players keyed by name, and the
 * test checks identity and state from both the client's and the host's view.
 */
using System.Numerics;
using System.Text.Json;
using Zest.Game;
using Zest.Game.Session;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// A client whose link goes away without its process ending (frozen as a phone freezes an app in the background,
/// or its socket gone as when its network changes) comes back into its match through the relay as the same player.
/// </summary>
public sealed class ReconnectEndToEndTests : IDisposable
{
    private readonly ZestProcesses _run = new();

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData("frozen")]
    [InlineData("socket closed")]
    public void A_client_whose_link_goes_away_comes_back_as_the_same_player(string how)
    {
        var (http, relay) = FreePorts.ServicesPair();
        var services = $"http://127.0.0.1:{http}";
        var serve = _run.Start("serve", null, null, "serve", "--http-port", http.ToString(), "--relay-port", relay.ToString());
        Assert.True(serve.WaitForOutput(services, ZestProcesses.Limit), serve.Describe());

        string File(string name) => _run.Folder.File(name);
        var frozen = how == "frozen";
        // Only the frozen run has the host stop here: the client stays away until the test wakes
        // it, so there is a waiting state to dump. After a cut the client comes back by itself,
        // and nothing holds it away that long.
        string[] whileAway = frozen ? [$"waitfor 120 {LobbyMember.ReconnectingText}", $"dump {File("host-waiting.json")}"] : [];
        var host = Game("host", services, Named("PlayerH",
        [
            "press Host", "waitfor 30 Players Online: 1", $"dump {File("host-open.json")}", "waitfor 60 Players Online: 2",
            .. whileAway,
            $"waitfile 120 {File("client-back.json")}", "wait 1", $"dump {File("host-back.json")}", "quit",
        ]));
        // The cut comes after the client-before.json dump in the script, so that dump shows the
        // state before the break in both runs.
        string[] cut = frozen ? [] : ["cutlink"];
        var client = Game("client", services, Named("PlayerC",
        [
            $"waitfile 120 {File("host-open.json")}", "press Find Match", "waitfor 30 Players Online: 2",
            "invoke PlayerNetwork selectChar2", "wait 1", "invoke CanvasMultiFunction openGunui", "wait 1.5", $"dump {File("client-before.json")}",
            .. cut,
            // Written by the test once this game says it is back in.
            $"waitfile 120 {File("back")}", "wait 1", $"dump {File("client-back.json")}", $"waitfile 120 {File("host-back.json")}", "quit",
        ]));

        Assert.True(ZestProcesses.WaitForFile(File("client-before.json"), client), _run.Describe());
        if (frozen)
        {
            // Frozen until the host has given up hearing from it (its timeout), so its old connection is dead.
            client.Signal("STOP");
            Assert.True(host.WaitForOutput("The link to client 1 broke", ZestProcesses.Limit), _run.Describe());
            // The client is woken only once this dump exists; woken sooner, it could be back
            // before the host had recorded it as reconnecting.
            Assert.True(ZestProcesses.WaitForFile(File("host-waiting.json"), host), _run.Describe());
            client.Signal("CONT");
        }
        Assert.True(client.WaitForOutput("Back in the match.", ZestProcesses.Limit), _run.Describe());
        // Sets off a chain: the client sees this file and dumps client-back.json, on which the
        // host dumps host-back.json, on which the client quits. Both dumps are thus taken before
        // either script reaches its quit. The full name is needed because the local function File
        // hides the class.
        System.IO.File.WriteAllText(File("back"), "");
        Assert.True(client.WaitForExit(ZestProcesses.Limit) && host.WaitForExit(ZestProcesses.Limit), _run.Describe());

        var before = Read(File("client-before.json"))["PlayerC"];
        // Makes sure the character and gun picked by the script took hold, or the comparisons
        // below would say nothing about keeping them.
        Assert.Equal((2, true), (before.Character, before.GunOut));
        foreach (var seen in new[] { "client-back.json", "host-back.json" })
        {
            var players = Read(File(seen));
            Assert.Equal(["PlayerC", "PlayerH"], players.Keys.Order());
            var after = players["PlayerC"];
            // The expected values come from the client's own dump but must also match the host's,
            // so both processes have to agree on who this player is.
            Assert.Equal((before.ObjectId, before.Owner, before.LobbyPlayerId), (after.ObjectId, after.Owner, after.LobbyPlayerId));
            Assert.True((before.Character, before.GunOut) == (after.Character, after.GunOut), $"{seen}: {after}");
            Assert.True(Vector3.Distance(before.Position, after.Position) < 0.5f, $"{seen}: {after.Position}, not {before.Position}\n{_run.Describe()}");
            Assert.False(after.Reconnecting, seen);
        }
        if (frozen)
        {
            var waiting = Read(File("host-waiting.json"));
            Assert.True(waiting["PlayerC"].Reconnecting);
            Assert.Equal(before.ObjectId, waiting["PlayerC"].ObjectId);
        }
        // The host never let it go: no leave, no new player.
        Assert.DoesNotContain("Player with id 1 disconnected", host.Output);
        Assert.DoesNotContain("New Player with id 2", host.Output);
        Assert.Contains("Client 1 came back.", host.Output);
    }

    /// <summary>
    /// The profile also names the script file, so the two games need different profiles to keep
    /// their scripts apart.
    /// </summary>
    private RunningZest Game(string profile, string services, string[] script) =>
        _run.Start(profile, null, null, "--headless", "--scene", GameSetup.MatchSceneName, "--profile", profile, "--services", services,
            "--exec", _run.Script(profile + ".txt", script));

    /// <summary>
    /// The name typed here is the key under which Read finds the player, so each game needs its
    /// own.
    /// </summary>
    private static string[] Named(string name, string[] then) =>
        ["waitfor 30 successfull", $"type inputName {name}", "press Save", .. then];

    private sealed record Seen(long ObjectId, long Owner, string LobbyPlayerId, int Character, bool GunOut, bool Reconnecting, Vector3 Position);

    /// <summary>The players of a dump by name: their network identity, what they show, and where they stand.</summary>
    private static Dictionary<string, Seen> Read(string path)
    {
        var players = new Dictionary<string, Seen>();
        foreach (var o in SceneDump.Read(path).Objects)
        {
            // Keeps the first component of each type, as ToDictionary throws on a repeated key:
            // types A, A, B give two entries.
            var components = o.GetProperty("components").EnumerateArray()
                .GroupBy(c => c.GetProperty("type").GetString()!).ToDictionary(g => g.Key, g => g.First().GetProperty("values"));
            // An object lacking either component is skipped, since the record takes fields from
            // both.
            if (!components.TryGetValue("PlayerNetwork", out var player) || !components.TryGetValue("LobbyMember", out var member)) continue;
            var p = o.GetProperty("position");
            players[player.GetProperty("networkPlayerName").GetString()!] = new Seen(
                player.GetProperty("NetworkObjectId").GetInt64(), player.GetProperty("OwnerClientId").GetInt64(),
                member.GetProperty("lobbyPlayerId").GetString()!, player.GetProperty("charNumber").GetInt32(),
                player.GetProperty("isgunactive").GetBoolean(), member.GetProperty("reconnecting").GetBoolean(),
                new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()));
        }
        return players;
    }
}
