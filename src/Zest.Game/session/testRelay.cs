using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Common;
using Zest.Game.Session.Migration;
using Zest.Net;
using Zest.Online;

namespace Zest.Game.Session;

/// <summary>
/// The joining side of matchmaking on the lobby screen: quick-join a match, host or join by relay code, a few
/// lobby tools, the stored display name, and a console panel of time-stamped progress lines. Starting a match
/// goes through the session manager, so only one starts at a time and none before sign-in; a client whose
/// host or services go away comes back to a fresh lobby screen that says what happened.
/// </summary>
public class testRelay : Component
{
    public Lobby? hostLobby;
    public float heartBeatTimer;

    /// <summary>The lobby screen's controls that a hosted or joined match changes, shared with <see cref="ServerManager"/>.</summary>
    public InMatchScreen inMatch = new();

    public InputField inputfd => inMatch.inputfd;
    public Label code => inMatch.code;
    public Button hostbtn => inMatch.hostbtn;
    public Button clientbtn => inMatch.clientbtn;
    public Camera dronecam => inMatch.dronecam;
    public GameObject menuCanv => inMatch.menuCanv;
    public string playerName = "Zest Player";
    public InputField inputName = null!;
    public RelayJoinData _joinData = new();
    public GameObject watchadForTokens => inMatch.watchadForTokens;
    public GameObject exit => inMatch.exit;
    public Label consoleText = null!;

    /// <summary>The session manager of the same lobby screen, which lets one match start at a time.</summary>
    public ServerManager? server;

    /// <summary>The caption above <see cref="code"/>, saying which kind of code it shows.</summary>
    public Label? codeCaption => inMatch.codeCaption;

    /// <summary>The line on the lobby screen that repeats the latest notice brought back from the match.</summary>
    public LobbyNotice? lobbyNotice;

    // The lobby that quick-join put this player in; left again when this lobby screen goes (leaving the match).
    private string? _joinedLobbyId;
    private NetworkManager? _watchedNetwork;
    private HostMigration? _migration;
    private bool _claiming;

    /// <summary>Carries the joined match on when its host goes.</summary>
    public HostMigration Migration => _migration ??= new HostMigration(this, (joined, code) =>
    {
        StartClient(joined);
        ShowInMatch(code, "Relay code");
    });

    protected override void OnStart()
    {
        exit.SetActive(false);
        code.GameObject.SetActive(false);
        codeCaption?.GameObject.SetActive(false);
        inputName.Text = Settings.Get(GameSettings.PlayerName);
        var pending = SessionNotices.Of(Engine).TakePending();
        foreach (var text in pending) AppendTextToConsole(text);
        if (pending.Count > 0) lobbyNotice?.Show(pending[^1]);
    }

    protected override void OnUpdate()
    {
        HandleLobbyHeartbeat();
        var network = _watchedNetwork;
        if (network is null) return;
        Migration.Watch(network);
        if (!_claiming && Migration.CanCarryOn && Migration.HostIsSilent(network))
        {
            Log.Warning($"The host has not been heard for {HostMigration.HostSilenceSeconds:0} s; asking the lobby whether it is gone.");
            ClaimSilentHost(network);
        }
    }

    /// <summary>
    /// Hands the silent host over when the lobby agrees that it is gone, and carries the match on. When the relay
    /// still hears the host, the silence is this device's own link: it is cut, so that getting back into the
    /// match (or, failing that, the lobby screen and why) follows as for any broken link.
    /// </summary>
    private async void ClaimSilentHost(NetworkManager network)
    {
        _claiming = true;
        try
        {
            var (handedOver, ownLink) = await Migration.ClaimSilentHostAsync(() => Migration.HostIsSilent(network));
            // The match ended meanwhile (its own way, already followed), or the host was heard again.
            if (IsDestroyed || _watchedNetwork != network || !network.IsConnectedClient) return;
            if (ownLink)
            {
                if (!Migration.HostIsSilent(network)) return;
                Log.Warning("The host is still in the match; the link of this device failed, so it gets back in instead of handing the host over.");
                network.Transport?.CutLink();
                return;
            }

            StopWatching();
            network.Shutdown();
            CarryOn(DisconnectCause.TimedOut, handedOver);
        }
        finally
        {
            _claiming = false;
        }
    }

    public void changeName() => Settings.Set(GameSettings.PlayerName, inputName.Text);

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

    public void CreateRelay() => StartMatch("Host with code", CreateRelayAsync);

    private async Task CreateRelayAsync()
    {
        try
        {
            var relay = this.Online().Relay;
            var allocation = await relay.CreateAllocationAsync(5, null);
            var joinCode = await relay.GetJoinCodeAsync(allocation.AllocationId);
            Log.Info(joinCode);

            var transport = Transport();
            transport.SetRelayServerData(allocation.RelayServer.Address, unchecked((ushort)allocation.RelayServer.Port),
                allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData, null, isSecure: true);
            this.RequireNetwork().StartHost();

            ShowInMatch(joinCode, "Relay code: type it into Join");
        }
        catch (ServiceException e) when (e.Service == ServiceKind.Relay)
        {
            Log.Error(e.ToString());
            throw;
        }
    }

