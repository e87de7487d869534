/*
 * Takes a peer from sign-in to a running hosted match, and cleans up when the lobby screen goes.
 * Start-up signs in and then subscribes to client connections, which keep lobbyPlayers current.
 * CreateMatchAsync allocates a relay slot, publishes its join code in a new lobby, starts the
 * heartbeat, hands the relay data to the transport and starts the host. The lobby id stored on the
 * way is shared state: disconnects and LeaveLobby remove players from that lobby, and OnDestroyed
 * deletes it.
 */
using System.Collections;
using System.Globalization;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Common;
using Zest.Online;

namespace Zest.Game.Session;

/// <summary>
/// Opens the online session of this peer on the lobby screen and lets it host a match through the relay and
/// lobby services; keeps the connected clients' ids and reports them with every lobby heartbeat.
/// </summary>
public class ServerManager : Component
{
    public GameObject debugPlayerMenu = null!;
    public GameObject normalMenu = null!;
    /// <summary>
    /// Empty until CreateMatchAsync has made a lobby; OnDestroyed takes empty to mean there is
    /// nothing to delete.
    /// </summary>
    public string _lobbyId = "";
    public RelayHostData _hostData = new();
    /// <summary>
    /// Network client ids as invariant decimal text, added and removed by the two client callbacks
    /// and read on each heartbeat.
    /// </summary>
    public List<string> lobbyPlayers = new();
    public InputField inputfd = null!;
    public Label code = null!;
    public Button hostbtn = null!;
    public Button clientbtn = null!;
    public Camera dronecam = null!;
    public GameObject menuCanv = null!;
    public GameObject exit = null!;
    public GameObject watchadForTokens = null!;

    /// <summary>Where the progress messages go; the lobby screen points this at its console panel.</summary>
    public Action<string>? ConsoleSink { get; set; }

    /// <summary>Set once the start-up sequence has subscribed the client notifications.</summary>
    public bool IsReady { get; private set; }

    protected override void OnStart() => StartUp();

    /// <summary>
    /// Nothing can await this, so IsReady is how other code learns that it has finished. The
    /// objects are hidden before the first await, so they are gone from the screen while sign-in is
    /// still running.
    /// </summary>
    private async void StartUp()
    {
        exit.SetActive(false);
        debugPlayerMenu.SetActive(false);
        normalMenu.SetActive(false);

        await this.Online().InitializeAsync();
        // A failed sign-in is handled inside this call, so start-up goes on and still subscribes.
        await SignInAnonymouslyAsync();
        // The lobby screen may have gone while signing in; a destroyed manager must not stay subscribed.
        if (IsDestroyed) return;

        var network = this.Network();
        if (network is not null)
        {
            network.OnClientConnectedCallback += ClientConnected;
            network.OnClientDisconnectCallback += ClientDisconnected;
        }
        else
        {
            Log.Warning("The lobby screen has no network manager; connected clients will not be reported to the lobby.");
        }
        // Also reached without a network manager, so true means start-up has ended, not that
        // handlers are attached.
        IsReady = true;
    }

    /// <summary>
    /// Catches every exception and reports it to both console and log; a caller sees no difference
    /// between success and failure except through Auth.
    /// </summary>
    public async Task SignInAnonymouslyAsync()
    {
        try
        {
            var auth = this.Online().Auth;
            await auth.SignInAnonymouslyAsync();
            AppendTextToConsole("Login as " + auth.PlayerId + " successfull...");
        }
        catch (Exception e)
        {
            AppendTextToConsole("Login failed: " + e.Message);
            Log.Error("Sign-in failed: " + e.Message, e);
        }
    }

    public void creatematch1() => CreateMatch();

    /// <summary>
    /// Returns to the caller at the first pending await; code that must know the outcome should
    /// await CreateMatchAsync instead.
    /// </summary>
    public async void CreateMatch() => await CreateMatchAsync();

