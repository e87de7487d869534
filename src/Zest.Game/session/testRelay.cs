/*
 * Gets a peer into a match from the lobby screen, by a relay code or by quick-joining a lobby.
 * Each route ends alike: relay data goes to the transport, the host or client starts, and
 * ShowInMatch switches the screen. Quick-join takes its relay code from the lobby data that
 * ServerManager publishes. Separately, CreateLobby stores a lobby in hostLobby, which OnUpdate
 * then keeps alive and which LeaveLobby and migrateLobbyHost act on. The service calls are
 * asynchronous and mostly start from methods that cannot be awaited, so results appear on the
 * screen, in the console or in the log.
 */
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Common;
using Zest.Online;

namespace Zest.Game.Session;

/// <summary>
/// The joining side of matchmaking on the lobby screen: quick-join a match, host or join by relay code, a few
/// lobby tools, the stored display name, and a console panel of time-stamped progress lines.
/// </summary>
public class testRelay : Component
{
    /// <summary>
    /// Set by CreateLobby and replaced by migrateLobbyHost; joining a match leaves it alone. While
    /// null, the heartbeat, leaving and migration do nothing.
    /// </summary>
    public Lobby? hostLobby;
    /// <summary>
    /// Seconds left until the next ping. It starts at zero, so a new lobby is pinged as soon as a
    /// frame takes it below zero.
    /// </summary>
    public float heartBeatTimer;
    public InputField inputfd = null!;
    public Label code = null!;
    public Button hostbtn = null!;
    public Button clientbtn = null!;
    public Camera dronecam = null!;
    public GameObject menuCanv = null!;
    /// <summary>
    /// Sent as player data by CreateLobby; the name over the player's head comes from the "name"
    /// setting instead.
    /// </summary>
    public string playerName = "Zest Player";
    public InputField inputName = null!;
    /// <summary>
    /// Filled by QuickJoinSteps; JoinRelay passes its allocation straight to the transport.
    /// </summary>
    public RelayJoinData _joinData = new();
    public GameObject watchadForTokens = null!;
    public GameObject exit = null!;
    public Label consoleText = null!;

    protected override void OnStart()
    {
        exit.SetActive(false);
        code.GameObject.SetActive(false);
        inputName.Text = Settings.GetString("name", "");
    }

    protected override void OnUpdate() => HandleLobbyHeartbeat();

    /// <summary>
    /// Stores the name under the key that PlayerNetwork.reloadnames reads, which is how it reaches
    /// the match.
    /// </summary>
    public void changeName() => Settings.SetString("name", inputName.Text);

    /// <summary>
    /// Called every frame. With 0.01 seconds left and a 0.02 second frame, the timer reaches -0.01
    /// and a ping goes out.
    /// </summary>
    public async void HandleLobbyHeartbeat()
    {
        if (hostLobby is null) return;
        heartBeatTimer -= Time.DeltaTime;
        if (heartBeatTimer >= 0f) return;
        // Reset before the await; otherwise each frame that passes during the request would send
        // another ping.
        heartBeatTimer = 15f;
        await this.Online().Lobby.SendHeartbeatPingAsync(hostLobby.Id);
    }

    public void createagame() => CreateRelay();

    /// <summary>
    /// Hosts by relay code alone, with no lobby, so others must be given the code shown on the
    /// screen. A relay error is logged and the menus stay, because ShowInMatch comes last.
    /// </summary>
    public async void CreateRelay()
    {
        try
        {
            var relay = this.Online().Relay;
            var allocation = await relay.CreateAllocationAsync(5, null);
            var joinCode = await relay.GetJoinCodeAsync(allocation.AllocationId);
            Log.Info(joinCode);

            var transport = Transport();
            // Must come before StartHost, which uses the transport. The secure setting is the same
            // as in JoinRelay, the joining side of this route.
            transport.SetRelayServerData(allocation.RelayServer.Address, unchecked((ushort)allocation.RelayServer.Port),
                allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData, null, isSecure: true);
            this.RequireNetwork().StartHost();

            ShowInMatch(joinCode);
        }
        catch (ServiceException e) when (e.Service == ServiceKind.Relay)
        {
            Log.Error(e.ToString());
        }
    }

