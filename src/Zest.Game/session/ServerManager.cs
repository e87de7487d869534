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
/// lobby services; keeps the connected clients' ids and reports their lobby players with every lobby heartbeat.
/// Sign-in is retried until it works; a host whose services go away says so and, once they answer again, opens
/// its match anew.
/// </summary>
public class ServerManager : Component
{
    public const string SignInAgainNotice = "The services no longer know this sign-in; signing in again";

    /// <summary>Real seconds between attempts to reach the services, growing from the first to the last.</summary>
    public static IReadOnlyList<float> RetrySeconds { get; } = Array.AsReadOnly([2f, 4f, 8f, 10f]);

    public GameObject debugPlayerMenu = null!;
    public GameObject normalMenu = null!;
    public string _lobbyId = "";
    public RelayHostData _hostData = new();
    public List<string> lobbyPlayers = new();
    public InputField inputfd = null!;
    public Label code = null!;
    public Button hostbtn = null!;
    public Button clientbtn = null!;
    public Camera dronecam = null!;
    public GameObject menuCanv = null!;
    public GameObject exit = null!;
    public GameObject watchadForTokens = null!;

    /// <summary>The caption above <see cref="code"/>, saying which kind of code it shows.</summary>
    public Label? codeCaption;

    /// <summary>The line on the match bar that tells what happened to the session.</summary>
    public Label? notice;

    /// <summary>Shared with the lobby console: one match start at a time.</summary>
    public MatchGate gate = new();

    private readonly Dictionary<ulong, string> _lobbyPlayerOf = new();
    private (string What, Func<Task> Start, Func<Exception, string?>? Describe)? _afterSignIn;
    private bool _signInRunning = true;
    private bool _servicesLost;

    /// <summary>Where the progress messages go; the lobby screen points this at its console panel.</summary>
    public Action<string>? ConsoleSink { get; set; }

    /// <summary>Set once the start-up sequence has subscribed the client notifications.</summary>
    public bool IsReady { get; private set; }

    /// <summary>True once this device holds a signed-in player.</summary>
    public bool IsSignedIn { get; private set; }

    protected override void OnStart() => StartUp();

