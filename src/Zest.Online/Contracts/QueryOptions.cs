namespace Zest.Online;

/// <summary>Lobby fields that queries can filter and order on.</summary>
public enum QueryField
{
    AvailableSlots,
    MaxPlayers,
    Name,
    Created,
    LastUpdated,
}

public enum QueryOperator
{
    Equal,
    NotEqual,
    Less,
    LessOrEqual,
    Greater,
    GreaterOrEqual,
    Contains,
}

/// <summary>A filter such as "available slots greater than 0"; the value is text and parsed for the field.</summary>
public sealed record QueryFilter(QueryField Field, string Value, QueryOperator Operator);

public sealed record QueryOrder(bool Ascending, QueryField Field);

public sealed record QueryLobbiesOptions
{
    /// <summary>Most results to return; null means the service's default.</summary>
    public int? Count { get; init; }

    public int Skip { get; init; }

    public IReadOnlyList<QueryFilter>? Filters { get; init; }

    /// <summary>Orders applied in turn; without any, the newest lobby comes first.</summary>
    public IReadOnlyList<QueryOrder>? Order { get; init; }
}

public sealed record QuickJoinLobbyOptions
{
    public IReadOnlyList<QueryFilter>? Filters { get; init; }

    public LobbyPlayerOptions? Player { get; init; }

    /// <summary>
    /// A listed lobby that passes the filters and that the caller is still a player of is answered first, as it
    /// is (the caller is not added twice): a game that started again finds the match it was in, whose host kept
    /// its place. Without it, quick-join passes over the lobbies the caller is in.
    /// </summary>
    public bool Rejoin { get; init; }
}

public sealed record QueryResponse(IReadOnlyList<Lobby> Results);