    public void joinagame() => JoinRelay(inputfd.Text);

    /// <summary>
    /// Takes the relay join code that CreateRelay shows, not a lobby code. A relay error, such as a
    /// refused code, is logged and leaves the input field on screen for another try.
    /// </summary>
    public async void JoinRelay(string joinCode)
    {
        try
        {
            var joined = await this.Online().Relay.JoinAllocationAsync(joinCode);
            var transport = Transport();
            // A joining peer passes two connection records, its own and then the host's; the
            // hosting side passes null for the second.
            transport.SetRelayServerData(joined.RelayServer.Address, unchecked((ushort)joined.RelayServer.Port),
                joined.AllocationIdBytes, joined.Key, joined.ConnectionData, joined.HostConnectionData, isSecure: true);
            this.RequireNetwork().StartClient();

            // Runs as soon as StartClient returns, without waiting for a connection to be
            // reported.
            ShowInMatch(joinCode);
        }
        catch (ServiceException e) when (e.Service == ServiceKind.Relay)
        {
            Log.Error(e.ToString());
        }
    }

    /// <summary>
    /// Makes a lobby but starts neither relay nor network.
    /// </summary>
    public async void CreateLobby()
    {
        var options = new CreateLobbyOptions
        {
            IsPrivate = false,
            Player = new LobbyPlayerOptions
            {
                Data = new Dictionary<string, PlayerDataObject>
                {
                    ["PlayerName"] = new PlayerDataObject(playerName, DataVisibility.Member),
                },
            },
        };
        var lobby = await this.Online().Lobby.CreateLobbyAsync("Lobby_1", 4, options);
        // From here on OnUpdate sends this lobby's heartbeats.
        hostLobby = lobby;
        printplayers(lobby);
        Log.Info("Created lobby: " + lobby.Name + " , Max Players: " + lobby.MaxPlayers);
        ShowInMatch(lobby.LobbyCode);
    }

    public async void ListLobbies()
    {
        // Asks for at most 25 lobbies with more than 0 free slots, so full ones are left out; the
        // result goes to the log.
        var options = new QueryLobbiesOptions
        {
            Count = 25,
            Filters = [new QueryFilter(QueryField.AvailableSlots, "0", QueryOperator.Greater)],
            Order = [new QueryOrder(false, QueryField.Created)],
        };
        var response = await this.Online().Lobby.QueryLobbiesAsync(options);
        Log.Info("Lobbies found: " + response.Results.Count);
        foreach (var lobby in response.Results) Log.Info(lobby.Name + " " + lobby.MaxPlayers);
    }

    /// <summary>
    /// The argument is passed on as a lobby id, so give it Lobby.Id rather than a lobby code or
    /// relay code.
    /// </summary>
    public async void JoinLobby(string joinCode)
    {
        var lobbyService = this.Online().Lobby;
        await lobbyService.QueryLobbiesAsync(null);
        await lobbyService.JoinLobbyByIdAsync(joinCode, null);
    }

    /// <summary>
    /// Shares its steps with FindMatch but handles relay errors, where FindMatch handles lobby
    /// errors.
    /// </summary>
    public async void QuickJoin()
    {
        try
        {
            await QuickJoinSteps();
        }
        catch (ServiceException e) when (e.Service == ServiceKind.Relay)
        {
            Log.Error(e.ToString());
        }
    }

    public async void FindMatch()
    {
        try
        {
            await QuickJoinSteps();
            // Reached after every join step has succeeded; a failed search skips both lines and is
            // reported on the console panel.
            watchadForTokens.SetActive(false);
            exit.SetActive(true);
        }
        catch (ServiceException e) when (e.Service == ServiceKind.Lobby)
        {
            AppendTextToConsole("Lobby search failed: " + e.Message);
        }
    }

