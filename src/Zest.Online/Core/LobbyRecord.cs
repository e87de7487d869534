/*
 * Holds the state of one lobby and of its players, and turns it into the view a given caller may
 * see. The store changes the records in place; ToView copies the lists and dictionaries into new
 * ones, so a returned Lobby stays as it was when the store later changes the record and can be
 * read without the lock.
 */
namespace Zest.Online.Core;

/// <summary>A lobby as the store keeps it; only ever touched under the store's lock.</summary>
internal sealed class LobbyRecord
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
    /// <summary>
    /// In joining order, host included; the store picks Players[0] as the next host when the host
    /// leaves.
    /// </summary>
    public List<PlayerRecord> Players { get; } = [];
    public Dictionary<string, DataObject> Data { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Computed on each read, so it follows joins, leaves and size changes: 4 places with 3 players
    /// give 1.
    /// </summary>
    public int AvailableSlots => MaxPlayers - Players.Count;

    public PlayerRecord? FindPlayer(string playerId) => Players.Find(p => p.Id == playerId);

    public bool IsMember(string playerId) => FindPlayer(playerId) is not null;

    /// <summary>The lobby as <paramref name="viewer"/> may see it: member-only entries are left out for non-members.</summary>
    public Lobby ToView(string viewer)
    {
        // Settled once for the viewer and applied to the lobby's data and to every player's data
        // alike.
        var member = IsMember(viewer);
        var players = new List<LobbyPlayer>(Players.Count);
        foreach (var player in Players)
        {
            players.Add(new LobbyPlayer(player.Id, Visible(player.Data, member, d => d.Visibility), player.Joined));
        }

        return new Lobby(
            Id, Code, Name, MaxPlayers, AvailableSlots, IsPrivate, HostId, Created, LastUpdated, players,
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

internal sealed class PlayerRecord
{
    public required string Id { get; init; }
    public required DateTimeOffset Joined { get; init; }
    public Dictionary<string, PlayerDataObject> Data { get; } = new(StringComparer.Ordinal);
}
