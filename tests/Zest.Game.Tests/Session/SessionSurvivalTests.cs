/*
 * Plays out sessions between peers and checks that leaving, dropping, failing services and an
 * expired sign-in end on a usable lobby screen or in a resumed match. A peer's actions go through
 * Do, after which the tests advance the session with Run, Step or RunUntil and only then look at
 * the outcome. To wait for a return to the lobby screen, a test takes the peer's Server beforehand
 * and hands it to BackAtLobby, so that reference has to be read before anyone leaves. Lobby
 * membership is read from the lobby service through Platform.Direct, not from what a screen shows.
 */
using Zest.Game.Session;
using Zest.Game.Tests.Fixtures;
using Zest.Online;

namespace Zest.Game.Tests.Session;

/// <summary>Leaving and rejoining, presses at awkward moments, and the services or the host going away.</summary>
public sealed class SessionSurvivalTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the peers or
    /// lobbies of another; Dispose ends them after the case.
    /// </summary>
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>A client in a found match whose host leaves it, once it is back on the lobby screen.</summary>
    private MatchPeer ClientWhoseHostLeft()
    {
        // The host comes first because Find Match needs an open lobby to find.
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        // Read while the client is still in the match; BackAtLobby needs the Server of that time
        // to recognise the return.
        var before = client.Server;
        host.Do(() => MatchExit.Leave(host.Engine));
        _match.RunUntil(() => client.BackAtLobby(before), 10f, "the client stayed in the empty match");
        return client;
    }

    /// <summary>
    /// Counts the players the service itself lists for the lobby; the reader only decides through
    /// whose platform the question is asked.
    /// </summary>
    private int Members(MatchPeer reader, string lobbyId) =>
        Completed.Result(reader.Platform.Direct.Lobby.GetLobbyAsync(lobbyId)).Players.Count;

    [Fact]
    public void A_client_that_exits_finds_the_same_match_again_and_the_lobby_holds_only_the_players_in_it()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var lobbyId = host.Server._lobbyId;
        _match.Run(0.3f);
        Assert.Equal(2, Members(host, lobbyId));

        // Repeated so that a leftover entry cannot hide: a client that stayed listed after leaving
        // would make the count 2 instead of 1 in the very round it happened.
        for (var round = 0; round < 20; round++)
        {
            var before = client.Server;
            client.Do(() => MatchExit.Leave(client.Engine));
            // Waits for both sides. ConnectedClientsIds includes the host itself, so 1 means that
            // the client is gone from the host's view too.
            _match.RunUntil(() => client.BackAtLobby(before) && host.Network.ConnectedClientsIds.Count == 1,
                3f, $"round {round}: the client did not come back to the lobby screen");
            _match.Run(0.1f);
            Assert.Equal(1, Members(host, lobbyId));

            client.Do(client.Relay.FindMatch);
            _match.RunUntil(() => client.Network.IsConnectedClient, 3f, $"round {round}: the client did not get back in");
            _match.Run(0.3f);
            Assert.Equal(2, Members(host, lobbyId));
        }
        Assert.DoesNotContain("No open lobby", client.ConsoleText);
    }

    [Fact]
    public void A_client_that_drops_without_leaving_is_removed_from_the_lobby_by_the_host()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var other = _match.AddClientByFindMatch();
        var lobbyId = host.Server._lobbyId;
        _match.Run(0.3f);
        Assert.Equal(3, Members(host, lobbyId));

        // Shutting the network down skips MatchExit.Leave, so the client does nothing itself to
        // get out of the lobby.
        client.Network.Shutdown();
        _match.RunUntil(() => host.Network.ConnectedClientsIds.Count == 2, 10f, "the host did not see the client go");
        _match.Run(0.1f);

        var lobby = Completed.Result(host.Platform.Direct.Lobby.GetLobbyAsync(lobbyId));
        Assert.Equal(2, lobby.Players.Count);
        // The count of 2 would also be right if the wrong player had been removed, so the ids are
        // checked as well: the dropped one gone, the remaining one still there.
        Assert.DoesNotContain(lobby.Players, p => p.Id == client.Platform.Auth.PlayerId);
        Assert.Contains(lobby.Players, p => p.Id == other.Platform.Auth.PlayerId);
    }

    [Fact]
    public void Host_pressed_while_signing_in_says_so_and_hosts_once_signed_in()
    {
        // Keeps the sign-in pending until SetResult is called. AddPeer must not wait for it, since
        // it could not finish before the test releases it.
        var hold = new TaskCompletionSource();
        var peer = _match.AddPeer(p => p.Platform.HoldSignIn = hold, waitForSignIn: false);
        _match.Run(0.2f);

        peer.Do(peer.Server.CreateMatch);
        _match.Run(0.2f);
        Assert.Contains(" | Still signing in; Host starts as soon as that is done...\n", peer.ConsoleText);
        Assert.False(peer.Server.hostbtn.Interactable);
        Assert.Empty(peer.Errors);

        hold.SetResult();
        _match.RunUntil(() => peer.Network.IsHost, 2f, "the host did not start after signing in");
        // Exactly one lobby may come of it: the press made during the sign-in has to be carried
        // out once, not once per attempt.
        Assert.Single(peer.Platform.Calls, c => c.StartsWith("CreateLobby", StringComparison.Ordinal));
    }

    [Fact]
    public void Services_that_cannot_be_reached_are_reported_and_tried_again_until_they_answer()
    {
        // Set in the callback of AddPeer so that the peer's very first attempt to reach the
        // services already fails.
        var peer = _match.AddPeer(p => p.Platform.InitializeFailure = new HttpRequestException("connection refused"),
            waitForSignIn: false);
        _match.Run(0.5f);
        Assert.Contains("The online services are not available: connection refused Trying again in 2 s...", peer.ConsoleText);
        // The only press of Find Match in this test. The join awaited at the end depends on it
        // being remembered through both kinds of failure.
        peer.Do(peer.Relay.FindMatch);

        // Moves the failure from initialising to signing in. The 2.5 s that follow outlast the
        // announced 2 s pause, so the next attempt gets past the first stage and fails at the
        // second.
        peer.Platform.InitializeFailure = null;
        peer.Platform.SignInFailure = new ServiceException(ServiceKind.Auth, ServiceFailureReason.Unavailable, "no answer");
        _match.Run(2.5f);
        Assert.Contains(" | Login failed: no answer\n", peer.ConsoleText);
        Assert.False(peer.Server.IsSignedIn);

        // Opened while the peer still cannot sign in, so that a match is there to be found when
        // the remembered press finally runs.
        var host = _match.AddHost();
        peer.Platform.SignInFailure = null;
        _match.RunUntil(() => peer.Network.IsConnectedClient, 6f, "the pressed Find Match did not run once signed in");
        Assert.Contains($" | Login as {peer.Platform.Auth.PlayerId} successfull...\n", peer.ConsoleText);
        Assert.Equal(2, host.Players.Count);
    }

    [Fact]
    public void Create_in_the_lobby_tools_shows_its_code_and_a_way_back_to_the_lobby_screen()
    {
        var peer = _match.AddPeer();
        peer.Do(peer.Relay.CreateLobby);
        _match.Step(2);
        var lobbyId = peer.Relay.hostLobby!.Id;

        Assert.True(peer.Relay.exit.ActiveSelf);
        Assert.Equal("Lobby code (no match runs in it)", peer.Relay.codeCaption!.Text);
        Assert.False(peer.Relay.menuCanv.ActiveSelf);

        var before = peer.Server;
        peer.Do(() => MatchExit.Leave(peer.Engine));
        _match.RunUntil(() => peer.BackAtLobby(before), 3f, "no fresh lobby screen");
        Assert.True(peer.Relay.menuCanv.ActiveSelf);
        // The creator is still listed: going back to the lobby screen does not take the player out
        // of the lobby made with the lobby tools.
        Assert.Equal(1, Members(peer, lobbyId));
    }

    [Fact]
    public void The_code_in_the_match_bar_says_which_code_it_is()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        // Hosts by relay code instead of through Server.CreateMatch, which gives the third
        // caption: here the code is meant to be passed on and typed into Join.
        var relayHost = _match.AddPeer();
        relayHost.Do(relayHost.Relay.createagame);
        _match.RunUntil(() => relayHost.Network.IsHost, 1f, "the relay host did not start");

        // The caption of a hosted match is read from Server, those of the joined client and the
        // relay host from Relay.
        Assert.Equal("Lobby code", host.Server.codeCaption!.Text);
        Assert.Equal("Relay code", client.Relay.codeCaption!.Text);
        Assert.Equal("Relay code: type it into Join", relayHost.Relay.codeCaption!.Text);
        Assert.All(new[] { host, client, relayHost }, p => Assert.True(p.Relay.codeCaption!.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_client_whose_host_leaves_comes_back_to_the_lobby_screen_and_is_told_why()
    {
        var client = ClientWhoseHostLeft();
        Assert.True(client.Relay.menuCanv.ActiveSelf);

        Assert.Contains(" | The host ended the match.\n", client.ConsoleText);
        Assert.False(client.Network.IsListening);
        // Also on the lobby screen itself, where the player looks to start again.
        var notice = client.Find<LobbyNotice>();
        Assert.True(notice.IsShown);
        Assert.Equal("The host ended the match.", notice.label.Text);
    }

    [Theory]
    [InlineData("Find Match")]
    [InlineData("Host")]
    [InlineData("time")]
    public void The_lobby_screens_notice_goes_at_the_next_start_or_after_half_a_minute(string how)
    {
        var client = ClientWhoseHostLeft();
        var notice = client.Find<LobbyNotice>();
        Assert.True(notice.IsShown);

        if (how == "time")
        {
            // Stops two seconds short of the notice's time and then runs 2.5 s more, so the notice
            // must vanish between 2 s before and half a second after ShowSeconds.
            _match.Run(LobbyNotice.ShowSeconds - 2f);
            Assert.True(notice.IsShown, "the notice went before the player could read it");
            _match.Run(2.5f);
        }
        else
        {
            _match.Run(1f);
            Assert.True(notice.IsShown);
            client.Do(how == "Host" ? client.Server.CreateMatch : client.Relay.FindMatch);
            // Two steps after the press the notice's own time is far from over, so only the press
            // can have hidden it.
            _match.Step(2);
        }

        Assert.False(notice.IsShown);
        // Hiding the notice leaves the console line in place, so the reason can still be read
        // there.
        Assert.Contains(" | The host ended the match.\n", client.ConsoleText);
    }

    [Fact]
    public void A_host_that_loses_the_services_says_so_and_opens_its_match_again_when_they_answer()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var firstLobby = host.Server._lobbyId;
        // Both are taken before the outage because both peers come back to a lobby screen later:
        // the host when it reopens its match, the client when the old match ends.
        var (hostBefore, clientBefore) = (host.Server, client.Server);
        _match.Run(1f);

        host.Platform.Down = true;
        // Long enough for a ping to fall due while the services are down, which the failure line
        // below confirms.
        _match.Run(15.5f);
        Assert.True(host.Server.notice!.GameObject.ActiveSelf);
        Assert.StartsWith("Lost the online services (The online services do not answer.)", host.Server.notice.Text);
        Assert.Contains(" | Ping failed: The online services do not answer.\n", host.ConsoleText);
        // Keeps only the text from the last failure on, so that successful pings from before the
        // outage do not count. The check above guarantees a match; without one LastIndexOf would
        // give -1 and the range would throw.
        var afterFailure = host.ConsoleText[host.ConsoleText.LastIndexOf("Ping failed", StringComparison.Ordinal)..];
        Assert.DoesNotContain("Ping successfull", afterFailure);
        Assert.True(host.Network.IsHost, "the host's own match goes on meanwhile");

        host.Platform.Down = false;
        // The lobby id must be neither null nor empty and must differ from the first one;
        // otherwise the wait could end on the id of the old match.
        _match.RunUntil(() => host.BackAtLobby(hostBefore) && host.Server._lobbyId is { Length: > 0 } id && id != firstLobby
            && host.Network.IsHost, 15f,
            "the host did not open its match again");
        Assert.Contains("The online services are back: opening the match again under a new code.", host.ConsoleText);

        _match.RunUntil(() => client.BackAtLobby(clientBefore), 10f, "the client stayed in the old match");
        // The client is not carried over into the reopened match; it has to search for it again.
        client.Do(client.Relay.FindMatch);
        _match.RunUntil(() => client.Network.IsConnectedClient, 3f, "the client could not find the reopened match");
        Assert.Equal(host.Server._lobbyId, Completed.Result(client.Platform.Direct.Lobby.GetLobbyAsync(host.Server._lobbyId)).Id);
    }

    [Theory]
    [InlineData("Host")]
    [InlineData("Find Match")]
    public void A_press_after_the_services_forgot_the_sign_in_signs_in_again_and_goes_on(string press)
    {
        // Uses its own peers instead of the shared field, because the access has to expire after
        // one minute; advancing the clock by 61 passes that by a second.
        using var match = new MatchPeers(new Zest.Online.Core.ServiceLimits { AccessTokenLifetime = TimeSpan.FromMinutes(1) });
        var idle = match.AddPeer();
        // The lobby screen sits idle past its access; a host that signed in since opens a match.
        match.Clock.Advance(61);
        // The Host case needs nobody else, so host stays null there and the final check of the
        // player count is skipped.
        var host = press == "Find Match" ? match.AddHost() : null;

        idle.Do(press == "Host" ? idle.Server.CreateMatch : idle.Relay.FindMatch);
        match.RunUntil(() => press == "Host" ? idle.Network.IsHost : idle.Network.IsConnectedClient, 3f,
            $"{press} did not go on after signing in again");

        Assert.Contains(ServerManager.SignInAgainNotice, idle.ConsoleText);
        // The expired access has to be met by signing in again, without any failure being shown to
        // the player.
        Assert.DoesNotContain("failed", idle.ConsoleText);
        if (host is not null) match.RunUntil(() => host.Players.Count == 2, 2f, "the host did not see the client");
    }
}
