using System.Collections;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Common;
using Zest.Online;

namespace Zest.Game.Session;

/// <summary>
/// Opens the online session of this peer on the lobby screen and lets it host a match through the relay and
/// lobby services; keeps the connected clients' ids and reports their lobby players with every lobby heartbeat.
/// A thin component over one class per job: <see cref="ServicesSignIn"/> (start-up and sign-in retries),
/// <see cref="MatchStarts"/> (one match start at a time), <see cref="MatchHosting"/>, <see cref="LobbyHeartbeat"/>,
/// <see cref="OutageRecovery"/> and <see cref="LobbyPlayerMap"/>.
/// </summary>
public class ServerManager : Component
{
    public const string SignInAgainNotice = MatchStarts.SignInAgainNotice;

    public const string HandedOverNotice =
        "The other players lost this device for a while and carried the match on under a new host; Find Match joins them again.";

    /// <summary>Real seconds between attempts to reach the services, growing from the first to the last.</summary>
    public static IReadOnlyList<float> RetrySeconds => ServicesSignIn.RetrySeconds;

    public GameObject debugPlayerMenu = null!;
    public GameObject normalMenu = null!;
    public string _lobbyId = "";
    public RelayHostData _hostData = new();
    public List<string> lobbyPlayers = new();

    /// <summary>
    /// The most players a match hosted here takes, this host included (16; a test or a rig may lower it with the
    /// console's set before hosting).
    /// </summary>
    public int maxPlayers = MatchHosting.MaxPlayers;

    /// <summary>The lobby screen's controls that a hosted match changes, shared with <see cref="testRelay"/>.</summary>
    public InMatchScreen inMatch = new();

    public InputField inputfd => inMatch.inputfd;
    public Label code => inMatch.code;
    public Button hostbtn => inMatch.hostbtn;
    public Button clientbtn => inMatch.clientbtn;
    public Camera dronecam => inMatch.dronecam;
    public GameObject menuCanv => inMatch.menuCanv;
    public GameObject exit => inMatch.exit;
    public GameObject watchadForTokens => inMatch.watchadForTokens;

    /// <summary>The caption above <see cref="code"/>, saying which kind of code it shows.</summary>
    public Label? codeCaption => inMatch.codeCaption;

    /// <summary>The line on the match bar that tells what happened to the session.</summary>
    public Label? notice;

    /// <summary>Shared with the lobby console: one match start at a time.</summary>
    public MatchGate gate = new();

    private ServicesSignIn? _signIn;
    private MatchStarts? _starts;
    private LobbyPlayerMap? _players;
    private LobbyHeartbeat? _heartbeat;
    private OutageRecovery? _outage;
    private bool _leaving;

    /// <summary>Where the progress messages go; the lobby screen points this at its console panel.</summary>
    public Action<string>? ConsoleSink { get; set; }

    /// <summary>Set once the start-up sequence has subscribed the client notifications.</summary>
    public bool IsReady { get; private set; }

    /// <summary>True once this device holds a signed-in player.</summary>
    public bool IsSignedIn => SignIn.IsSignedIn;

    private ServicesSignIn SignIn => _signIn ??= new ServicesSignIn(this, AppendTextToConsole);

    private MatchStarts Starts => _starts ??= new MatchStarts(this, SignIn, gate, AppendTextToConsole);

    /// <summary>Which lobby player each connected client is.</summary>
    public LobbyPlayerMap Players => _players ??= CreatePlayerMap();

    private LobbyHeartbeat Heartbeat => _heartbeat ??= CreateHeartbeat();

    private OutageRecovery Outage => _outage ??= new OutageRecovery(this, SignIn, Post, WasHandedOverAsync);

    protected override void OnStart() => StartUp();

    private async void StartUp()
    {
        exit.SetActive(false);
        debugPlayerMenu.SetActive(false);
        normalMenu.SetActive(false);

        if (!await SignIn.InitializeAsync()) return;
        await SignInAnonymouslyAsync();
        // The lobby screen may have gone while signing in; a destroyed manager must not stay subscribed.
        if (IsDestroyed) return;

        var network = this.Network();
        if (network is not null)
        {
            network.OnClientConnectedCallback += ClientConnected;
            network.OnClientDisconnectCallback += ClientDisconnected;
            network.OnClientLinkLost += ClientLinkLost;
            network.OnClientResumed += ClientResumed;
        }
        else
        {
            Log.Warning("The lobby screen has no network manager; connected clients will not be reported to the lobby.");
        }
        IsReady = true;
        if (!IsSignedIn) await SignIn.KeepSigningInAsync();
        if (IsDestroyed) return;
        AfterSignIn();
    }

