using Zest.Engine;
using Zest.Game.Common;
using Zest.Game.Player;
using Zest.Net;
using Zest.Online;

namespace Zest.Game.Session.Migration;

/// <summary>
/// Carries a client's match on when its host goes (quits, crashes, loses its network). While the match runs it
/// keeps a <see cref="MatchSnapshot"/> current and watches the host's silence. Once the host is gone it asks the
/// lobby service who hosts now (the earliest-joined remaining player, the same answer for everybody); that peer
/// opens a new relay slot and puts its join code into the lobby, the others re-join through it, and each puts its
/// own player back where it stood. What cannot be done within <see cref="GiveUpSeconds"/> is given up.
/// </summary>
public sealed class HostMigration
{
    /// <summary>Listening time without a word from the host (keep-alives included) after which it counts as gone.</summary>
    public const float HostSilenceSeconds = 3f;

    /// <summary>Real seconds from the host's loss within which a new host must be hosting and this peer in its match.</summary>
    public const float GiveUpSeconds = 10f;

    public const float SnapshotSeconds = 0.1f;

    /// <summary>Logged when this peer's own player stands again in the match that went on: the player can move.</summary>
    public const string BackInTheMatch = "Back in the match under its new host, where this player stood.";

    /// <summary>
    /// Read when the lobby refused to hand over a host that the relay still hears: this peer's own link failed
    /// (or the host dropped it), so the match goes on without it rather than under a new host.
    /// </summary>
    public const string HostStillThereNotice = "Lost the link to the host, which is still in the match. Find Match joins it again.";

    private const float PollSeconds = 0.2f;

    /// <summary>
    /// A claim the lobby refuses is made again this often while the host stays silent, this many times in all:
    /// the relay reports a host's silence at its next sweep, which may come just after this peer's claim.
    /// </summary>
    private const float ClaimAgainSeconds = 0.5f;
    private const int ClaimAttempts = 4;

    private readonly Component _owner;
    private readonly Action<JoinAllocation, string> _startClient;
    private readonly MatchSnapshotTaker _taker = new();
    private double _nextSnapshotAt;
    private bool _wasInMatch;

    /// <param name="owner">The lobby screen component whose sequences wait here.</param>
    /// <param name="startClient">Configures the transport for a joined relay slot (and its join code) and starts this peer as its client.</param>
    public HostMigration(Component owner, Action<JoinAllocation, string> startClient)
    {
        _owner = owner;
        _startClient = startClient;
    }

    /// <summary>The lobby of the match, its host and the relay join code it was joined by; null when not known.</summary>
    public string? LobbyId { get; private set; }

    public string? HostId { get; private set; }

    public string? JoinCode { get; private set; }

    public MatchSnapshot? Latest { get; private set; }

    public bool IsRunning { get; private set; }

    /// <summary>A match joined through a lobby can be carried on; one joined by a bare relay code has no lobby to ask.</summary>
    public bool CanCarryOn => LobbyId is not null && HostId is not null && _wasInMatch && !IsRunning;

    public static string NoticeFor(string newHostName) => $"The host left; {newHostName} is hosting now.";

    public void Follow(Lobby lobby, string joinCode)
    {
        LobbyId = lobby.Id;
        HostId = lobby.HostId;
        JoinCode = joinCode;
        _wasInMatch = false;
    }

    /// <summary>Every frame: refreshes the snapshot while this peer is a client in the match.</summary>
    public void Watch(NetworkManager? network)
    {
        if (network is not { IsConnectedClient: true, IsServer: false } || IsRunning) return;
        _wasInMatch = true;
        var now = _owner.Time.RealTime;
        if (now < _nextSnapshotAt) return;
        _nextSnapshotAt = now + SnapshotSeconds;
        Latest = _taker.Take(_owner.Engine);
    }

    /// <summary>
    /// True when this client's host has been silent for too long while the relay still answers: the host crashed
    /// or lost its network. A relay gone silent too is the services going away, which is not the host's loss.
    /// </summary>
    public bool HostIsSilent(NetworkManager? network)
    {
        if (network is not { IsConnectedClient: true, IsServer: false, IsReconnecting: false } || IsRunning) return false;
        var transport = network.Transport;
        if (transport?.ServerSilenceMilliseconds is not { } silence || silence <= HostSilenceSeconds * 1000.0) return false;
        return transport.RelaySilenceMilliseconds is not { } relay || relay < silence;
    }

