using System.Numerics;
using System.Text.Json;
using Zest.Game;
using Zest.Game.Session;
using Zest.Game.Session.Migration;
using Zest.Game.World;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// A match of three real processes whose host goes carries on under a new host: the host killed, pressing Exit, or
/// frozen (stopped, sending nothing, as with its network cut) and then back, when it is told the match went on.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class HostMigrationEndToEndTests : IDisposable
{
    private readonly ZestProcesses _run = new();

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData("killed")]
    [InlineData("exit")]
    [InlineData("frozen")]
    public void When_the_host_goes_the_first_client_hosts_the_other_rejoins_and_a_newcomer_finds_the_match(string how)
    {
        var (http, relay) = FreePorts.ServicesPair();
        var services = $"http://127.0.0.1:{http}";
        var serve = _run.Start("serve", null, null, "serve", "--http-port", http.ToString(), "--relay-port", relay.ToString());
        Assert.True(serve.WaitForOutput(services, ZestProcesses.Limit), serve.Describe());

        string Dump(string name) => _run.Folder.File(name + ".json");
        var hosting = HostMigration.NoticeFor("PlayerA");
        var host = Game("host", services, Named("PlayerH",
            "press Host", "waitfor 30 Players Online: 1", $"dump {Dump("host-open")}", "waitfor 60 Players Online: 3",
            $"waitfile 120 {Dump("a-before")}",
            how == "exit" ? "press Exit" : "wait 0.1", $"waitfor 120 {ServerManager.HandedOverNotice}", $"dump {Dump("host-back")}",
            "wait 120"));
        var a = Game("a", services, Named("PlayerA",
            $"waitfile 120 {Dump("host-open")}", "press Find Match", "waitfor 30 Players Online: 2", "invoke PlayerNetwork selectChar2",
            $"dump {Dump("a-in")}", "waitfor 60 Players Online: 3", $"waitfile 120 {Dump("b-before")}", $"dump {Dump("a-before")}",
            $"waitfor 60 {hosting}", "wait 0.2", $"dump {Dump("a-hosting")}", "waitfor 30 Players Online: 2", "wait 1", $"dump {Dump("a-after")}",
            $"waitfile 120 {Dump("d-in")}", "quit"));
        var b = Game("b", services, Named("PlayerB",
            $"waitfile 120 {Dump("a-in")}", "press Find Match", "waitfor 30 Players Online: 3", "invoke CanvasMultiFunction openGunui",
            "wait 1.5", $"dump {Dump("b-before")}",
            $"waitfor 60 {hosting}", "waitfor 30 Players Online: 2", "wait 1", $"dump {Dump("b-after")}",
            $"waitfile 120 {Dump("d-in")}", "quit"));

        // A looks last, just before the host goes, so its look is the world as the host left it.
        Assert.True(ZestProcesses.WaitForFile(Dump("a-before"), a), _run.Describe());
        if (how == "killed") host.Kill();
        if (how == "frozen") host.Freeze(true);
        Assert.True(ZestProcesses.WaitForFile(Dump("b-after"), b) && ZestProcesses.WaitForFile(Dump("a-after"), a), _run.Describe());
        if (how == "frozen")
        {
            host.Freeze(false);
            // Back, it finds its players carried the match on without it, and leaves it for the lobby screen.
            Assert.True(ZestProcesses.WaitForFile(Dump("host-back"), host), _run.Describe());
            Assert.Empty(SceneDump.Read(Dump("host-back")).Components("PlayerNetwork"));
        }
        var newcomer = Game("d", services, Named("PlayerD", "press Find Match", "waitfor 30 Players Online: 3", "wait 1.5",
            $"dump {Dump("d-in")}", "quit"));
        Assert.True(newcomer.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(a.WaitForExit(ZestProcesses.Limit) && b.WaitForExit(ZestProcesses.Limit), _run.Describe());

        var (aBefore, aAfter) = (Read(Dump("a-before")), Read(Dump("a-after")));
        var (bBefore, bAfter) = (Read(Dump("b-before")), Read(Dump("b-after")));
        // Where a player stood is what its own game showed; another's copy may still be easing towards it.
        var stood = new Dictionary<string, Vector3>
        {
            ["PlayerA"] = aBefore.Players["PlayerA"].Position,
            ["PlayerB"] = bBefore.Players["PlayerB"].Position,
        };
        foreach (var (seer, before, after) in new[] { ("A", aBefore, aAfter), ("B", bBefore, bAfter) })
        {
            Assert.Equal(["PlayerA", "PlayerB"], after.Players.Keys.Order());
            foreach (var (name, player) in after.Players)
            {
                Assert.True(Vector3.Distance(stood[name], player.Position) < 0.5f, $"{seer} saw {name} at {player.Position}, not where it stood, {stood[name]}\n{_run.Describe()}");
                Assert.Equal(before.Players[name].Character, player.Character);
                Assert.Equal(before.Players[name].GunOut, player.GunOut);
            }
            Assert.Equal(hosting, after.Notice);
            Assert.Equal(1, after.Cars);
        }
        // The day goes on from where it stood when the host went: on the new host, from its last look before to its
        // first as host, 0.2 hours a second of its own game time (the clock it showed was the old host's till then).
        var aHosting = Read(Dump("a-hosting"));
        var expected = (aBefore.Clock + LightingManager.HoursPerSecond * (float)(aHosting.Time - aBefore.Time)) % LightingManager.HoursPerDay;
        Assert.True(HoursApart(aHosting.Clock, expected) < 0.1f, $"time of day {aHosting.Clock} on the new host, expected {expected}");
        // And the other shows the new host's day: their looks apart in time, the same clock.
        var apart = (File.GetLastWriteTimeUtc(Dump("b-after")) - File.GetLastWriteTimeUtc(Dump("a-after"))).TotalSeconds;
        var bExpected = (aAfter.Clock + LightingManager.HoursPerSecond * (float)apart) % LightingManager.HoursPerDay;
        Assert.True(HoursApart(bAfter.Clock, bExpected) < 0.1f, $"time of day {bAfter.Clock} on the other, expected {bExpected}");
        // The car goes on from where it was: from the last look before to the new host's first, no farther than it
        // drives in that time (it stays below 5 units a second), so not put back at its spawn point.
        var drove = Vector3.Distance(aBefore.Car, aHosting.Car);
        Assert.True(drove < 2f + 5f * (aHosting.Time - aBefore.Time), $"the car went from {aBefore.Car} to {aHosting.Car} in {aHosting.Time - aBefore.Time:0.00} s");
        Assert.Equal(2, aBefore.Players["PlayerA"].Character);
        Assert.True(bBefore.Players["PlayerB"].GunOut);
        Assert.Equal("Lobby code", aAfter.CodeCaption);
        Assert.Equal(["PlayerA", "PlayerB", "PlayerD"], Read(Dump("d-in")).Players.Keys.Order());
    }

    private static float HoursApart(float a, float b)
    {
        var d = Math.Abs(a - b) % LightingManager.HoursPerDay;
        return Math.Min(d, LightingManager.HoursPerDay - d);
    }

    private RunningZest Game(string profile, string services, string[] script) =>
        _run.Start(profile, null, null, "--headless", "--scene", GameSetup.MatchSceneName, "--profile", profile, "--services", services,
            "--exec", _run.Script(profile + ".txt", script));

    private static string[] Named(string name, params string[] then) =>
        ["waitfor 30 successfull", $"type inputName {name}", "press Save", .. then];

    private sealed record Seen(int Character, bool GunOut, Vector3 Position);

    private sealed record Match(double Time, Dictionary<string, Seen> Players, Vector3 Car, int Cars, float Clock, string Notice, string CodeCaption);

    private static Match Read(string path)
    {
        var dump = SceneDump.Read(path);
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        var time = json.RootElement.GetProperty("time").GetDouble();
        var players = new Dictionary<string, Seen>();
        var car = Vector3.Zero;
        var cars = 0;
        float clock = 0;
        string notice = "", caption = "";
        foreach (var o in dump.Objects)
        {
            foreach (var c in o.GetProperty("components").EnumerateArray())
            {
                var values = c.GetProperty("values");
                switch (c.GetProperty("type").GetString())
                {
                    case "PlayerNetwork":
                        players[values.GetProperty("networkPlayerName").GetString()!] = new Seen(
                            values.GetProperty("charNumber").GetInt32(), values.GetProperty("isgunactive").GetBoolean(), Position(o));
                        break;
                    case "BugattiMove":
                        car = Position(o);
                        cars++;
                        break;
                    case "LightingManager":
                        clock = values.GetProperty("TimeOfDay").GetSingle();
                        break;
                    case "Label" when o.GetProperty("name").GetString() == "notice":
                        notice = values.GetProperty("Text").GetString()!;
                        break;
                    case "Label" when o.GetProperty("name").GetString() == "codeCaption":
                        caption = values.GetProperty("Text").GetString()!;
                        break;
                }
            }
        }
        return new Match(time, players, car, cars, clock, notice, caption);
    }

    private static Vector3 Position(JsonElement o)
    {
        var p = o.GetProperty("position");
        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }
}

/// <summary>
/// End-to-end tests that run four or five games at once: they run by themselves, after the others, so the load they
/// put on the machine does not skew the timing of tests that measure smoothness.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