    public void joinagame() => JoinRelay(inputfd.Text);

    public void JoinRelay(string joinCode) => StartMatch("Join", () => JoinRelayAsync(joinCode));

    private async Task JoinRelayAsync(string joinCode)
    {
        try
        {
            var joined = await this.Online().Relay.JoinAllocationAsync(joinCode);
            var transport = Transport();
            transport.SetRelayServerData(joined.RelayServer.Address, unchecked((ushort)joined.RelayServer.Port),
                joined.AllocationIdBytes, joined.Key, joined.ConnectionData, joined.HostConnectionData, isSecure: true);
            StartClient();

            // The relay takes a code in either case; show it as the host shows it.
            ShowInMatch(joinCode.ToUpperInvariant(), "Relay code");
        }
        catch (ServiceException e) when (e.Service == ServiceKind.Relay)
        {
            Log.Error(e.ToString());
            throw;
        }
    }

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
        hostLobby = lobby;
        printplayers(lobby);
        Log.Info("Created lobby: " + ConsoleLine.OneLine(lobby.Name) + " , Max Players: " + lobby.MaxPlayers);
        ShowInMatch(lobby.LobbyCode, "Lobby code (no match runs in it)");
        // No match starts here: Exit is the way back to the lobby screen, and the lobby lives on meanwhile.
        exit.SetActive(true);
    }

    public async void ListLobbies()
    {
        var options = new QueryLobbiesOptions
        {
            Count = 25,
            Filters = [new QueryFilter(QueryField.AvailableSlots, "0", QueryOperator.Greater)],
            Order = [new QueryOrder(false, QueryField.Created)],
        };
        var response = await this.Online().Lobby.QueryLobbiesAsync(options);
        Log.Info("Lobbies found: " + response.Results.Count);
        foreach (var lobby in response.Results) Log.Info(ConsoleLine.OneLine(lobby.Name) + " " + lobby.MaxPlayers);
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

    public void QuickJoin() => StartMatch("Quick join", QuickJoinAsync);

    private async Task QuickJoinAsync()
    {
        try
        {
            await QuickJoinSteps();
        }
        catch (ServiceException e) when (e.Service == ServiceKind.Relay)
        {
            Log.Error(e.ToString());
            throw;
        }
    }

    public void FindMatch() => StartMatch("Find Match", FindMatchAsync,
        e => e is ServiceException { Service: ServiceKind.Lobby } ? "Lobby search failed: " + e.Message : null);

    /// <summary>Matches passed over in one Find Match because their host had gone, before it gives up.</summary>
    public const int MostEndedMatchesSkipped = 4;

    public const string EndedMatchNotice = "That match has ended (its host is gone); looking for another...";

    private async Task FindMatchAsync()
    {
        // A host that crashed leaves its lobby listed until the lobby's heartbeat runs out, while its relay
        // allocation is already gone. This player is a member of that lobby now, so the next quick-join passes
        // it over and finds a live match (or says there is none).
        for (var skipped = 0; ; skipped++)
        {
            try
            {
                // First the match this player is still in, if any: a game that started again (it crashed, or was
                // closed without leaving) takes back the place its host keeps for it. After that match turned out
                // to have ended, only others.
                await QuickJoinSteps(new QuickJoinLobbyOptions { Rejoin = skipped == 0 });
                break;
            }
            catch (ServiceException e) when (e is { Service: ServiceKind.Relay, Reason: ServiceFailureReason.NotFound } && skipped < MostEndedMatchesSkipped)
            {
                AppendTextToConsole(EndedMatchNotice);
            }
        }
        inMatch.ShowExit();
    }

    private async Task QuickJoinSteps(QuickJoinLobbyOptions? options = null)
    {
        var online = this.Online();
        var lobby = await online.Lobby.QuickJoinLobbyAsync(options ?? new QuickJoinLobbyOptions());
        if (IsDestroyed)
        {
            // Back to the menu while the services answered: the seat they gave is handed back at once, or it would
            // count against the match's places for as long as the lobby lives.
            Requests.FireAndForget(() => online.Lobby.RemovePlayerAsync(lobby.Id, online.Auth.PlayerId ?? ""));
            return;
        }
        _joinedLobbyId = lobby.Id;
        var relayJoinCode = lobby.Data["joinCode"].Value;
        var joined = await online.Relay.JoinAllocationAsync(relayJoinCode);
        // Left meanwhile: leaving the screen already gave the lobby seat back; the relay slot was never bound.
        if (IsDestroyed) return;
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
        transport.SetRelayServerData(_joinData.IPv4Address, _joinData.Port, _joinData.AllocationIDBytes, _joinData.Key,
            _joinData.ConnectionData, _joinData.HostConnectionData, false);

        AppendTextToConsole("Found lobby: " + lobby.Name);
        AppendTextToConsole("Found lobbyID: " + lobby.Id);
        AppendTextToConsole("Found lobby join code: " + lobby.Data["joinCode"].Value);
        AppendTextToConsole("Connected to server: " + transport.ConnectionAddress + ":" + transport.ConnectionPort);

        StartClient();
        Migration.Follow(lobby, relayJoinCode);
        ShowInMatch(relayJoinCode, "Relay code");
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

    /// <summary>The lobby screen after a host or join: the code shown under its caption, the menus and buttons hidden.</summary>
    private void ShowInMatch(string shownCode, string caption) => inMatch.Show(shownCode, caption);

    /// <summary>One match start at a time, after sign-in, through the session manager when there is one.</summary>
    private void StartMatch(string what, Func<Task> start, Func<Exception, string?>? describe = null)
    {
        if (server is not null)
        {
            server.StartMatch(what, start, describe);
            return;
        }
        RunAlone(what, start);
    }

    /// <summary>Without a session manager (a lobby screen built without one): no gate, but a failure is still logged.</summary>
    private async void RunAlone(string what, Func<Task> start)
    {
        try
        {
            await start();
        }
        catch (Exception e)
        {
            Log.Error($"{what} failed: {e}", e);
        }
    }

    /// <summary>Starts this peer as a client of a joined relay slot (plain, as Find Match joins).</summary>
    private void StartClient(JoinAllocation joined)
    {
        Transport().SetRelayServerData(joined.RelayServer.Address, unchecked((ushort)joined.RelayServer.Port),
            joined.AllocationIdBytes, joined.Key, joined.ConnectionData, joined.HostConnectionData, false);
        StartClient();
    }

    /// <summary>Starts this peer as a client and watches for the match going away under it.</summary>
    private void StartClient()
    {
        var network = this.RequireNetwork();
        if (!network.StartClient()) throw new InvalidOperationException("The network could not start as a client.");
        if (_watchedNetwork is not null) return;
        _watchedNetwork = network;
        network.OnClientDisconnectCallback += LostTheMatch;
    }

    /// <summary>
    /// The host left, or the relay or the services went away. A match joined through its lobby goes on under a new
    /// host when it can; otherwise back to a fresh lobby screen that says what happened.
    /// </summary>
    private void LostTheMatch(ulong clientId)
    {
        var network = _watchedNetwork;
        if (network is null || network.IsServer || IsDestroyed) return;
        StopWatching();
        if (Migration.CanCarryOn && IsHostGone(network.LastDisconnectCause))
        {
            CarryOn();
            return;
        }
        // The transport's own words went to the log; the player reads what happened in plain words.
        BackToLobby(DisconnectNotice.For(network.LastDisconnectCause));
    }

    /// <summary>
    /// The host closed the match (it left, or the relay closed its allocation). A host that went silent is found by
    /// <see cref="HostMigration.HostIsSilent"/> long before a timeout; a link that timed out, or a reconnection that
    /// gave up, is this device's own network as much as the host's, and a host still there must not be handed over.
    /// </summary>
    private static bool IsHostGone(DisconnectCause cause) => cause is DisconnectCause.ClosedByRemote;

    private async void CarryOn(DisconnectCause hostLost = DisconnectCause.ClosedByRemote, Lobby? handedOver = null)
    {
        var ended = await Migration.CarryOnAsync(server, hostLost, handedOver);
        if (ended is null || IsDestroyed) return;
        Log.Info("The match did not go on under a new host: " + ended);
        BackToLobby(ended);
    }

    private void BackToLobby(string notice)
    {
        SessionNotices.Of(Engine).Post(notice);
        var engine = Engine;
        engine.Context.Post(_ => MatchExit.Leave(engine), null);
    }

    private void StopWatching()
    {
        if (_watchedNetwork is { } network) network.OnClientDisconnectCallback -= LostTheMatch;
        _watchedNetwork = null;
    }

    protected override void OnDestroyed()
    {
        if (_watchedNetwork is { } network) network.OnClientDisconnectCallback -= LostTheMatch;
        _watchedNetwork = null;
        // Leaving the lobby screen leaves the match, and with it the lobby this player joined.
        if (_joinedLobbyId is not { } lobbyId) return;
        _joinedLobbyId = null;
        if (Engine.Services.Get<IOnlinePlatform>() is not { } online) return;
        Requests.FireAndForget(() => online.Lobby.RemovePlayerAsync(lobbyId, online.Auth.PlayerId ?? ""));
    }

    private NetworkTransport Transport() => this.RequireNetwork().RequireTransport();
}