    /// <summary>
    /// Asks the lobby to take the silent host as gone, while this peer is still connected to it. The lobby believes
    /// it only when the relay no longer hears the host either. <c>HandedOver</c> is the lobby's answer when it did;
    /// <c>OwnLink</c> is true when the host is still there, so the silence is this peer's own link (the relay,
    /// which answers this peer, hears the host). Neither: another answer (the lobby is gone, the services are
    /// away), which carrying on meets again and reports.
    /// </summary>
    public async Task<(Lobby? HandedOver, bool OwnLink)> ClaimSilentHostAsync(Func<bool> stillSilent)
    {
        if (LobbyId is not { } lobbyId || HostId is not { } lostHost) return (null, false);
        var lobbyService = _owner.Online().Lobby;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return (await lobbyService.HandOverHostAsync(lobbyId, lostHost), false);
            }
            catch (ServiceException e) when (e is { Service: ServiceKind.Lobby, Reason: ServiceFailureReason.Conflict })
            {
                _owner.Log.Info("The lobby did not take the host as gone: " + e.Message);
                if (attempt >= ClaimAttempts || _owner.IsDestroyed || !stillSilent()) return (null, true);
            }
            catch (ServiceException)
            {
                return (null, false);
            }

            await RealTime.Seconds(_owner, ClaimAgainSeconds);
        }
    }

    /// <summary>
    /// Finds or becomes the new host and gets this peer into its match. Null when the match goes on; otherwise the
    /// notice that sends this player back to the lobby screen: the match ended (its lobby is gone, the host closed
    /// it), or why no new host could take over.
    /// </summary>
    /// <param name="hostLost">How the host went: it closed the match, or it fell silent (crashed, froze, lost its network).</param>
    /// <param name="handedOver">The lobby's answer when this peer's claim already handed the host over.</param>
    public async Task<string?> CarryOnAsync(ServerManager? server, DisconnectCause hostLost = DisconnectCause.ClosedByRemote,
        Lobby? handedOver = null)
    {
        var why = await TryCarryOnAsync(server, handedOver);
        return why switch
        {
            null => null,
            Ended => DisconnectNotice.For(DisconnectCause.ClosedByRemote),
            StillThere => HostStillThereNotice,
            _ => $"{DisconnectNotice.For(hostLost)} No new host could take over: {why}.",
        };
    }

    private const string Ended = "";
    private const string StillThere = "still there";

    private async Task<string?> TryCarryOnAsync(ServerManager? server, Lobby? handedOver)
    {
        if (LobbyId is not { } lobbyId || HostId is not { } lostHost) return "the match has no lobby to find a new host in";
        IsRunning = true;
        try
        {
            var giveUpAt = _owner.Time.RealTime + GiveUpSeconds;
            var online = _owner.Online();
            var me = online.Auth.PlayerId ?? "";
            var snapshot = Latest;
            _owner.Engine.FindObjectOfType<ServerManager>()?.Post("The host left; finding who hosts now...");
            // What the old match spawned here is destroyed at the end of the frame it ended in; start anew after it.
            await NextFrame();

            var lobby = handedOver ?? await WithRetries(() => online.Lobby.HandOverHostAsync(lobbyId, lostHost), giveUpAt);
            if (_owner.IsDestroyed) return "the lobby screen closed";
            HostId = lobby.HostId;
            if (lobby.HostId == me)
            {
                if (server is null) return "this lobby screen cannot host";
                MigratedWorld.Of(_owner.Engine).Expect(snapshot);
                await server.HostHandedOverMatchAsync(lobby);
                if (_owner.IsDestroyed) return "the lobby screen closed";
                JoinCode = server._hostData.JoinCode;
                if (snapshot is not null) _owner.StartSequence(RestoreWhenSpawned(snapshot, asHost: true));
            }
            else
            {
                var code = await NewJoinCode(lobbyId, giveUpAt);
                if (code is null) return $"no new host started within {GiveUpSeconds:0} s";
                var joined = await WithRetries(() => online.Relay.JoinAllocationAsync(code), giveUpAt);
                if (_owner.IsDestroyed) return "the lobby screen closed";
                JoinCode = code;
                _startClient(joined, code);
                if (!await InMatchBy(giveUpAt)) return "the new host could not be reached";
                if (snapshot is not null) _owner.StartSequence(RestoreWhenSpawned(snapshot, asHost: false));
            }

            var name = lobby.HostId == me ? OwnName() : snapshot?.Of(lobby.HostId)?.Name;
            server?.Post(NoticeFor(string.IsNullOrWhiteSpace(name) ? "another player" : DisplayName.Clean(name)));
            return null;
        }
        catch (ServiceException e) when (e is { Service: ServiceKind.Lobby, Reason: ServiceFailureReason.NotFound })
        {
            return Ended;
        }
        catch (ServiceException e) when (e is { Service: ServiceKind.Lobby, Reason: ServiceFailureReason.Conflict })
        {
            _owner.Log.Info("The lobby did not take the host as gone: " + e.Message);
            return StillThere;
        }
        catch (ServiceException e)
        {
            return e.Message.TrimEnd('.');
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            _owner.Log.Error("Carrying the match on failed: " + e.Message, e);
            return e.Message.TrimEnd('.');
        }
        finally
        {
            IsRunning = false;
            _wasInMatch = false;
        }
    }

    /// <summary>Waits for the new host's join code in the lobby (not the one this match was joined by).</summary>
    private async Task<string?> NewJoinCode(string lobbyId, double giveUpAt)
    {
        var lobbyService = _owner.Online().Lobby;
        while (_owner.Time.RealTime < giveUpAt && !_owner.IsDestroyed)
        {
            try
            {
                var lobby = await lobbyService.GetLobbyAsync(lobbyId);
                HostId = lobby.HostId;
                if (lobby.Data.TryGetValue("joinCode", out var entry) && entry.Value != JoinCode) return entry.Value;
            }
            catch (ServiceException e) when (e.Reason is ServiceFailureReason.Unavailable or ServiceFailureReason.RateLimited)
            {
                _owner.Log.Info("Waiting for the new host: " + e.Message);
            }
            await RealTime.Seconds(_owner, PollSeconds);
        }
        return null;
    }

    private async Task<bool> InMatchBy(double giveUpAt)
    {
        var network = _owner.Engine.FindObjectOfType<NetworkManager>();
        while (network is { IsListening: true, IsConnectedClient: false } && _owner.Time.RealTime < giveUpAt && !_owner.IsDestroyed)
        {
            await RealTime.Seconds(_owner, 0.05f);
        }
        return network is { IsConnectedClient: true };
    }

    private Task NextFrame()
    {
        var done = new TaskCompletionSource();
        _owner.StartSequence(OneFrame(done));
        return done.Task;
    }

    private static System.Collections.IEnumerator OneFrame(TaskCompletionSource done)
    {
        yield return Wait.NextFrame;
        done.TrySetResult();
    }

    private System.Collections.IEnumerator RestoreWhenSpawned(MatchSnapshot snapshot, bool asHost)
    {
        var until = _owner.Time.RealTime + GiveUpSeconds;
        PlayerNetwork? own;
        while ((own = MatchRestore.OwnPlayer(_owner.Engine)) is null)
        {
            if (_owner.Time.RealTime > until) yield break;
            yield return Wait.NextFrame;
        }
        // One frame more: the new object's own start-up (the HUD opening its character panel) comes first.
        yield return Wait.NextFrame;
        if (own.IsDestroyed) yield break;
        if (snapshot.Local is { } was) MatchRestore.OwnPlayer(own, was);
        if (asHost) MatchRestore.HostWorld(_owner.Engine, snapshot);
        _owner.Log.Info(BackInTheMatch);
    }

    /// <summary>Runs a service call again while the services are busy or away, until the deadline.</summary>
    private async Task<T> WithRetries<T>(Func<Task<T>> call, double giveUpAt)
    {
        while (true)
        {
            try
            {
                return await call();
            }
            catch (ServiceException e) when (e.Reason is ServiceFailureReason.Unavailable or ServiceFailureReason.RateLimited
                && _owner.Time.RealTime + 0.5 < giveUpAt && !_owner.IsDestroyed)
            {
                await RealTime.Seconds(_owner, 0.5f);
            }
        }
    }

    private string OwnName() => _owner.Settings.GetString("name", "");
}