    public Task SignInAnonymouslyAsync() => SignIn.SignInAsync();

    /// <summary>Runs what was pressed while signing in, and opens the match again after lost services.</summary>
    private void AfterSignIn()
    {
        var notices = SessionNotices.Of(Engine);
        if (notices.HostAgain)
        {
            notices.HostAgain = false;
            AppendTextToConsole("Opening the match again...");
            Starts.SignInDone();
            StartMatch("Host", CreateMatchAsync);
            return;
        }
        Starts.SignInDone();
    }

    /// <summary>
    /// Starts a match-opening action pressed on the lobby screen: only one at a time, and only signed in. Pressed
    /// while sign-in still runs, it waits for it; anything pressed while a match opens or runs does nothing.
    /// </summary>
    /// <param name="describe">The console line for a failure, when it should not be "what failed: why".</param>
    public void StartMatch(string what, Func<Task> start, Func<Exception, string?>? describe = null) =>
        Starts.Start(what, start, describe);

    public void creatematch1() => CreateMatch();

    public void CreateMatch() => StartMatch("Host", CreateMatchAsync);

    /// <summary>The whole of opening a match; <see cref="CreateMatch"/> runs it from a control.</summary>
    public async Task CreateMatchAsync()
    {
        var hosting = new MatchHosting(this, AppendTextToConsole, maxPlayers);
        var lobby = await hosting.OpenAsync(data => _hostData = data);
        if (IsDestroyed) return;
        _lobbyId = lobby.Id;
        AppendTextToConsole("New lobby id is " + _lobbyId + "...");

        AppendTextToConsole("Start pinging server each 15 seconds ...");
        StartSequence(HeartbeatLobby(lobby.Id, 15f));

        hosting.StartHost(_hostData);

        AppendTextToConsole("Start new scene...");
        inMatch.Show(lobby.LobbyCode, "Lobby code");
        inMatch.ShowExit();
    }

