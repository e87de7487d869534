using Zest.Game.Session;
using Zest.Game.Tests.Fixtures;
using Zest.Net;

namespace Zest.Game.Tests.Session;

/// <summary>The session's side of a client whose link breaks: what the host, the lobby and the client show.</summary>
public sealed class ReconnectTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void A_client_whose_link_breaks_is_shown_reconnecting_keeps_its_lobby_place_and_comes_back_as_the_same_player()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(1.1f);
        var clientId = client.Network.LocalClientId;
        var lobbyId = host.Server._lobbyId;
        var members = LobbyMembers(host, lobbyId);
        var hostCopy = host.Players[clientId];
        var ownCopy = client.LocalPlayer;
        Assert.Equal(2, members.Count);

        // The link breaks, and for a while the client's attempts find nobody (its network is elsewhere).
        client.Transport.BreakLink(serverNoticesAfter: 0.5);
        _match.Step();
        Assert.True(client.Network.IsReconnecting);
        client.Transport.Network = new InMemoryNetwork();
        _match.Run(2.2f);

        var label = client.Find<ReconnectingLabel>().label;
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal($"{ReconnectingLabel.Text} 2 s", label.Text);
        Assert.Same(ownCopy, client.LocalPlayer);
        Assert.Equal(2, client.Players.Count);

        Assert.True(host.Network.ConnectedClients[clientId].IsWaiting);
        var member = hostCopy.GetComponent<LobbyMember>()!;
        Assert.True(member.IsReconnecting);
        Assert.Equal((LobbyMember.ReconnectingText, true), (hostCopy.vipHeader.Text, hostCopy.vipHeader.GameObject.ActiveSelf));
        Assert.Equal(LobbyMember.ReconnectingColor, hostCopy.playerName.Color);
        Assert.Contains($"Player with id {clientId} lost its connection; keeping its place for 60 s...", host.ConsoleText);
        Assert.Equal(members, LobbyMembers(host, lobbyId));
        Assert.Equal(["0", clientId.ToString()], host.Server.lobbyPlayers);
        Assert.Contains("Players Online: 2", host.LocalPlayer.playersOnline.Text);

        // Its network is back: the next attempt gets it in, as the same player.
        client.Transport.Network = _match.Network;
        _match.Run(2.2f);
        Assert.False(client.Network.IsReconnecting);
        Assert.False(label.GameObject.ActiveSelf);
        Assert.Equal(clientId, client.Network.LocalClientId);
        Assert.Same(ownCopy, client.LocalPlayer);
        Assert.Same(hostCopy, host.Players[clientId]);
        Assert.False(member.IsReconnecting);
        Assert.NotEqual(LobbyMember.ReconnectingText, hostCopy.vipHeader.Text);
        Assert.NotEqual(LobbyMember.ReconnectingColor, hostCopy.vipHeader.Color);
        Assert.NotEqual(LobbyMember.ReconnectingColor, hostCopy.playerName.Color);
        Assert.Contains($"Player with id {clientId} is back...", host.ConsoleText);
        Assert.Equal(members, LobbyMembers(host, lobbyId));
        Assert.Equal(client.Platform.Auth.PlayerId, host.Server.LobbyPlayerOf(clientId.ToString()));
        Assert.Empty(host.Errors);
        Assert.Empty(client.Errors);
    }

    [Fact]
    public void A_newcomer_claiming_the_lobby_player_of_one_who_is_away_is_ignored()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(1.1f);
        var clientId = client.Network.LocalClientId;
        var playerId = client.Platform.Auth.PlayerId!;
        client.Transport.BreakLink(serverNoticesAfter: 0);
        _match.Step();
        client.Transport.Network = new InMemoryNetwork(); // it keeps trying, and finds nobody
        _match.Run(0.5f);
        Assert.True(host.Network.ConnectedClients[clientId].IsWaiting);

        var forger = _match.AddClientByFindMatch();
        _match.Run(1.1f);
        var forgerId = forger.Network.LocalClientId;
        forger.LocalPlayer.GetComponent<LobbyMember>()!.lobbyPlayerId.Value = new FixedString128(playerId);
        _match.Run(0.5f);

        Assert.Equal(playerId, host.Server.LobbyPlayerOf(clientId.ToString()));
        Assert.NotEqual(playerId, host.Server.LobbyPlayerOf(forgerId.ToString()));
        Assert.Contains(host.Log.Entries, e => e.Message == $"Client {forgerId} claimed lobby player {playerId}, who is someone else; ignored.");
    }

    [Fact]
    public void A_full_match_turns_a_joiner_away_with_a_reason_and_stays_full_while_a_player_is_away()
    {
        var host = _match.AddHost();
        Assert.Equal(MatchHosting.MaxPlayers, host.Network.MaxClients);
        host.Network.MaxClients = 2; // a match of two, so two players fill it
        var client = _match.AddClientByFindMatch();
        _match.Run(1.1f);

        MatchPeer TurnedAway()
        {
            var joiner = _match.AddPeer();
            var before = joiner.Server;
            joiner.Do(joiner.Relay.FindMatch);
            _match.RunUntil(() => joiner.BackAtLobby(before), 10f, "the joiner was not sent back to the lobby screen");
            return joiner;
        }

        var first = TurnedAway();
        Assert.Equal("The match is full.", first.Find<LobbyNotice>().label.Text);

        // The player away keeps its place: the match stays full.
        var clientId = client.Network.LocalClientId;
        client.Transport.BreakLink(serverNoticesAfter: 0);
        _match.Step();
        client.Transport.Network = new InMemoryNetwork();
        _match.Run(0.5f);
        Assert.True(host.Network.ConnectedClients[clientId].IsWaiting);
        var second = TurnedAway();
        Assert.Equal("The match is full.", second.Find<LobbyNotice>().label.Text);
        Assert.Equal([NetworkManager.ServerClientId, clientId], host.Network.ConnectedClientsIds);
        Assert.Equal(2, host.Players.Count);
    }

    private static List<string> LobbyMembers(MatchPeer host, string lobbyId) =>
        Completed.Result(host.Platform.Direct.Lobby.GetLobbyAsync(lobbyId)).Players.Select(p => p.Id).Order().ToList();
}
