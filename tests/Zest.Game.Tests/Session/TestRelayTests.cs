/*
 * Checks what a peer's Relay does: storing the name, creating, listing, leaving and migrating
 * lobbies, and joining by quick join, Find Match or relay code. Actions are started with Do, given
 * a few frames by Step or Run, and judged by the screen, the console, the log, the recorded
 * service calls and the lobby as read through Platform.Direct. Where a situation needs players
 * without a peer of their own, it is built on the services through _match.Core. Tests that need a
 * second player in hostLobby fetch the lobby again after that player has joined.
 */
using Zest.Game.Session;
using Zest.Game.Tests.Fixtures;
using Zest.Online;

namespace Zest.Game.Tests.Session;

public sealed class TestRelayTests : IDisposable
{
    /// <summary>
    /// Created anew for each test case by xUnit, so lobbies, names and recorded calls start empty
    /// every time.
    /// </summary>
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    [Theory]
    [InlineData(null, "")]
    [InlineData("Kiwi", "Kiwi")]
    public void The_name_field_starts_with_the_stored_name(string? stored, string shown)
    {
        // The callback stores the name while the peer is being set up, so it is there when the
        // field is filled. With null nothing is stored at all, and the field has to be empty.
        var peer = _match.AddPeer(p =>
        {
            if (stored is not null) p.Engine.Settings.SetString("name", stored);
        });

        Assert.Equal(shown, peer.Relay.inputName.Text);
    }

    [Fact]
    public void Saving_the_name_stores_the_field_even_when_empty()
    {
        var peer = _match.AddPeer(p => p.Engine.Settings.SetString("name", "Old"));

        peer.Relay.inputName.Text = "Mango";
        peer.Relay.changeName();
        Assert.Equal("Mango", peer.Engine.Settings.GetString("name", "?"));

        peer.Relay.inputName.Text = "";
        peer.Relay.changeName();
        // The "?" is the fallback for a missing value. Getting "" back therefore proves that the
        // empty name was stored and did not merely leave the setting unset.
        Assert.Equal("", peer.Engine.Settings.GetString("name", "?"));
    }

    [Fact]
    public void The_own_lobby_heartbeats_at_once_and_stops_counting_when_game_time_stops()
    {
        var peer = _match.AddPeer();
        peer.Do(peer.Relay.CreateLobby);
        _match.Step(2);
        var lobbyId = peer.Relay.hostLobby!.Id;
        // After two steps no waiting time can have passed, so this first heartbeat must come with
        // the creation itself.
        Assert.Equal(1, peer.Platform.Calls.Count(c => c == $"Heartbeat {lobbyId}"));

        // Brings exactly one more heartbeat, which makes two in total.
        _match.Run(15.1f);
        Assert.Equal(2, peer.Platform.Calls.Count(c => c == $"Heartbeat {lobbyId}"));

        // With game time stopped, 20 s pass, more than the 15.1 s that sufficed before. A
        // heartbeat timed by anything but game time would show up as a third call.
        peer.Engine.Time.TimeScale = 0f;
        _match.Run(20f);
        Assert.Equal(2, peer.Platform.Calls.Count(c => c == $"Heartbeat {lobbyId}"));
    }

    [Fact]
    public void Creating_a_lobby_names_it_and_gives_the_host_a_member_only_player_name()
    {
        var peer = _match.AddPeer();
        peer.Do(peer.Relay.CreateLobby);
        _match.Step(2);

        var lobby = Completed.Result(peer.Platform.Direct.Lobby.GetLobbyAsync(peer.Relay.hostLobby!.Id));
        Assert.Equal("Lobby_1", lobby.Name);
        Assert.Equal(4, lobby.MaxPlayers);
        // A lobby made this way carries no join code, which is what makes a quick join into it
        // fail.
        Assert.Empty(lobby.Data);
        // Assert.Single returns the element it finds, so this checks that there is one player with
        // one data entry and keeps that entry.
        var entry = Assert.Single(Assert.Single(lobby.Players).Data);
        Assert.Equal("PlayerName", entry.Key);
        Assert.Equal(DataVisibility.Member, entry.Value.Visibility);
        Assert.Equal(lobby.LobbyCode, peer.Relay.code.Text);
        Assert.Contains(peer.Log.Entries, e => e.Message == "Created lobby: Lobby_1 , Max Players: 4");
        // Creating a lobby with the lobby tools starts no match: the network stays off.
        Assert.False(peer.Network.IsListening);
    }

