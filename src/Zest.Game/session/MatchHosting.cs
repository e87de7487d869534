using Zest.Engine;
using Zest.Game.Common;
using Zest.Online;

namespace Zest.Game.Session;

/// <summary>
/// Opens a match on the services: a relay allocation and its join code, and a public lobby whose member-only
/// data carries that code; then starts this peer as the relay's host.
/// </summary>
public sealed class MatchHosting
{
    /// <summary>Connections the relay allocation allows, set apart from the lobby's player limit.</summary>
    public const int RelayConnections = 40;

    public const int MaxPlayers = 16;

    private readonly Component _owner;
    private readonly Action<string> _console;
    private readonly int _maxPlayers;

    /// <param name="maxPlayers">The lobby's and the match's limit, the host included.</param>
    public MatchHosting(Component owner, Action<string> console, int maxPlayers = MaxPlayers)
    {
        _owner = owner;
        _console = console;
        _maxPlayers = Math.Clamp(maxPlayers, 2, MaxPlayers);
    }

    /// <summary>Allocates the relay slot (handed to <paramref name="allocated"/> as soon as it is known) and creates the lobby.</summary>
    public async Task<Lobby> OpenAsync(Action<RelayHostData> allocated)
    {
        var online = _owner.Online();
        var hostData = await AllocateAsync(allocated);
        // The player may have left the lobby screen meanwhile (back to the menu): a lobby made now would send the
        // others to a host that never comes. The allocation, never bound, runs out by itself.
        if (_owner.IsDestroyed) throw new OperationCanceledException(LeftMeanwhile);

        var lobbyName = online.Auth.PlayerId ?? "";
        _console("Set max players to " + _maxPlayers + "...");
        var options = new CreateLobbyOptions
        {
            IsPrivate = false,
            Data = new Dictionary<string, DataObject>
            {
                ["joinCode"] = new DataObject(hostData.JoinCode, DataVisibility.Member),
            },
        };
        _console("Set server private mode to " + (options.IsPrivate ? "True" : "False") + "...");

        _console("Create new lobby...");
        Lobby lobby;
        try
        {
            lobby = await online.Lobby.CreateLobbyAsync(lobbyName, _maxPlayers, options);
        }
        catch (ServiceException e) when (e.Service == ServiceKind.Lobby)
        {
            Console.Out.WriteLine(e.ToString());
            throw;
        }

        if (!_owner.IsDestroyed) return lobby;
        await DeleteUnusedAsync(online, lobby.Id);
        throw new OperationCanceledException(LeftMeanwhile);
    }

    private const string LeftMeanwhile = "The lobby screen closed while the match opened.";

    /// <summary>Takes back a lobby nobody will host; a failure leaves it to run out without heartbeats.</summary>
    private static async Task DeleteUnusedAsync(IOnlinePlatform online, string lobbyId)
    {
        try
        {
            await online.Lobby.DeleteLobbyAsync(lobbyId);
        }
        catch (Exception e) when (e is ServiceException or HttpRequestException or IOException)
        {
            // Without a heartbeat the services stop offering it within half a minute.
        }
    }

    /// <summary>A relay slot for a match and its join code; <paramref name="allocated"/> hears of it before and after the code.</summary>
    public async Task<RelayHostData> AllocateAsync(Action<RelayHostData>? allocated = null)
    {
        var online = _owner.Online();
        var allocation = await online.Relay.CreateAllocationAsync(RelayConnections, null);
        var hostData = new RelayHostData
        {
            Key = allocation.Key,
            Port = unchecked((ushort)allocation.RelayServer.Port),
            AllocationID = allocation.AllocationId,
            AllocationIDBytes = allocation.AllocationIdBytes,
            IPv4Address = allocation.RelayServer.Address,
            ConnectionData = allocation.ConnectionData,
            JoinCode = "",
        };
        allocated?.Invoke(hostData);
        hostData.JoinCode = await online.Relay.GetJoinCodeAsync(hostData.AllocationID);
        allocated?.Invoke(hostData);
        return hostData;
    }

    /// <summary>Configures the transport for the relay slot (plain, not sealed) and starts this peer as host.</summary>
    public void StartHost(RelayHostData hostData)
    {
        var network = _owner.RequireNetwork();
        network.RequireTransport().SetRelayServerData(hostData.IPv4Address, hostData.Port, hostData.AllocationIDBytes,
            hostData.Key, hostData.ConnectionData, null, false);
        _console("Starting server as host...");
        // No more players in the match than the lobby holds; one that is away keeps its place.
        network.MaxClients = _maxPlayers;
        network.StartHost();
    }
}