    /// <summary>The whole of opening a match; <see cref="CreateMatch"/> runs it from a control.</summary>
    public async Task CreateMatchAsync()
    {
        // The order is fixed by what each step needs: the join code needs the allocation id, the
        // lobby carries the join code, and the transport needs the relay data before the host
        // starts.
        var online = this.Online();
        var allocation = await online.Relay.CreateAllocationAsync(40, null);
        // The port is narrowed without an overflow check: 7777 stays 7777, while a value above
        // 65535 would keep its low 16 bits. JoinCode stays empty until the next request fills it.
        _hostData = new RelayHostData
        {
            Key = allocation.Key,
            Port = unchecked((ushort)allocation.RelayServer.Port),
            AllocationID = allocation.AllocationId,
            AllocationIDBytes = allocation.AllocationIdBytes,
            IPv4Address = allocation.RelayServer.Address,
            ConnectionData = allocation.ConnectionData,
            JoinCode = "",
        };
        _hostData.JoinCode = await online.Relay.GetJoinCodeAsync(_hostData.AllocationID);

        var lobbyName = online.Auth.PlayerId ?? "";
        var maxPlayers = 16;
        AppendTextToConsole("Set max players to " + maxPlayers + "...");
        // testRelay.QuickJoinSteps reads the code back under the same "joinCode" key, so the two
        // must change together.
        var options = new CreateLobbyOptions
        {
            IsPrivate = false,
            Data = new Dictionary<string, DataObject>
            {
                ["joinCode"] = new DataObject(_hostData.JoinCode, DataVisibility.Member),
            },
        };
        AppendTextToConsole("Set server private mode to " + (options.IsPrivate ? "True" : "False") + "...");

        AppendTextToConsole("Create new lobby...");
        Lobby lobby;
        // A lobby error is printed and thrown again, which ends the method before the heartbeat or
        // the host starts and leaves the menus as they were.
        try
        {
            lobby = await online.Lobby.CreateLobbyAsync(lobbyName, maxPlayers, options);
        }
        catch (ServiceException e) when (e.Service == ServiceKind.Lobby)
        {
            Console.Out.WriteLine(e.ToString());
            throw;
        }
        _lobbyId = lobby.Id;
        AppendTextToConsole("New lobby id is " + _lobbyId + "...");

        AppendTextToConsole("Start pinging server each 15 seconds ...");
        // Runs beside the rest of this method; the first report goes out without waiting 15
        // seconds.
        StartSequence(HeartbeatLobby(lobby.Id, 15f));

        var network = this.RequireNetwork();
        // The null stands where a joining peer passes the host's connection data; a host has none
        // to give. The final false is the isSecure argument, and QuickJoinSteps passes the same
        // value for peers that find this lobby.
        network.RequireTransport().SetRelayServerData(_hostData.IPv4Address, _hostData.Port, _hostData.AllocationIDBytes,
            _hostData.Key, _hostData.ConnectionData, null, false);
        AppendTextToConsole("Starting server as host...");
        network.StartHost();

        AppendTextToConsole("Start new scene...");
        // Changed last, so an exception in any earlier step leaves the lobby screen usable. The
        // code shown is the lobby's, not the relay join code.
        code.GameObject.SetActive(true);
        code.Text = lobby.LobbyCode;
        inputfd.GameObject.SetActive(false);
        hostbtn.GameObject.SetActive(false);
        clientbtn.GameObject.SetActive(false);
        menuCanv.SetActive(false);
        dronecam.GameObject.SetActive(false);
        watchadForTokens.SetActive(false);
        exit.SetActive(true);
    }

    /// <summary>Reports the connected clients and keeps the lobby listed, at once and then every <paramref name="wait"/> real seconds.</summary>
    public IEnumerator HeartbeatLobby(string lobbyId, float wait)
    {
        var delay = Wait.RealSeconds(wait);
        var lobby = this.Online().Lobby;
        // The loop has no exit of its own; each pass reads lobbyPlayers afresh, so joins and
        // leaves show up in the next report.
        while (true)
        {
            var options = new UpdatePlayerOptions();
            AppendTextToConsole("Active players");
            foreach (var player in lobbyPlayers)
            {
                var playerId = player;
                // The requests are not awaited, so the console line below marks a ping handed
                // over, not one answered.
                Requests.FireAndForget(() => lobby.UpdatePlayerAsync(lobbyId, playerId, options));
            }
            Requests.FireAndForget(() => lobby.SendHeartbeatPingAsync(lobbyId));
            AppendTextToConsole("Ping successfull...");
            yield return delay;
        }
    }

    /// <summary>
    /// Formatted the same way as in ClientDisconnected, so that removal finds the entry: client 7
    /// is stored and looked up as "7".
    /// </summary>
    public void ClientConnected(ulong id)
    {
        AppendTextToConsole("New Player with id " + id + " connected to the server...");
        lobbyPlayers.Add(id.ToString(CultureInfo.InvariantCulture));
    }

    public void ClientDisconnected(ulong id)
    {
        AppendTextToConsole("Player with id " + id + " disconnected from the server...");
        var text = id.ToString(CultureInfo.InvariantCulture);
        lobbyPlayers.Remove(text);
        // Copied so that the request uses the lobby id as it was at the disconnect, even if the
        // field changes before the call runs.
        var lobbyId = _lobbyId;
        Requests.FireAndForget(() => this.Online().Lobby.RemovePlayerAsync(lobbyId, text));
    }

    /// <summary>
    /// Removes this peer by its sign-in id, unlike ClientDisconnected, which uses a network client
    /// id. Lobby errors are logged and go no further.
    /// </summary>
    public async void LeaveLobby()
    {
        var online = this.Online();
        try
        {
            await online.Lobby.RemovePlayerAsync(_lobbyId, online.Auth.PlayerId ?? "");
        }
        catch (ServiceException e) when (e.Service == ServiceKind.Lobby)
        {
            Log.Error(e.ToString());
        }
    }

    /// <summary>
    /// Undoes the subscriptions so the network manager keeps no reference to a destroyed component.
    /// Before IsReady there are none, since StartUp stops after sign-in when the component is gone.
    /// </summary>
    protected override void OnDestroyed()
    {
        var network = this.Network();
        if (network is not null && IsReady)
        {
            network.OnClientConnectedCallback -= ClientConnected;
            network.OnClientDisconnectCallback -= ClientDisconnected;
        }
        if (string.IsNullOrEmpty(_lobbyId)) return;
        var lobbyId = _lobbyId;
        // Looked up here and checked for null, so teardown also works when the platform service is
        // no longer registered. The request holds this local and needs nothing from the component.
        var online = Engine.Services.Get<IOnlinePlatform>();
        if (online is not null) Requests.FireAndForget(() => online.Lobby.DeleteLobbyAsync(lobbyId));
    }

    /// <summary>Progress messages; shown on the lobby screen's console panel when it has one.</summary>
    public void AppendTextToConsole(string text) => ConsoleSink?.Invoke(text);
}