    private async void StartUp()
    {
        exit.SetActive(false);
        debugPlayerMenu.SetActive(false);
        normalMenu.SetActive(false);

        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await this.Online().InitializeAsync();
                break;
            }
            catch (Exception e)
            {
                var wait = RetryDelay(attempt);
                AppendTextToConsole($"The online services are not available: {e.Message} Trying again in {wait:0} s...");
                Log.Error("Initialising the online services failed: " + e.Message, e);
                await RealSeconds(wait);
                if (IsDestroyed) return;
            }
        }
        if (IsDestroyed) return;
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
        IsReady = true;
        if (!IsSignedIn) await KeepSigningIn();
        if (IsDestroyed) return;
        _signInRunning = false;
        AfterSignIn();
    }

    public async Task SignInAnonymouslyAsync()
    {
        try
        {
            var auth = this.Online().Auth;
            await auth.SignInAnonymouslyAsync();
            IsSignedIn = true;
            AppendTextToConsole("Login as " + auth.PlayerId + " successfull...");
            if (Engine.Services.Get<SharedProfile>() is not null) AppendTextToConsole(SharedProfile.Notice);
        }
        catch (Exception e)
        {
            IsSignedIn = false;
            AppendTextToConsole("Login failed: " + e.Message);
            // Services that are away (or busy) for a while are retried: one line with the reason is enough.
            // Anything else is a fault worth its trace.
            if (e is ServiceException { Reason: ServiceFailureReason.Unavailable or ServiceFailureReason.RateLimited })
                Log.Warning("Sign-in failed, trying again: " + e.Message);
            else
                Log.Error("Sign-in failed: " + e.Message, e);
        }
    }

    /// <summary>Signs in again and again, waiting longer each time, until it works or the lobby screen goes.</summary>
    private async Task KeepSigningIn()
    {
        for (var attempt = 0; !IsSignedIn; attempt++)
        {
            var wait = RetryDelay(attempt);
            AppendTextToConsole($"Trying to sign in again in {wait:0} s...");
            await RealSeconds(wait);
            if (IsDestroyed) return;
            await SignInAnonymouslyAsync();
            if (IsDestroyed) return;
        }
    }

    /// <summary>Runs what was pressed while signing in, and opens the match again after lost services.</summary>
    private void AfterSignIn()
    {
        var notices = SessionNotices.Of(Engine);
        if (notices.HostAgain)
        {
            notices.HostAgain = false;
            AppendTextToConsole("Opening the match again...");
            StartMatch("Host", CreateMatchAsync);
            return;
        }
        if (_afterSignIn is not { } pending) return;
        _afterSignIn = null;
        Begin(pending.What, pending.Start, pending.Describe);
    }

    /// <summary>
    /// Starts a match-opening action pressed on the lobby screen: only one at a time, and only signed in. Pressed
    /// while sign-in still runs, it waits for it; anything pressed while a match opens or runs does nothing.
    /// </summary>
    /// <param name="describe">The console line for a failure, when it should not be "what failed: why".</param>
    public void StartMatch(string what, Func<Task> start, Func<Exception, string?>? describe = null)
    {
        if (!gate.TryEnter(what))
        {
            AppendTextToConsole($"{gate.Activity} is already under way; {what} does nothing.");
            return;
        }
        if (_signInRunning)
        {
            AppendTextToConsole($"Still signing in; {what} starts as soon as that is done...");
            _afterSignIn = (what, start, describe);
            return;
        }
        Begin(what, start, describe);
    }

    private async void Begin(string what, Func<Task> start, Func<Exception, string?>? describe = null)
    {
        if (!IsSignedIn)
        {
            AppendTextToConsole($"{what} needs a signed-in player, and sign-in failed; nothing was started.");
            gate.Release();
            return;
        }
        try
        {
            try
            {
                await start();
            }
            catch (ServiceException e) when (e.Reason == ServiceFailureReason.Unauthorized)
            {
                // The services no longer know this sign-in: they restarted with fresh state, or its access ran
                // out while the lobby screen sat idle. Sign in and try once more; whatever the refused attempt
                // was already given (an allocation, a lobby seat) runs out unused.
                if (IsDestroyed) return;
                AppendTextToConsole($"{SignInAgainNotice} ({e.Message})");
                await SignInAnonymouslyAsync();
                if (IsDestroyed) return;
                if (!IsSignedIn) throw;
                await start();
            }
        }
        catch (Exception e)
        {
            if (IsDestroyed) return;
            AppendTextToConsole(describe?.Invoke(e) ?? $"{what} failed: {e.Message}");
            Log.Error($"{what} failed: {e}", e);
            gate.Release();
        }
    }

    public void creatematch1() => CreateMatch();

    public void CreateMatch() => StartMatch("Host", CreateMatchAsync);

    /// <summary>The whole of opening a match; <see cref="CreateMatch"/> runs it from a control.</summary>
    public async Task CreateMatchAsync()
    {
        var online = this.Online();
        var allocation = await online.Relay.CreateAllocationAsync(40, null);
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
        try
        {
            lobby = await online.Lobby.CreateLobbyAsync(lobbyName, maxPlayers, options);
        }
        catch (ServiceException e) when (e.Service == ServiceKind.Lobby)
        {
            Console.Out.WriteLine(e.ToString());
            throw;
        }
        if (IsDestroyed) return;
        _lobbyId = lobby.Id;
        AppendTextToConsole("New lobby id is " + _lobbyId + "...");

        AppendTextToConsole("Start pinging server each 15 seconds ...");
        StartSequence(HeartbeatLobby(lobby.Id, 15f));

        var network = this.RequireNetwork();
        network.RequireTransport().SetRelayServerData(_hostData.IPv4Address, _hostData.Port, _hostData.AllocationIDBytes,
            _hostData.Key, _hostData.ConnectionData, null, false);
        AppendTextToConsole("Starting server as host...");
        network.StartHost();

        AppendTextToConsole("Start new scene...");
        code.GameObject.SetActive(true);
        code.Text = lobby.LobbyCode;
        ShowCaption(codeCaption, "Lobby code");
        inputfd.GameObject.SetActive(false);
        hostbtn.GameObject.SetActive(false);
        clientbtn.GameObject.SetActive(false);
        menuCanv.SetActive(false);
        dronecam.GameObject.SetActive(false);
        watchadForTokens.SetActive(false);
        exit.SetActive(true);
    }

    /// <summary>
    /// Reports the connected clients' lobby players and keeps the lobby listed, at once and then every
    /// <paramref name="wait"/> real seconds. Each pass waits for the heartbeat's answer and says how it went.
    /// </summary>
    public IEnumerator HeartbeatLobby(string lobbyId, float wait)
    {
        var delay = Wait.RealSeconds(wait);
        var lobby = this.Online().Lobby;
        while (true)
        {
            var options = new UpdatePlayerOptions();
            AppendTextToConsole("Active players");
            foreach (var player in lobbyPlayers)
            {
                if (LobbyPlayerOf(player) is not { } playerId) continue;
                Requests.FireAndForget(() => lobby.UpdatePlayerAsync(lobbyId, playerId, options));
            }
            var heartbeat = Started(() => lobby.SendHeartbeatPingAsync(lobbyId));
            while (!heartbeat.IsCompleted) yield return Wait.NextFrame;
            if (heartbeat.IsCompletedSuccessfully)
            {
                AppendTextToConsole("Ping successfull...");
            }
            else
            {
                var why = Reason(heartbeat.Exception);
                AppendTextToConsole("Ping failed: " + why);
                Log.Warning($"The lobby heartbeat of {lobbyId} failed: {why}");
                if (IsOutage(heartbeat.Exception))
                {
                    if (lobbyId == _lobbyId) ServicesLost(why);
                    yield break;
                }
            }
            yield return delay;
        }
    }

    /// <summary>
    /// The services stopped answering this host (gone, or restarted and no longer knowing it): the match can no
    /// longer be found or joined. Says so on screen and signs in again until they answer, then opens it anew.
    /// </summary>
    private async void ServicesLost(string why)
    {
        if (_servicesLost) return;
        _servicesLost = true;
        Post($"Lost the online services ({why}): this match can no longer be found. Reconnecting...");
        IsSignedIn = false;
        for (var attempt = 0; !IsSignedIn; attempt++)
        {
            await RealSeconds(RetryDelay(attempt));
            if (IsDestroyed) return;
            try
            {
                await this.Online().Auth.SignInAnonymouslyAsync();
                IsSignedIn = true;
            }
            catch (Exception e)
            {
                Log.Info("The online services still do not answer: " + e.Message);
            }
            if (IsDestroyed) return;
        }
        // Players still here came through a relay that is gone; a fresh lobby screen hosts a new match for them.
        var notices = SessionNotices.Of(Engine);
        notices.Post("The online services are back: opening the match again under a new code.");
        notices.HostAgain = true;
        MatchExit.Leave(Engine);
    }

    /// <summary>The lobby player that the client <paramref name="clientId"/> said it is, once its object told the host.</summary>
    public void RememberLobbyPlayer(ulong clientId, string playerId)
    {
        var id = clientId.ToString(CultureInfo.InvariantCulture);
        if (!lobbyPlayers.Contains(id) || clientId == Net.NetworkManager.ServerClientId) return;
        // A client cannot claim the host's player, nor one that another connected client already is.
        if (playerId == OwnPlayerId() || _lobbyPlayerOf.Any(p => p.Key != clientId && p.Value == playerId))
        {
            Log.Warning($"Client {clientId} claimed lobby player {playerId}, who is someone else; ignored.");
            return;
        }
        _lobbyPlayerOf[clientId] = playerId;
    }

    /// <summary>The lobby player of a connected client's id as text ("0" is this host itself), or null when not known.</summary>
    public string? LobbyPlayerOf(string clientId)
    {
        if (!ulong.TryParse(clientId, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
        if (id == Net.NetworkManager.ServerClientId && this.Network() is { IsHost: true }) return OwnPlayerId();
        return _lobbyPlayerOf.GetValueOrDefault(id);
    }

    public void ClientConnected(ulong id)
    {
        AppendTextToConsole("New Player with id " + id + " connected to the server...");
        lobbyPlayers.Add(id.ToString(CultureInfo.InvariantCulture));
    }

    public void ClientDisconnected(ulong id)
    {
        AppendTextToConsole("Player with id " + id + " disconnected from the server...");
        var text = id.ToString(CultureInfo.InvariantCulture);
        var playerId = LobbyPlayerOf(text);
        lobbyPlayers.Remove(text);
        // The same client id may be listed twice; its lobby player leaves with the last entry.
        if (lobbyPlayers.Contains(text) || id == Net.NetworkManager.ServerClientId) return;
        _lobbyPlayerOf.Remove(id);
        if (playerId is null || string.IsNullOrEmpty(_lobbyId)) return;
        var lobbyId = _lobbyId;
        Requests.FireAndForget(() => this.Online().Lobby.RemovePlayerAsync(lobbyId, playerId));
    }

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
    public Task RealSeconds(float seconds)
    {
        var done = new TaskCompletionSource();
        StartSequence(After(seconds, done));
        return done.Task;
    }

    private static IEnumerator After(float seconds, TaskCompletionSource done)
    {
        yield return Wait.RealSeconds(seconds);
        done.TrySetResult();
    }

    private static float RetryDelay(int attempt) => RetrySeconds[Math.Min(attempt, RetrySeconds.Count - 1)];

    internal static void ShowCaption(Label? caption, string text)
    {
        if (caption is null) return;
        caption.Text = text;
        caption.GameObject.SetActive(true);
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

    /// <summary>Starts a request; a failure to even make it comes back as a failed task.</summary>
    private static Task Started(Func<Task> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>
    /// Failures after which the lobby is gone for this host: no answer at all, a session the services no longer
    /// know (they restarted), or the lobby itself unknown. A refused or throttled call is not an outage.
    /// </summary>
    private static bool IsOutage(AggregateException? failure) =>
        failure?.InnerException is not ServiceException e
        || e.Reason is ServiceFailureReason.Unavailable or ServiceFailureReason.Unauthorized or ServiceFailureReason.NotFound;

    private static string Reason(AggregateException? failure)
    {
        var inner = failure?.InnerExceptions.Count == 1 ? failure.InnerException : failure;
        return inner?.Message ?? "no answer";
    }
}
