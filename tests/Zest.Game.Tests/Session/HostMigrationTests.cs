using System.Numerics;
using Zest.Game.Player;
using Zest.Game.Session;
using Zest.Game.Session.Migration;
using Zest.Game.Tests.Fixtures;
using Zest.Game.World;
using Zest.Online;

namespace Zest.Game.Tests.Session;

/// <summary>The match going on when its host goes: who takes over, what every player keeps, how often it holds.</summary>
public sealed class HostMigrationTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    private MatchPeer Join(string name, bool host = false)
    {
        var peer = host ? _match.AddHost() : _match.AddClientByFindMatch();
        peer.Engine.Settings.SetString("name", name);
        return peer;
    }

    /// <summary>The host's process ends: its connections close, and nothing of it is heard again (its lobby stays).</summary>
    private void Crash(MatchPeer host)
    {
        host.Network.Shutdown();
        _match.Peers.Remove(host);
    }

    private static Lobby LobbyOf(MatchPeer reader, string lobbyId) =>
        Completed.Result(reader.Platform.Direct.Lobby.GetLobbyAsync(lobbyId));

    private static string Name(PlayerNetwork p) => p.networkPlayerName.Value.ToString();

    private static Vector3? Car(MatchPeer peer) => peer.Engine.FindObjectOfType<BugattiMove>()?.Transform.Position;

    private static float Clock(MatchPeer peer) => peer.Engine.FindObjectOfType<LightingManager>()!.TimeOfDay;

    private void RunUntilMigrated(MatchPeer newHost, params MatchPeer[] others) =>
        _match.RunUntil(() => newHost.Network.IsHost && others.All(o => o.Network.IsConnectedClient)
            && newHost.Players.Count == 1 + others.Length && others.All(o => o.Players.Count == 1 + others.Length),
            HostMigration.GiveUpSeconds, "the match did not go on under a new host");

    [Theory]
    [InlineData("crash")]
    [InlineData("exit")]
    public void The_earliest_joined_player_hosts_and_everyone_keeps_name_character_place_gun_car_and_clock(string how)
    {
        var host = Join("Hosting Hana", host: true);
        var a = Join("Ana");
        var b = Join("Bo");
        _match.Run(1.5f);
        a.Do(a.LocalPlayer.selectChar2);
        b.Do(() => b.LocalPlayer.canv!.openGunui());
        a.Do(() => a.LocalPlayer.Transform.Position = new Vector3(3f, 0f, 4f));
        var spawnMarker = host.Engine.FindWithTag(PlayerNetwork.CarSpawnTag)!.Transform.Position;
        host.Do(() => host.Engine.FindObjectOfType<BugattiMove>()!.Transform.Position = spawnMarker + new Vector3(20f, 0f, 0f));
        _match.Run(1f);
        var lobbyId = host.Server._lobbyId;
        var oldCode = LobbyOf(host, lobbyId).Data["joinCode"].Value;
        var places = new[] { a, b }.ToDictionary(p => Name(p.LocalPlayer), p => p.LocalPlayer.Transform.Position);
        var carBefore = Car(b)!.Value;
        var clockBefore = Clock(b);

        if (how == "crash") Crash(host);
        else host.Do(host.LocalPlayer.canv!.returntolobby);
        const float settle = 2f;
        RunUntilMigrated(a, b);
        _match.Run(settle);

        var lobby = LobbyOf(a, lobbyId);
        Assert.Equal(a.Platform.Auth.PlayerId, lobby.HostId);
        Assert.NotEqual(oldCode, lobby.Data["joinCode"].Value);
        Assert.Equal(2, lobby.Players.Count);
        foreach (var peer in new[] { a, b })
        {
            var players = peer.Players.Values.ToList();
            Assert.Equal(["Ana", "Bo"], players.Select(Name).Order());
            foreach (var player in players)
                Assert.True(Vector3.Distance(places[Name(player)], player.Transform.Position) < 0.5f, $"{Name(player)} moved on {how}");
            Assert.Equal(2, players.Single(p => Name(p) == "Ana").charNumber.Value);
            Assert.True(players.Single(p => Name(p) == "Bo").isgunactive.Value);
            Assert.Equal("The host left; Ana is hosting now.", peer.Server.notice!.Text);
            Assert.False(peer.LocalPlayer.canv!.CharUiActive);
            Assert.Single(peer.Engine.FindObjectsOfType<BugattiMove>());
            // The day ran on at its pace, however long the hand-over took.
            Assert.InRange(Clock(peer), clockBefore, clockBefore + LightingManager.HoursPerSecond * (HostMigration.GiveUpSeconds + settle) + 0.1f);
        }
        Assert.True(Math.Abs(Clock(a) - Clock(b)) < 0.1f);
        Assert.Equal(lobby.LobbyCode, a.Server.code.Text);
        Assert.Equal(lobby.Data["joinCode"].Value, b.Relay.code.Text);
        // The car goes on from where it was, not from its spawn point.
        var carAfter = Car(b)!.Value;
        Assert.True(Vector3.Distance(carAfter, carBefore) < 8f, $"the car went from {carBefore} to {carAfter}");
        Assert.True(Vector3.Distance(carAfter, spawnMarker) > 12f, $"the car started again at its spawn point {spawnMarker}");
        Assert.True(!a.Errors.Concat(b.Errors).Any(), string.Join("\n", a.Errors.Concat(b.Errors).Select(e => e.Message)));
    }

    [Fact]
    public void A_sky_change_the_lost_host_made_runs_out_at_its_time_under_the_new_host()
    {
        var host = Join("H", host: true);
        var a = Join("A");
        var b = Join("B");
        _match.Run(1f);
        var normal = a.Engine.Render.Skybox;
        host.Do(() => host.LocalPlayer.changeSky(1));
        _match.Run(3f);
        var changed = a.Engine.Render.Skybox;
        Assert.NotEqual(normal, changed);

        Crash(host);
        RunUntilMigrated(a, b);
        _match.Run(1f);
        Assert.All(new[] { a, b }, p => Assert.Equal(changed, p.Engine.Render.Skybox));
        // The change began about 4 s before, plus the hand-over; it ends ten seconds after it began.
        _match.Run(PlayerNetwork.SkySeconds - 3f);
        Assert.All(new[] { a, b }, p => Assert.Equal(normal!.Name, p.Engine.Render.Skybox!.Name));
    }

    [Fact]
    public void Two_migrations_in_a_row_leave_a_working_match_of_the_last_two_and_a_newcomer_finds_it()
    {
        var host = Join("H", host: true);
        var a = Join("A");
        var b = Join("B");
        var c = Join("C");
        _match.Run(1.5f);

        Crash(host);
        RunUntilMigrated(a, b, c);
        _match.Run(1f);
        Crash(a);
        RunUntilMigrated(b, c);
        _match.Run(1.5f);

        Assert.All(new[] { b, c }, p => Assert.Equal(["B", "C"], p.Players.Values.Select(Name).Order()));
        Assert.Equal("The host left; B is hosting now.", c.Server.notice!.Text);
        var newcomer = Join("D");
        _match.Run(1.5f);
        Assert.Equal(["B", "C", "D"], newcomer.Players.Values.Select(Name).Order());
        Assert.Equal(3, b.Players.Count);
    }

    [Fact]
    public void A_host_its_players_gave_up_for_lost_leaves_at_its_next_heartbeat_and_says_why()
    {
        var host = Join("H", host: true);
        var a = Join("A");
        var lobbyId = host.Server._lobbyId;
        var before = host.Server;
        // What a client does when this host stalls or its network goes: the services hand the lobby over.
        Completed.Result(a.Platform.Direct.Lobby.HandOverHostAsync(lobbyId, host.Platform.Auth.PlayerId!));

        _match.RunUntil(() => host.BackAtLobby(before), 20f, "the given-up host kept its match");
        Assert.Contains(ServerManager.HandedOverNotice, host.ConsoleText);
        Assert.Equal(a.Platform.Auth.PlayerId, LobbyOf(a, lobbyId).HostId);
    }

    [Fact]
    public void A_player_told_the_host_left_while_the_relay_still_hears_it_goes_back_without_deposing_it()
    {
        var host = Join("H", host: true);
        var a = Join("A");
        _match.Run(1f);
        var lobbyId = host.Server._lobbyId;
        var before = a.Server;
        // The relay has the host bound and hears it; only this player's connection to it ends.
        _match.Core.Relay.HostBound(host.Server._hostData.AllocationID);
        Crash(host);

        _match.RunUntil(() => a.BackAtLobby(before), HostMigration.GiveUpSeconds, "the player stayed in a match that ended for it");
        Assert.Contains(HostMigration.HostStillThereNotice, a.ConsoleText);
        Assert.Equal(host.Platform.Auth.PlayerId, LobbyOf(host, lobbyId).HostId);
        Assert.False(a.Network.IsHost);
    }

    [Fact]
    public void A_host_alone_that_exits_ends_its_match_and_its_lobby()
    {
        var host = Join("H", host: true);
        var lobbyId = host.Server._lobbyId;
        var before = host.Server;
        host.Do(host.LocalPlayer.canv!.returntolobby);
        _match.RunUntil(() => host.BackAtLobby(before), 5f, "the host stayed in its match");
        var e = Assert.Throws<ServiceException>(() => LobbyOf(host, lobbyId));
        Assert.Equal(ServiceFailureReason.NotFound, e.Reason);
    }
}
