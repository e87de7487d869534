namespace Zest.Online;

/// <summary>The caller's own player entry when creating or joining a lobby.</summary>
public sealed record LobbyPlayerOptions
{
    public IReadOnlyDictionary<string, PlayerDataObject>? Data { get; init; }
}

public sealed record CreateLobbyOptions
{
    public bool IsPrivate { get; init; }

    /// <summary>The host's player entry; without it the host joins with no data.</summary>
    public LobbyPlayerOptions? Player { get; init; }

    public IReadOnlyDictionary<string, DataObject>? Data { get; init; }
}

public sealed record JoinLobbyOptions
{
    public LobbyPlayerOptions? Player { get; init; }

    /// <summary>The lobby's code; a private lobby admits by id only a caller who knows it.</summary>
    public string? LobbyCode { get; init; }
}

/// <summary>Fields left null are not changed. A data entry mapped to null is removed.</summary>
public sealed record UpdateLobbyOptions
{
    public string? HostId { get; init; }

    public string? Name { get; init; }

    public int? MaxPlayers { get; init; }

    public bool? IsPrivate { get; init; }

    public IReadOnlyDictionary<string, DataObject?>? Data { get; init; }
}

/// <summary>Fields left null are not changed. A data entry mapped to null is removed.</summary>
public sealed record UpdatePlayerOptions
{
    public IReadOnlyDictionary<string, PlayerDataObject?>? Data { get; init; }
}
