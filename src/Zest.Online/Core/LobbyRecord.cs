namespace Zest.Online.Core;

/// <summary>
/// A lobby as the repository keeps it. What a repository hands out is a snapshot that nobody changes: the store
/// takes a <see cref="Clone"/>, changes that, and writes it back with compare-and-set on <see cref="Version"/>.
/// </summary>
public sealed class LobbyRecord
{
    public required string Id { get; init; }
    public required string Code { get; init; }
    public required long Sequence { get; init; }
    public required DateTimeOffset Created { get; init; }
    public required string Name { get; set; }
    public required int MaxPlayers { get; set; }
    public required bool IsPrivate { get; set; }
    public required string HostId { get; set; }
    public required DateTimeOffset LastUpdated { get; set; }
    public required DateTimeOffset LastHeartbeat { get; set; }
    public long Version { get; set; }
    public List<PlayerRecord> Players { get; init; } = [];
    public Dictionary<string, DataObject> Data { get; init; } = new(StringComparer.Ordinal);

    [System.Text.Json.Serialization.JsonIgnore]
    public int AvailableSlots => MaxPlayers - Players.Count;

    public PlayerRecord? FindPlayer(string playerId) => Players.Find(p => p.Id == playerId);

    public bool IsMember(string playerId) => FindPlayer(playerId) is not null;

    public LobbyRecord Clone()
    {
        var copy = new LobbyRecord
        {
            Id = Id,
            Code = Code,
            Sequence = Sequence,
            Created = Created,
            Name = Name,
            MaxPlayers = MaxPlayers,
            IsPrivate = IsPrivate,
            HostId = HostId,
            LastUpdated = LastUpdated,
            LastHeartbeat = LastHeartbeat,
            Version = Version,
            Data = new Dictionary<string, DataObject>(Data, StringComparer.Ordinal),
        };
        foreach (var player in Players)
        {
            copy.Players.Add(new PlayerRecord
            {
                Id = player.Id,
                Joined = player.Joined,
                Data = new Dictionary<string, PlayerDataObject>(player.Data, StringComparer.Ordinal),
            });
        }

        return copy;
    }

    /// <summary>
    /// The lobby as <paramref name="viewer"/> may see it: member-only entries are left out for non-members, and so
    /// is a private lobby's code, which is what lets someone in.
    /// </summary>
    public Lobby ToView(string viewer)
    {
        var member = IsMember(viewer);
        var players = new List<LobbyPlayer>(Players.Count);
        foreach (var player in Players)
        {
            players.Add(new LobbyPlayer(player.Id, Visible(player.Data, member, d => d.Visibility), player.Joined));
        }

        var code = member || !IsPrivate ? Code : "";
        return new Lobby(
            Id, code, Name, MaxPlayers, AvailableSlots, IsPrivate, HostId, Created, LastUpdated, players,
            Visible(Data, member, d => d.Visibility));
    }

    private static Dictionary<string, T> Visible<T>(Dictionary<string, T> data, bool member, Func<T, DataVisibility> visibility)
    {
        var visible = new Dictionary<string, T>(data.Count, StringComparer.Ordinal);
        foreach (var (key, value) in data)
        {
            if (member || visibility(value) == DataVisibility.Public)
            {
                visible[key] = value;
            }
        }

        return visible;
    }
}

public sealed class PlayerRecord
{
    public required string Id { get; init; }
    public required DateTimeOffset Joined { get; init; }
    public Dictionary<string, PlayerDataObject> Data { get; init; } = new(StringComparer.Ordinal);
}