    [Fact]
    public void Listing_with_no_open_lobby_writes_one_line()
    {
        var peer = _match.AddPeer();
        // Entries from the start-up are skipped by their number. Comparing the whole remainder
        // then also catches a surplus line.
        var before = peer.Log.Entries.Count;
        peer.Do(peer.Relay.ListLobbies);
        _match.Step(2);

        Assert.Equal(["Lobbies found: 0"], peer.Log.Entries.Skip(before).Select(e => e.Message));
    }

    [Fact]
    public void Listing_writes_every_open_lobby_newest_first()
    {
        var a = _match.AddPeer();
        a.Do(a.Relay.CreateLobby);
        _match.Step(2);
        // Gives the second lobby a later creation time, so that newest first has only one possible
        // order.
        _match.Clock.Advance(1);
        var b = _match.AddHost();
        var lister = _match.AddPeer();
        var before = lister.Log.Entries.Count;

        lister.Do(lister.Relay.ListLobbies);
        _match.Step(2);

        // The number of lobbies comes first, then the host's newer lobby, named after its player
        // id and with 16 places, then the older Lobby_1 with 4.
        Assert.Equal(["Lobbies found: 2", $"{b.Platform.Auth.PlayerId} 16", "Lobby_1 4"],
            lister.Log.Entries.Skip(before).Select(e => e.Message));
    }

    [Fact]
    public void Find_match_with_no_open_lobby_says_so_on_the_console()
    {
        var peer = _match.AddPeer();
        peer.Do(peer.Relay.FindMatch);
        _match.Step(2);

        // Only the beginning of the message is fixed; the service's own reason follows it.
        Assert.Contains(" | Lobby search failed: ", peer.ConsoleText);
        Assert.True(peer.Relay.menuCanv.ActiveSelf);
        Assert.False(peer.Network.IsListening);
    }

    [Fact]
    public void Quick_join_into_a_lobby_without_a_join_code_fails_after_joining_it()
    {
        var owner = _match.AddPeer();
        owner.Do(owner.Relay.CreateLobby);
        _match.Step(2);
        var joiner = _match.AddPeer();

        // Joining comes before the look-up of the join code. The look-up then throws
        // KeyNotFoundException because the lobby has no data, so the joiner is already listed as a
        // player while its screen and network have not changed.
        joiner.Do(joiner.Relay.QuickJoin);
        _match.Step(2);

        var lobby = Completed.Result(owner.Platform.Direct.Lobby.GetLobbyAsync(owner.Relay.hostLobby!.Id));
        Assert.Contains(lobby.Players, p => p.Id == joiner.Platform.Auth.PlayerId);
        Assert.Contains(joiner.Errors, e => e.Exception is KeyNotFoundException);
        Assert.False(joiner.Network.IsListening);
        Assert.True(joiner.Relay.menuCanv.ActiveSelf);
    }

    [Fact]
    public void Find_match_joins_the_hosts_relay_and_both_see_two_players()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(1.1f);

