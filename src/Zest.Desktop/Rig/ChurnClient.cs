using System.Diagnostics;
using Zest.Engine;
using Zest.Net;
using Zest.Online;

namespace Zest.Desktop.Rig;

/// <summary>Where one churning player stands.</summary>
public enum ChurnState
{
    /// <summary>Not in the match; asks to join at the next round.</summary>
    Outside,

    /// <summary>Finding the lobby and the relay allocation, over HTTP.</summary>
    Finding,

    /// <summary>Its game connects to the host through the relay.</summary>
    Connecting,

    /// <summary>The host admitted it.</summary>
    In,

    /// <summary>It asked and was told the lobby or the match is full.</summary>
    RefusedFull,

    /// <summary>It asked and failed for another reason.</summary>
    Failed,
}

/// <summary>
/// One player of the churn rig: a signed-in identity that stays the same (as a profile does) and, while it plays,
/// a game's network end of its own: an engine with the networking layer over a real UDP socket through the relay,
/// speaking the game's protocol. It joins as Find Match does (quick-join the lobby, rejoining one it is still in;
/// join the relay allocation its data names), leaves politely (goodbye, out of the lobby) or vanishes (its socket
/// closes without a word, as a killed game's does; it stays in the lobby). Everything here runs on the rig's
/// thread; only the HTTP requests run elsewhere, and are looked at when they are done.
/// </summary>
public sealed class ChurnClient : IDisposable
{
    private readonly OnlineServices _online;
    private Task<JoinAllocation>? _finding;
    private Engine.Engine? _engine;
    private NetworkManager? _manager;
    private UdpTransport? _transport;
    private double _lastTick;

    public ChurnClient(int index, OnlineServices online)
    {
        Index = index;
        _online = online;
    }

    public int Index { get; }

    public ChurnState State { get; private set; }

    /// <summary>Why the last attempt failed or was refused.</summary>
    public string Outcome { get; private set; } = "";

    /// <summary>Refused by the lobby (every open lobby full) rather than by the host (the match full).</summary>
    public bool RefusedByLobby { get; private set; }

    /// <summary>Its client id in the match while in it.</summary>
    public ulong ClientId { get; private set; }

    public string? LobbyId { get; private set; }

    public string PlayerId => _online.Auth.PlayerId ?? "";

    /// <summary>Rig seconds when it last vanished (its game killed), or NaN.</summary>
    public double VanishedAt { get; private set; } = double.NaN;

    /// <summary>The client id it had when it vanished.</summary>
    public ulong VanishedAs { get; private set; }

    public Task SignInAsync() => _online.Auth.SignInAnonymouslyAsync();

    /// <summary>How many lobbies are listed now.</summary>
    public async Task<int> Lobbies() => (await _online.Lobby.QueryLobbiesAsync().ConfigureAwait(false)).Results.Count;

    /// <summary>Places taken in the newest listed lobby (its players), as anybody may see them.</summary>
    public async Task<int> LobbyPlacesTaken()
    {
        var lobby = (await _online.Lobby.QueryLobbiesAsync().ConfigureAwait(false)).Results.FirstOrDefault();
        return lobby is null ? 0 : lobby.MaxPlayers - lobby.AvailableSlots;
    }

    /// <summary>Starts asking to join, as Find Match does.</summary>
    public void Ask()
    {
        State = ChurnState.Finding;
        Outcome = "";
        RefusedByLobby = false;
        _finding = FindAsync();
    }

    /// <summary>Moves the attempt on (call every frame) and runs its game's frame.</summary>
    public void Step(double now)
    {
        if (State == ChurnState.Finding && _finding is { IsCompleted: true } finding)
        {
            _finding = null;
            if (finding.IsCompletedSuccessfully) Connect(finding.Result, now);
            else Refused(finding.Exception?.GetBaseException());
        }

        if (_engine is null || _manager is null) return;
        _engine.Tick((float)Math.Clamp(now - _lastTick, 0, 0.25));
        _lastTick = now;
        if (State != ChurnState.Connecting) return;
        if (_manager.IsConnectedClient)
        {
            State = ChurnState.In;
            ClientId = _manager.LocalClientId;
        }
        else if (!_manager.IsListening)
        {
            var full = _manager.LastDisconnectCause == DisconnectCause.Full;
            State = full ? ChurnState.RefusedFull : ChurnState.Failed;
            Outcome = full ? "The match is full." : $"{_manager.LastDisconnectCause}: {_manager.LastDisconnectReason}";
            CloseGame();
        }
    }

    /// <summary>Leaves as a player pressing Exit does: a goodbye to the host and the relay, and out of the lobby.</summary>
    public Task LeavePolitely()
    {
        VanishedAt = double.NaN;
        _manager?.Shutdown();
        CloseGame();
        State = ChurnState.Outside;
        return LobbyId is { } lobby ? _online.Lobby.RemovePlayerAsync(lobby, PlayerId) : Task.CompletedTask;
    }

    /// <summary>Its game is killed: the socket closes without a word to anybody, and the lobby still lists it.</summary>
    public void Vanish(double now)
    {
        VanishedAt = now;
        VanishedAs = ClientId;
        _transport?.CutLink();
        CloseGame();
        State = ChurnState.Outside;
    }

    public void Dispose()
    {
        CloseGame();
        _online.Dispose();
    }

    private async Task<JoinAllocation> FindAsync()
    {
        var lobby = await _online.Lobby.QuickJoinLobbyAsync(new QuickJoinLobbyOptions { Rejoin = true }).ConfigureAwait(false);
        LobbyId = lobby.Id;
        return await _online.Relay.JoinAllocationAsync(lobby.Data["joinCode"].Value).ConfigureAwait(false);
    }

    private void Connect(JoinAllocation joined, double now)
    {
        _engine = new Engine.Engine(new EngineOptions { LogSinks = [new QuietSink()] });
        _engine.Scenes.Register(0, "Churn", scene =>
        {
            var managerObject = scene.CreateObject("NetworkManager");
            _manager = managerObject.AddComponent<NetworkManager>();
            _transport = managerObject.AddComponent<UdpTransport>();
        });
        _engine.Scenes.Load(0);
        _transport!.SetRelayServerData(joined.RelayServer.Address, unchecked((ushort)joined.RelayServer.Port),
            joined.AllocationIdBytes, joined.Key, joined.ConnectionData, joined.HostConnectionData, false);
        // A player who vanishes stays gone: this end does not try to get back in, its next game does.
        _manager!.ResumeWindowSeconds = 0;
        _lastTick = now;
        State = _manager.StartClient() ? ChurnState.Connecting : ChurnState.Failed;
        if (State == ChurnState.Failed) Outcome = "the network did not start";
    }

    private void Refused(Exception? failure)
    {
        if (failure is ServiceException { Service: ServiceKind.Lobby, Reason: ServiceFailureReason.Full } full)
        {
            State = ChurnState.RefusedFull;
            RefusedByLobby = true;
            Outcome = "Lobby search failed: " + full.Message;
            return;
        }

        State = ChurnState.Failed;
        Outcome = failure?.Message ?? "unknown failure";
    }

    private void CloseGame()
    {
        _engine?.Dispose();
        _engine = null;
        _manager = null;
        _transport = null;
    }

    /// <summary>The client engines' own log lines are not the rig's report; only errors are kept, for the rig to show.</summary>
    private sealed class QuietSink : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error) Trace.WriteLine(entry.ToString());
        }
    }
}
