using System.Globalization;
using Zest.Net;

namespace Zest.Game.Session;

/// <summary>
/// The host's list of connected client ids (in order of connection, a twice-connected id twice) and which lobby
/// player each client said it is. A client cannot claim the host's player, nor one another connected client is.
/// </summary>
public sealed class LobbyPlayerMap
{
    private readonly Dictionary<ulong, string> _lobbyPlayerOf = new();
    private readonly HashSet<ulong> _vouched = new();
    private readonly Func<string?> _ownPlayerId;
    private readonly Func<bool> _isHost;

    /// <param name="ownPlayerId">This peer's own signed-in player id, or null.</param>
    /// <param name="isHost">Whether this peer runs the match as host (client 0 is then this peer's own player).</param>
    public LobbyPlayerMap(List<string> clientIds, Func<string?> ownPlayerId, Func<bool> isHost)
    {
        ClientIds = clientIds;
        _ownPlayerId = ownPlayerId;
        _isHost = isHost;
    }

    /// <summary>Decimal ids of the connected clients, in order of connection.</summary>
    public List<string> ClientIds { get; }

    public event Action<string>? Warned;

    public void Connected(ulong clientId) => ClientIds.Add(clientId.ToString(CultureInfo.InvariantCulture));

    /// <summary>Forgets one entry of <paramref name="clientId"/>; the lobby player it leaves, once its last entry went.</summary>
    public string? Disconnected(ulong clientId)
    {
        var text = clientId.ToString(CultureInfo.InvariantCulture);
        var playerId = LobbyPlayerOf(text);
        ClientIds.Remove(text);
        if (ClientIds.Contains(text) || clientId == NetworkManager.ServerClientId) return null;
        _lobbyPlayerOf.Remove(clientId);
        _vouched.Remove(clientId);
        return playerId;
    }

    /// <summary>
    /// The lobby player that the relay vouches the client <paramref name="clientId"/> is, from the services' record:
    /// it holds over anything the client says of itself.
    /// </summary>
    public void Vouched(ulong clientId, string playerId)
    {
        var id = clientId.ToString(CultureInfo.InvariantCulture);
        if (!ClientIds.Contains(id) || clientId == NetworkManager.ServerClientId) return;
        _lobbyPlayerOf[clientId] = playerId;
        _vouched.Add(clientId);
    }

    /// <summary>The lobby player that the client <paramref name="clientId"/> said it is.</summary>
    public void Remember(ulong clientId, string playerId)
    {
        var id = clientId.ToString(CultureInfo.InvariantCulture);
        if (!ClientIds.Contains(id) || clientId == NetworkManager.ServerClientId) return;
        if (_vouched.Contains(clientId))
        {
            if (_lobbyPlayerOf[clientId] != playerId) Warned?.Invoke($"Client {clientId} claimed lobby player {playerId}, but the relay vouches it is {_lobbyPlayerOf[clientId]}; ignored.");
            return;
        }
        if (playerId == _ownPlayerId() || _lobbyPlayerOf.Any(p => p.Key != clientId && p.Value == playerId))
        {
            Warned?.Invoke($"Client {clientId} claimed lobby player {playerId}, who is someone else; ignored.");
            return;
        }
        _lobbyPlayerOf[clientId] = playerId;
    }

    /// <summary>The lobby player of a connected client's id as text ("0" is this host itself), or null when not known.</summary>
    public string? LobbyPlayerOf(string clientId)
    {
        if (!ulong.TryParse(clientId, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
        if (id == NetworkManager.ServerClientId && _isHost()) return _ownPlayerId();
        return _lobbyPlayerOf.GetValueOrDefault(id);
    }

    /// <summary>The known lobby players of the connected clients, in list order (a twice-listed client twice).</summary>
    public IEnumerable<string> ConnectedLobbyPlayers()
    {
        foreach (var client in ClientIds.ToArray())
            if (LobbyPlayerOf(client) is { } playerId) yield return playerId;
    }
}