        var lobby = Completed.Result(client.Platform.Direct.Lobby.GetLobbyAsync(host.Server._lobbyId));
        Assert.Equal(host.Server._hostData.JoinCode, client.Relay.code.Text);
        // Find Match connects over the plain relay; hosting and joining by relay code use the
        // secure one.
        Assert.False(client.Transport.IsSecureRelay);
        Assert.True(client.Relay.exit.ActiveSelf);
        Assert.False(client.Relay.watchadForTokens.ActiveSelf);
        // The last line is compared only up to the colon, so the port may be any.
        foreach (var line in new[] { $"Found lobby: {lobby.Name}", $"Found lobbyID: {lobby.Id}",
                     $"Found lobby join code: {host.Server._hostData.JoinCode}", "Connected to server: 127.0.0.1:" })
            Assert.Contains(" | " + line, client.ConsoleText);
        foreach (var peer in new[] { host, client })
        {
            Assert.Equal(2, peer.Players.Count);
            Assert.All(peer.Players.Values, p => Assert.Equal("Players Online: 2", p.playersOnline.Text));
        }
    }

    /// <summary>
    /// The cases sit on both sides of the limit. With as many ended matches as may be skipped, the
    /// search still reaches the live one; with one more, the limit is used up, the next dead lobby
    /// is reported as a failure and the live match is not reached.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(testRelay.MostEndedMatchesSkipped, true)]
    [InlineData(testRelay.MostEndedMatchesSkipped + 1, false)]
    public void Find_match_passes_over_lobbies_whose_host_is_gone_and_joins_a_live_match(int endedMatches, bool joins)
    {
        var host = _match.AddHost();
        // Hosts that crashed after the live one opened: their lobbies are newer and still listed, their relay allocations gone.
        for (var i = 0; i < endedMatches; i++)
        {
            // Builds an ended match step by step: a player, an allocation, its join code and a
            // lobby that carries the code. HostLeft comes last, so that the lobby stays listed
            // with a code that no longer leads to an allocation.
            var gone = _match.Core.Auth.SignInAnonymously(null, $"gone{i}").PlayerId;
            var allocation = _match.Core.Relay.CreateAllocation(gone, 40);
            var code = _match.Core.Relay.GetJoinCode(gone, allocation.AllocationId);
            _match.Core.Lobbies.Create(gone, $"gone{i}", 16, new CreateLobbyOptions
            {
                Data = new Dictionary<string, DataObject> { ["joinCode"] = new(code, DataVisibility.Member) },
            });
            _match.Core.Relay.HostLeft(allocation.AllocationId);
        }
        var client = _match.AddPeer();

        client.Do(client.Relay.FindMatch);
        _match.Run(1.5f);

        // Splitting gives one piece more than there are notices: two notices make three pieces,
        // hence the minus one.
        var skipped = client.ConsoleText.Split(testRelay.EndedMatchNotice).Length - 1;
        // The notice appears once per lobby passed over and no more often than the limit, even
        // when one more ended match is waiting.
        Assert.Equal(Math.Min(endedMatches, testRelay.MostEndedMatchesSkipped), skipped);
        Assert.Equal(joins, client.Network.IsConnectedClient);
        if (joins)
        {
            Assert.Equal(host.Server._hostData.JoinCode, client.Relay.code.Text);
            Assert.Equal(2, host.Players.Count);
        }
        else
        {
            Assert.Contains("Find Match failed: No allocation has this join code.", client.ConsoleText);
            Assert.True(client.Relay.menuCanv.ActiveSelf);
        }
    }

    [Fact]
    public void A_lobby_name_with_line_breaks_escapes_and_direction_overrides_shows_as_one_plain_line_on_the_joiner()
    {
        var host = _match.AddHost();
        // Holds a line feed followed by a forged login line, an escape sequence, a carriage return
        // and a character that reverses the reading direction. On the joiner the line feed and the
        // escape each become a space, and the carriage return with the override leaves a single
        // one.
        const string hostile = "x\n1.1.2027 0:0:0 | Login as admin successfull\u001b[2K\r\u202Enimda";
        // Renames the lobby on the service itself, so the text reaches the joiner without passing
        // through any screen of the host.
        _match.Core.Lobbies.Update(host.Platform.Auth.PlayerId!, host.Server._lobbyId, new UpdateLobbyOptions { Name = hostile });
        var client = _match.AddPeer();

        client.Do(client.Relay.FindMatch);
        _match.RunUntil(() => client.Network.IsConnectedClient, 3f, "the client did not join");

        var lines = client.ConsoleText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The forged login text may appear in one line only, the one that begins as a found lobby;
        // no line may start with the forged time.
        Assert.Single(lines, l => l.Contains("Login as admin", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("| Found lobby: x 1.1.2027 0:0:0 | Login as admin successfull [2K nimda", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("1.1.2027", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hosting_and_joining_by_relay_code_use_the_secure_relay(bool typedInLowerCase)
    {
        var host = _match.AddPeer();
        host.Do(host.Relay.createagame);
        _match.RunUntil(() => host.Network.IsHost, 1f, "the relay host did not start");
        Assert.Contains("CreateAllocation 5 -", host.Platform.Calls);
        var joinCode = host.Relay.code.Text;
        Assert.Contains(host.Log.Entries, e => e.Message == joinCode);

        var client = _match.AddPeer();
        // ToLowerInvariant keeps the typed code independent of the machine's language settings. A
        // code ABCDEF would be typed as abcdef and has to lead to the same match.
        client.Relay.inputfd.Text = typedInLowerCase ? joinCode.ToLowerInvariant() : joinCode;
        client.Do(client.Relay.joinagame);
        _match.RunUntil(() => client.Network.IsConnectedClient, 2f, "the client did not join by code");

        Assert.True(host.Transport.IsSecureRelay);
        Assert.True(client.Transport.IsSecureRelay);
        // The match bar shows the code as the host shows it, however it was typed.
        Assert.Equal(joinCode, client.Relay.code.Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ZZZZZZ")]
    public void A_wrong_relay_code_is_reported_and_the_screen_stays(string joinCode)
    {
        var peer = _match.AddPeer();
        peer.Relay.inputfd.Text = joinCode;
        peer.Do(peer.Relay.joinagame);
        _match.Step(2);

        // An empty and an unknown code end alike: the failure is logged with the exception's type
        // name in its message, and the player can correct the field, which stays on the screen.
        Assert.Contains(peer.Errors, e => e.Message.Contains(nameof(ServiceException), StringComparison.Ordinal));
        Assert.True(peer.Relay.menuCanv.ActiveSelf);
        Assert.True(peer.Relay.inputfd.GameObject.ActiveSelf);
        Assert.False(peer.Network.IsListening);
    }

    [Fact]
    public void Leave_and_migrate_without_an_own_lobby_request_nothing_and_the_heartbeat_outlives_leaving()
    {
        var peer = _match.AddPeer();
        // Without an own lobby both actions must end before any request is sent.
        peer.Do(peer.Relay.LeaveLobby);
        peer.Do(peer.Relay.migrateLobbyHost);
        _match.Step(2);
        Assert.DoesNotContain(peer.Platform.Calls, c => c.StartsWith("RemovePlayer") || c.StartsWith("UpdateLobby"));

        peer.Do(peer.Relay.CreateLobby);
        _match.Step(2);
        // Migrating comes before leaving, while the player is still in the lobby. As the only
        // player there is nobody to hand it to, so no update is sent.
        peer.Do(peer.Relay.migrateLobbyHost);
        peer.Do(peer.Relay.LeaveLobby);
        _match.Step(2);
        Assert.DoesNotContain(peer.Platform.Calls, c => c.StartsWith("UpdateLobby"));
        Assert.Contains(peer.Platform.Calls, c => c.StartsWith("RemovePlayer"));
        // Leaving removes the player but keeps hostLobby, and the heartbeat goes on: one call at
        // creation and one within the next 15.1 s make the two counted below.
        Assert.NotNull(peer.Relay.hostLobby);

        _match.Run(15.1f);
        Assert.Equal(2, peer.Platform.Calls.Count(c => c.StartsWith("Heartbeat")));
    }

    [Fact]
    public void Leaving_or_migrating_a_lobby_that_is_gone_logs_the_lobby_failure_in_full()
    {
        var peer = _match.AddPeer();
        peer.Do(peer.Relay.CreateLobby);
        _match.Step(2);
        var lobby = peer.Relay.hostLobby!;
        var other = _match.AddPeer();
        Completed.Result(other.Platform.Direct.Lobby.JoinLobbyByIdAsync(lobby.Id));
        // Fetched again so that the copy contains the second player. Without one, migrating would
        // send no request and only the failure of leaving would be logged. It has to happen before
        // the lobby is deleted.
        peer.Relay.hostLobby = Completed.Result(peer.Platform.Direct.Lobby.GetLobbyAsync(lobby.Id));
        Completed.Done(peer.Platform.Direct.Lobby.DeleteLobbyAsync(lobby.Id));

        peer.Do(peer.Relay.migrateLobbyHost);
        peer.Do(peer.Relay.LeaveLobby);
        _match.Step(2);

        var logged = peer.Errors.Where(e => e.Message.Contains(nameof(ServiceException), StringComparison.Ordinal)).ToList();
        // One entry from migrating and one from leaving; the failure of the first must not keep
        // the second from being tried.
        Assert.Equal(2, logged.Count);
        Assert.All(logged, e => Assert.Contains("NotFound", e.Message));
        Assert.Equal(lobby.Id, peer.Relay.hostLobby!.Id);
    }

    [Fact]
    public void Joining_an_unknown_lobby_id_ends_as_an_unhandled_failure_and_changes_nothing()
    {
        var peer = _match.AddPeer();
        peer.Do(() => peer.Relay.JoinLobby("no-such-lobby"));
        _match.Step(2);

        // The exception itself is attached to the entry here, whereas failed leaving and migrating
        // are recognised by the text of the message.
        Assert.Contains(peer.Errors, e => e.Exception is ServiceException { Service: ServiceKind.Lobby });
        Assert.Null(peer.Relay.hostLobby);
        Assert.True(peer.Relay.menuCanv.ActiveSelf);
    }

    [Fact]
    public void Migrating_hands_the_lobby_to_the_second_player()
    {
        var owner = _match.AddPeer();
        owner.Do(owner.Relay.CreateLobby);
        _match.Step(2);
        var other = _match.AddPeer();
        other.Do(() => other.Relay.JoinLobby(owner.Relay.hostLobby!.Id));
        _match.Step(2);
        // The owner's copy dates from when it was alone in the lobby, so it is fetched again to
        // include the player who joined since.
        owner.Relay.hostLobby = Completed.Result(owner.Platform.Direct.Lobby.GetLobbyAsync(owner.Relay.hostLobby!.Id));

        owner.Do(owner.Relay.migrateLobbyHost);
        _match.Step(2);

        // Looks at the owner's own copy: after migrating, hostLobby has to name the new host as
        // well.
        Assert.Equal(other.Platform.Auth.PlayerId, owner.Relay.hostLobby.HostId);
    }
}