    /// <summary>
    /// Handles no errors itself; each caller chooses which service's failures to catch. The client
    /// starts last, once the transport holds the relay data.
    /// </summary>
    private async Task QuickJoinSteps()
    {
        var online = this.Online();
        var lobby = await online.Lobby.QuickJoinLobbyAsync(new QuickJoinLobbyOptions());
        // Requires a lobby that carries "joinCode", the entry written by
        // ServerManager.CreateMatchAsync.
        var relayJoinCode = lobby.Data["joinCode"].Value;
        var joined = await online.Relay.JoinAllocationAsync(relayJoinCode);
        // JoinCode is left empty in the record; the local relayJoinCode is what the screen shows.
        // The port keeps its low 16 bits, as on the hosting side.
        _joinData = new RelayJoinData
        {
            Key = joined.Key,
            Port = unchecked((ushort)joined.RelayServer.Port),
            AllocationID = joined.AllocationId,
            AllocationIDBytes = joined.AllocationIdBytes,
            ConnectionData = joined.ConnectionData,
            HostConnectionData = joined.HostConnectionData,
            IPv4Address = joined.RelayServer.Address,
            JoinCode = "",
        };
        var transport = Transport();
        // The last argument has to agree with the one ServerManager passes when it hosts, which is
        // also false.
        transport.SetRelayServerData(_joinData.IPv4Address, _joinData.Port, _joinData.AllocationIDBytes, _joinData.Key,
            _joinData.ConnectionData, _joinData.HostConnectionData, false);

        AppendTextToConsole("Found lobby: " + lobby.Name);
        AppendTextToConsole("Found lobbyID: " + lobby.Id);
        AppendTextToConsole("Found lobby join code: " + lobby.Data["joinCode"].Value);
        // Read back from the transport, so it shows the endpoint just set; the client itself
        // starts on the next step.
        AppendTextToConsole("Connected to server: " + transport.ConnectionAddress + ":" + transport.ConnectionPort);

        this.RequireNetwork().StartClient();
        ShowInMatch(relayJoinCode);
    }

    public async void LeaveLobby()
    {
        if (hostLobby is null) return;
        var online = this.Online();
        try
        {
            await online.Lobby.RemovePlayerAsync(hostLobby.Id, online.Auth.PlayerId ?? "");
        }
        catch (ServiceException e) when (e.Service == ServiceKind.Lobby)
        {
            Log.Error(e.ToString());
        }
    }

    /// <summary>
    /// Hands the lobby to the second entry in its player list: with players A and B, B becomes
    /// host. With fewer than two there is nobody to hand it to. The reply replaces hostLobby, so
    /// later calls see the new state.
    /// </summary>
    public async void migrateLobbyHost()
    {
        if (hostLobby is null || hostLobby.Players.Count < 2) return;
        try
        {
            var options = new UpdateLobbyOptions { HostId = hostLobby.Players[1].Id };
            hostLobby = await this.Online().Lobby.UpdateLobbyAsync(hostLobby.Id, options);
            printplayers(hostLobby);
        }
        catch (ServiceException e) when (e.Service == ServiceKind.Lobby)
        {
            Log.Error(e.ToString());
        }
    }

    public void printplayers(Lobby lobby)
    {
        foreach (var player in lobby.Players) Log.Info(player.Id);
    }

    /// <summary>
    /// Each formatted line ends in a line break, so appended messages never run together. The text
    /// is only added to, and the time comes from the engine's clock.
    /// </summary>
    public void AppendTextToConsole(string text) =>
        consoleText.Text += ConsoleLine.Format(Engine.LocalClock.Now, text);

    /// <summary>The lobby screen after a host or join: the code shown, the menus and buttons hidden.</summary>
    private void ShowInMatch(string shownCode)
    {
        // Leaves exit and watchadForTokens alone; FindMatch switches those itself after a
        // successful join.
        code.GameObject.SetActive(true);
        code.Text = shownCode;
        inputfd.GameObject.SetActive(false);
        hostbtn.GameObject.SetActive(false);
        clientbtn.GameObject.SetActive(false);
        menuCanv.SetActive(false);
        dronecam.GameObject.SetActive(false);
    }

    private Net.NetworkTransport Transport() => this.RequireNetwork().RequireTransport();
}
