namespace Zest.Online.Core;

/// <summary>Bounds on what one caller may ask of the services; everything beyond them is refused with a typed failure.</summary>
public sealed record ServiceLimits
{
    public static ServiceLimits Default { get; } = new();

    // Authentication
    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromHours(24);
    public int MaxPlayers { get; init; } = 200_000;
    public int MaxTokenLength { get; init; } = 256;
    public double SignInsPerSecond { get; init; } = 5;
    public double SignInBurst { get; init; } = 50;

    // Per-player request rate for relay and lobby calls (0 turns it off)
    public double RequestsPerSecond { get; init; } = 10;
    /// <summary>
    /// At the defaults an idle player may make 60 calls at once and then 10 a second; an emptied
    /// bucket is full again after 6 seconds. RateLimiter raises a burst below 1 to 1.
    /// </summary>
    public double RequestBurst { get; init; } = 60;

    // Relay
    public int MaxRelayConnections { get; init; } = 100;
    public int MaxAllocations { get; init; } = 10_000;
    public int MaxAllocationsPerPlayer { get; init; } = 16;
    public int MaxJoinsPerAllocation { get; init; } = 1_000;
    public TimeSpan UnboundAllocationTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a bound allocation lives without its relay renewing it (the relay renews while the host stays).</summary>
    public TimeSpan BoundAllocationLease { get; init; } = TimeSpan.FromMinutes(2);
    public IReadOnlyList<string> Regions { get; init; } = ["local"];

    // Lobby
    public int MaxLobbyPlayers { get; init; } = 100;
    public int MaxNameLength { get; init; } = 64;
    public int MaxDataEntries { get; init; } = 20;
    public int MaxDataKeyLength { get; init; } = 64;
    public int MaxDataValueLength { get; init; } = 1024;
    public int DefaultQueryCount { get; init; } = 10;
    public int MaxQueryCount { get; init; } = 100;
    public int MaxQuerySkip { get; init; } = 10_000;
    public int MaxQueryFilters { get; init; } = 8;
    public int MaxQueryOrders { get; init; } = 4;
    public int MaxLobbies { get; init; } = 50_000;
    public int MaxLobbiesPerHost { get; init; } = 16;
    public TimeSpan LobbyInactiveAfter { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan LobbyDeletedAfter { get; init; } = TimeSpan.FromSeconds(120);
}
