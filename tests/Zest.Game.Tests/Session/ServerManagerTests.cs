using Zest.Engine;
using Zest.Game.Session;
using Zest.Game.Tests.Fixtures;
using Zest.Online;

namespace Zest.Game.Tests.Session;

public sealed class ServerManagerTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void Start_up_hides_the_menus_even_when_the_services_cannot_be_reached()
    {
        // The failure is armed before the scene loads, and the sign-in wait is skipped because
        // IsReady stays false here and AddPeer would fail.
        var peer = _match.AddPeer(p => p.Platform.InitializeFailure = new HttpRequestException("connection refused"),
            waitForSignIn: false);
        _match.Run(0.5f);

        Assert.False(peer.Server.exit.ActiveSelf);
        Assert.False(peer.Server.debugPlayerMenu.ActiveSelf);
        Assert.False(peer.Server.normalMenu.ActiveSelf);
        Assert.False(peer.Server.IsReady);
        Assert.Contains(peer.Errors, e => e.Exception is HttpRequestException);
    }

    [Theory]
    [InlineData(ServiceFailureReason.Unavailable, false)]
    [InlineData(ServiceFailureReason.RateLimited, false)]
    [InlineData(ServiceFailureReason.Unauthorized, true)]
    [InlineData(ServiceFailureReason.Unknown, true)]
    public void A_failed_sign_in_is_reported_and_the_client_notifications_are_still_subscribed(ServiceFailureReason reason, bool isFault)
    {
        var peer = _match.AddPeer(p => p.Platform.SignInFailure =
            new ServiceException(ServiceKind.Auth, reason, "no answer"));

        Assert.True(peer.Server.IsReady);
        Assert.Contains(" | Login failed: no answer\n", peer.ConsoleText);
        // Services that are away are an outage the game rides out: a warning line without a trace. Anything
        // else is an error with its exception.
        var signInLines = peer.Log.Entries.Where(e => e.Message.Contains("Sign-in failed")).ToList();
        Assert.NotEmpty(signInLines);
        if (isFault)
            Assert.All(signInLines, e => Assert.True(e.Level == LogLevel.Error && e.Exception is ServiceException));
        else
            Assert.All(signInLines, e => Assert.True(e.Level == LogLevel.Warning && e.Exception is null && e.Message.Contains("no answer")));

        peer.Network.StartHost();
        _match.Step(3);
        Assert.Equal(["0"], peer.Server.lobbyPlayers);
    }

    [Fact]
    public void Signing_in_reports_the_player_id()
    {
        var peer = _match.AddPeer();

        Assert.Contains($" | Login as {peer.Platform.Auth.PlayerId} successfull...\n", peer.ConsoleText);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hosting_creates_a_public_lobby_of_sixteen_named_after_the_player_with_only_a_member_join_code(bool viaCreatematch1)
    {
        var host = _match.AddPeer();
        // Both entry points must lead to the same lobby, network and screen state.
        host.Do(viaCreatematch1 ? host.Server.creatematch1 : host.Server.CreateMatch);
        _match.RunUntil(() => host.Network.IsHost, 2f, "the host did not start");

        // The relay is asked for 40 connections with no region, while the lobby itself admits 16
        // players.
        Assert.Contains("CreateAllocation 40 -", host.Platform.Calls);
        // Read through the host's own client, because member-only data is shown only to a player
        // in the lobby.
        var lobby = Completed.Result(host.Platform.Direct.Lobby.GetLobbyAsync(host.Server._lobbyId));
        Assert.Equal(host.Platform.Auth.PlayerId, lobby.Name);
        Assert.Equal(16, lobby.MaxPlayers);
        Assert.False(lobby.IsPrivate);
        var entry = Assert.Single(lobby.Data);
        Assert.Equal("joinCode", entry.Key);
        Assert.Equal(host.Server._hostData.JoinCode, entry.Value.Value);
        Assert.Equal(DataVisibility.Member, entry.Value.Visibility);

        // The screen shows the lobby code; the relay join code must stay off it.
        Assert.Equal(lobby.LobbyCode, host.Server.code.Text);
        Assert.NotEqual(host.Server._hostData.JoinCode, host.Server.code.Text);
        Assert.True(host.Server.code.GameObject.ActiveSelf);
        Assert.False(host.Server.menuCanv.ActiveSelf);
        Assert.False(host.Server.dronecam.GameObject.ActiveSelf);
        Assert.False(host.Server.watchadForTokens.ActiveSelf);
        Assert.True(host.Server.exit.ActiveSelf);
        foreach (var text in new[] { "Set max players to 16...", "Set server private mode to False...", "Create new lobby...",
                     $"New lobby id is {lobby.Id}...", "Start pinging server each 15 seconds ...", "Starting server as host...",
                     "Start new scene..." })
            Assert.Contains(" | " + text + "\n", host.ConsoleText);
    }

    [Fact]
    public void Back_to_the_menu_while_the_lobby_is_being_made_leaves_no_lobby_for_others_to_find()
    {
        var host = _match.AddPeer();
        var other = _match.AddPeer();
        var slowLobby = new TaskCompletionSource();
        host.Platform.HoldLobbyCreation = slowLobby;
        host.Do(host.Server.CreateMatch);
        _match.RunUntil(() => host.Platform.Calls.Any(c => c.StartsWith("CreateLobby", StringComparison.Ordinal)), 2f, "no lobby was asked for");

        host.Do(() => MatchExit.BackToMenu(host.Engine));
        _match.Run(0.2f);
        slowLobby.SetResult();
        _match.Run(0.5f);

        // Nobody finds a match whose host is in the menu, and nothing of it was started.
        Assert.Empty(Completed.Result(other.Platform.Direct.Lobby.QueryLobbiesAsync()).Results);
        Assert.Contains(host.Platform.Calls, c => c.StartsWith("DeleteLobby", StringComparison.Ordinal));
        Assert.False(host.Engine.FindObjectOfType<Zest.Net.NetworkManager>(includeInactive: true)?.IsServer ?? false);
        Assert.DoesNotContain(host.Errors, e => e.Message.Contains("Host failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Back_to_the_menu_while_find_match_waits_gives_the_lobby_seat_back()
    {
        var host = _match.AddHost();
        var joiner = _match.AddPeer();
        var slowAnswer = new TaskCompletionSource();
        joiner.Platform.HoldQuickJoin = slowAnswer;
        joiner.Do(joiner.Relay.FindMatch);
        _match.RunUntil(() => joiner.Platform.Calls.Contains("QuickJoin"), 2f, "Find Match asked for no lobby");

        joiner.Do(() => MatchExit.BackToMenu(joiner.Engine));
        _match.Run(0.2f);
        slowAnswer.SetResult();
        _match.Run(0.5f);

        // The seat the services gave while the screen closed is theirs again: the match keeps its sixteen places.
        var lobby = Completed.Result(host.Platform.Direct.Lobby.GetLobbyAsync(host.Server._lobbyId));
        Assert.Equal([host.Platform.Auth.PlayerId], lobby.Players.Select(p => p.Id));
        Assert.DoesNotContain(joiner.Platform.Calls, c => c.StartsWith("JoinAllocation", StringComparison.Ordinal));
        Assert.False(joiner.Engine.FindObjectOfType<Zest.Net.NetworkManager>(includeInactive: true)?.IsClient ?? false);
    }

    [Fact]
    public void The_join_code_is_hidden_from_a_player_outside_the_lobby_and_shown_to_a_member()
    {
        var host = _match.AddHost();
        var other = _match.AddPeer();
        var lobbies = other.Platform.Direct.Lobby;

        // The second device is signed in but has not joined, so the query gives it the outsider's
        // view.
        var seenFromOutside = Completed.Result(lobbies.QueryLobbiesAsync()).Results.Single();
        Assert.False(seenFromOutside.Data.ContainsKey("joinCode"));

        var seenAsMember = Completed.Result(lobbies.JoinLobbyByIdAsync(host.Server._lobbyId));
        Assert.Equal(host.Server._hostData.JoinCode, seenAsMember.Data["joinCode"].Value);
    }

    [Fact]
    public void A_second_host_press_while_a_match_opens_or_runs_does_nothing_and_says_so()
    {
        var host = _match.AddPeer();
        host.Do(host.Server.CreateMatch);
        host.Do(host.Server.CreateMatch);
        _match.RunUntil(() => host.Network.IsHost, 2f, "the host did not start");
        var lobbyId = host.Server._lobbyId;

        host.Do(host.Server.CreateMatch);
        host.Do(host.Relay.createagame);
        host.Do(host.Relay.FindMatch);
        _match.Run(0.2f);

        Assert.Equal(lobbyId, host.Server._lobbyId);
        Assert.Single(host.Platform.Calls, c => c.StartsWith("CreateLobby", StringComparison.Ordinal));
        Assert.Single(host.Platform.Calls, c => c.StartsWith("CreateAllocation", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Platform.Calls, c => c == "QuickJoin");
        Assert.Contains(" | Host is already under way; Find Match does nothing.\n", host.ConsoleText);
        Assert.False(host.Server.hostbtn.Interactable);
        Assert.False(host.Server.clientbtn.Interactable);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Each_heartbeat_pass_first_updates_every_listed_player_in_order()
    {
        var host = _match.AddHost();
        var lobbyId = host.Server._lobbyId;
        Assert.Contains($"Heartbeat {lobbyId}", host.Platform.Calls);

        var first = _match.AddClientByFindMatch();
        var second = _match.AddClientByFindMatch();
        var ids = host.Server.lobbyPlayers.ToArray();
        Assert.Equal(["0", first.Network.LocalClientId.ToString(), second.Network.LocalClientId.ToString()], ids);
        host.Platform.Calls.Clear();

        host.Engine.Time.TimeScale = 0f;
        _match.Run(15.2f);

        // Under the lobby players the clients are, not their network ids.
        var players = new[] { host, first, second }.Select(p => p.Platform.Auth.PlayerId);
        Assert.Equal(
            [.. players.Select(id => $"UpdatePlayer {lobbyId} {id}"), $"Heartbeat {lobbyId}"],
            host.Platform.Calls.Where(c => c.StartsWith("UpdatePlayer") || c.StartsWith("Heartbeat")));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Connects_and_disconnects_follow_the_list_duplicates_included()
    {
        var peer = _match.AddHost();
        var server = peer.Server;

        server.ClientConnected(4);
        server.ClientConnected(4);
        server.RememberLobbyPlayer(4, "player-four");
        server.ClientDisconnected(9);
        Assert.Equal(["0", "4", "4"], server.lobbyPlayers);
        Assert.DoesNotContain(peer.Platform.Calls, c => c.StartsWith("RemovePlayer"));

        server.ClientDisconnected(4);
        Assert.Equal(["0", "4"], server.lobbyPlayers);
        Assert.DoesNotContain(peer.Platform.Calls, c => c.StartsWith("RemovePlayer"));
        server.ClientDisconnected(4);
        Assert.Contains($"RemovePlayer {server._lobbyId} player-four", peer.Platform.Calls);
        Assert.Contains(" | New Player with id 4 connected to the server...\n", peer.ConsoleText);
        Assert.Contains(" | Player with id 9 disconnected from the server...\n", peer.ConsoleText);
    }

    [Fact]
    public void Destroying_the_manager_deletes_its_lobby_only_when_it_opened_one()
    {
        var idle = _match.AddPeer();
        var host = _match.AddHost();
        // Kept in a local because the manager is about to be destroyed.
        var lobbyId = host.Server._lobbyId;

        idle.Engine.Destroy(idle.Server.GameObject);
        host.Engine.Destroy(host.Server.GameObject);
        // Gives the destruction and the delete request it triggers frames to run in.
        _match.Step(2);

        Assert.DoesNotContain(idle.Platform.Calls, c => c.StartsWith("DeleteLobby"));
        Assert.Contains($"DeleteLobby {lobbyId}", host.Platform.Calls);
        Assert.Empty(Completed.Result(host.Platform.Direct.Lobby.QueryLobbiesAsync()).Results);
    }

    [Fact]
    public void Hosting_without_a_signed_in_player_waits_for_sign_in_and_leaves_the_lobby_screen_as_it_was()
    {
        var host = _match.AddPeer(p => p.Platform.SignInFailure =
            new ServiceException(ServiceKind.Auth, ServiceFailureReason.Unavailable, "no answer"));
        host.Do(host.Server.CreateMatch);
        _match.Run(0.3f);

        Assert.Contains(" | Still signing in; Host starts as soon as that is done...\n", host.ConsoleText);
        Assert.DoesNotContain(host.Platform.Calls, c => c.StartsWith("CreateAllocation"));
        Assert.False(host.Network.IsListening);
        Assert.True(host.Server.menuCanv.ActiveSelf);
        Assert.False(host.Server.code.GameObject.ActiveSelf);
        Assert.True(host.Log.Contains(LogLevel.Warning, "Sign-in failed, trying again: no answer"));
        Assert.Empty(host.Errors);
    }
}
