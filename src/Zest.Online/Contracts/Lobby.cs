namespace Zest.Online;

/// <summary>Who may read a data entry: everybody who can see the lobby, or only its players.</summary>
public enum DataVisibility
{
    Public,
    Member,
}

/// <summary>A lobby data entry.</summary>
public sealed record DataObject(string Value, DataVisibility Visibility = DataVisibility.Public);

/// <summary>A player data entry.</summary>
public sealed record PlayerDataObject(string Value, DataVisibility Visibility = DataVisibility.Public);

/// <summary>A player of a lobby as the caller may see it.</summary>
public sealed record LobbyPlayer(string Id, IReadOnlyDictionary<string, PlayerDataObject> Data, DateTimeOffset Joined);

/// <summary>
/// A lobby as the caller may see it: member-visible entries are left out unless the caller is one of its players.
/// </summary>
public sealed record Lobby(
    string Id,
    string LobbyCode,
    string Name,
    int MaxPlayers,
    int AvailableSlots,
    bool IsPrivate,
    string HostId,
    DateTimeOffset Created,
    DateTimeOffset LastUpdated,
    IReadOnlyList<LobbyPlayer> Players,
    IReadOnlyDictionary<string, DataObject> Data);