    /// <summary>
    /// Carries on a match whose host went, in its lobby that the services just handed to this peer: a new relay slot,
    /// its join code in the lobby for the others to re-join by, the heartbeat, and this peer started as host.
    /// </summary>
    public async Task HostHandedOverMatchAsync(Lobby lobby)
    {
        var hosting = new MatchHosting(this, AppendTextToConsole, maxPlayers);
        _hostData = await hosting.AllocateAsync();
        if (IsDestroyed) return;
        var data = new Dictionary<string, DataObject?> { ["joinCode"] = new DataObject(_hostData.JoinCode, DataVisibility.Member) };
        await this.Online().Lobby.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { Data = data });
        if (IsDestroyed) return;
        _lobbyId = lobby.Id;
        StartSequence(HeartbeatLobby(lobby.Id, 15f));
        hosting.StartHost(_hostData);
        inMatch.Show(lobby.LobbyCode, "Lobby code");
        inMatch.ShowExit();
    }

    /// <summary>Exit from the match: handed over first when this peer hosts others, then back to the lobby screen.</summary>
    public async void LeaveMatch()
    {
        if (_leaving) return;
        _leaving = true;
        await HandOverBeforeLeavingAsync();
        MatchExit.Leave(Engine);
    }

    /// <summary>
    /// This host leaves on purpose: when other players remain, the services first hand the lobby to the
    /// earliest-joined of them, who carries the match on; false when there is nobody to hand it to (or it failed).
    /// </summary>
    public async Task<bool> HandOverBeforeLeavingAsync()
    {
        var network = this.Network();
        if (network is not { IsHost: true } || network.ConnectedClientsIds.Count < 2 || string.IsNullOrEmpty(_lobbyId)) return false;
        var online = this.Online();
        try
        {
            var lobby = await online.Lobby.HandOverHostAsync(_lobbyId, online.Auth.PlayerId ?? "");
            AppendTextToConsole("Handed the match over to " + lobby.HostId + "...");
            // The lobby is theirs now: this lobby screen going must not delete it.
            _lobbyId = "";
            return true;
        }
        catch (ServiceException e)
        {
            Log.Warning("Handing the match over failed: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Reports the connected clients' lobby players and keeps the lobby listed, at once and then every
    /// <paramref name="wait"/> real seconds. Each pass waits for the heartbeat's answer and says how it went.
    /// </summary>
    public IEnumerator HeartbeatLobby(string lobbyId, float wait) => Heartbeat.Run(lobbyId, wait);

    /// <summary>The lobby player that the client <paramref name="clientId"/> said it is, once its object told the host.</summary>
    public void RememberLobbyPlayer(ulong clientId, string playerId) => Players.Remember(clientId, playerId);

    /// <summary>The lobby player of a connected client's id as text ("0" is this host itself), or null when not known.</summary>
    public string? LobbyPlayerOf(string clientId) => Players.LobbyPlayerOf(clientId);

    public void ClientConnected(ulong id)
    {
        AppendTextToConsole("New Player with id " + id + " connected to the server...");
        Players.Connected(id);
        if (this.Network() is { IsServer: true } network && network.ConnectedClients.TryGetValue(id, out var client) && client.VouchedPlayer is { } player)
            Players.Vouched(id, player);
    }

    public void ClientDisconnected(ulong id)
    {
        AppendTextToConsole("Player with id " + id + " disconnected from the server...");
        var playerId = Players.Disconnected(id);
        if (playerId is null || string.IsNullOrEmpty(_lobbyId)) return;
        var lobbyId = _lobbyId;
        Requests.FireAndForget(() => this.Online().Lobby.RemovePlayerAsync(lobbyId, playerId));
    }

    /// <summary>The client's link broke: it stays in the lobby and the match, holding its place, while it may come back.</summary>
    public void ClientLinkLost(ulong id)
    {
        var seconds = this.Network()?.ResumeWindowSeconds ?? 0f;
        AppendTextToConsole($"Player with id {id} lost its connection; keeping its place for {seconds:0} s...");
    }

    public void ClientResumed(ulong id) => AppendTextToConsole($"Player with id {id} is back...");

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

    protected override void OnDestroyed()
    {
        var network = this.Network();
        if (network is not null && IsReady)
        {
            network.OnClientConnectedCallback -= ClientConnected;
            network.OnClientDisconnectCallback -= ClientDisconnected;
            network.OnClientLinkLost -= ClientLinkLost;
            network.OnClientResumed -= ClientResumed;
        }
        if (string.IsNullOrEmpty(_lobbyId)) return;
        var lobbyId = _lobbyId;
        var online = Engine.Services.Get<IOnlinePlatform>();
        if (online is not null) Requests.FireAndForget(() => online.Lobby.DeleteLobbyAsync(lobbyId));
    }

    /// <summary>Progress messages; shown on the lobby screen's console panel when it has one.</summary>
    public void AppendTextToConsole(string text) => ConsoleSink?.Invoke(text);

    /// <summary>Tells the player on screen (the match bar) and on the lobby console, now and after a return to the lobby.</summary>
    public void Post(string text)
    {
        SessionNotices.Of(Engine).Post(text);
        AppendTextToConsole(text);
        if (notice is null) return;
        notice.Text = text;
        notice.GameObject.SetActive(true);
    }

    /// <summary>Waits <paramref name="seconds"/> of real time on the engine's clock; never ends once this manager is gone.</summary>
    public Task RealSeconds(float seconds) => RealTime.Seconds(this, seconds);

    private LobbyPlayerMap CreatePlayerMap()
    {
        var map = new LobbyPlayerMap(lobbyPlayers, OwnPlayerId, () => this.Network() is { IsHost: true });
        map.Warned += text => Log.Warning(text);
        return map;
    }

    private LobbyHeartbeat CreateHeartbeat()
    {
        var heartbeat = new LobbyHeartbeat(this, Players, AppendTextToConsole);
        // Only the current lobby's outage matters: an earlier match's heartbeat may still be running out.
        heartbeat.Lost += (lobbyId, why) =>
        {
            if (lobbyId == _lobbyId) Outage.Begin(why);
        };
        // Its players gave this host up for lost (it stalled, or its network went) and carry the match on elsewhere.
        heartbeat.HandedOver += lobbyId =>
        {
            if (lobbyId != _lobbyId || IsDestroyed) return;
            _lobbyId = "";
            Post(HandedOverNotice);
            MatchExit.Leave(Engine);
        };
        return heartbeat;
    }

    /// <summary>True when this host's lobby lives on under another host: its players carried the match on.</summary>
    private async Task<bool> WasHandedOverAsync()
    {
        if (string.IsNullOrEmpty(_lobbyId)) return false;
        try
        {
            var lobby = await this.Online().Lobby.GetLobbyAsync(_lobbyId);
            return lobby.HostId != OwnPlayerId();
        }
        catch (ServiceException)
        {
            return false;
        }
    }

    private string? OwnPlayerId()
    {
        try
        {
            return this.Online().Auth.PlayerId;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
