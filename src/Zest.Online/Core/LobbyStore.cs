/*
 * Keeps the lobbies in memory and carries out creating, finding, joining, changing and removing
 * them. A changing call checks rights and state under _gate before it touches the record, so a
 * refused request leaves the lobby as it was. The private helpers that touch records or
 * collections take no lock themselves and rely on the caller holding _gate. _lobbies, _codes and
 * _byAge must list the same lobbies whenever the lock is released. There is no timer: expired
 * lobbies are swept out during ordinary calls.
 */
namespace Zest.Online.Core;

/// <summary>
/// The lobbies. Every call names its (already authenticated) caller; the store enforces who may do what.
/// One lock guards everything, which keeps the rules simple and is fast enough for the request rates served.
/// </summary>
public sealed class LobbyStore
{
    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private readonly Dictionary<string, LobbyRecord> _lobbies = new(StringComparer.Ordinal);
    private readonly HashSet<string> _codes = new(StringComparer.Ordinal);

    // In creation order, so quick-join walks from the newest end and stops at the first fit.
    private readonly List<LobbyRecord> _byAge = [];
    private readonly IClock _clock;
    private readonly ServiceLimits _limits;
    private readonly LobbyInputValidator _validate;
    /// <summary>
    /// Rises by one per created lobby and is never reused, giving a strict age order even when two
    /// lobbies share a creation time.
    /// </summary>
    private long _sequence;
    private DateTimeOffset _nextSweep;

    public LobbyStore(IClock clock, ServiceLimits limits)
    {
        _clock = clock;
        _limits = limits;
        _validate = new LobbyInputValidator(limits);
        _nextSweep = clock.UtcNow;
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                // Forced, so that the count leaves out lobbies that expired since the last timed
                // sweep.
                Sweep(_clock.UtcNow, force: true);
                return _lobbies.Count;
            }
        }
    }

    public Lobby Create(string caller, string name, int maxPlayers, CreateLobbyOptions? options = null)
    {
        _validate.Name(name);
        _validate.MaxPlayers(maxPlayers);
        // No removals here: a new lobby has nothing to remove, and refusing null values keeps them
        // out of the stored data, since Copy does not look for them.
        _validate.Data(options?.Data!, null, allowRemovals: false);
        _validate.Data(options?.Player?.Data!, null, allowRemovals: false);
        var now = _clock.UtcNow;
        lock (_gate)
        {
            // Sweeping first lets expired lobbies free their places before both limits are
            // checked.
            Sweep(now, force: false);
            if (_lobbies.Count >= _limits.MaxLobbies)
            {
                throw Failures.Lobby(ServiceFailureReason.Unavailable, "The lobby service has no room for more lobbies.");
            }

            // Counts by current host, so a lobby handed over to another player no longer counts
            // for its creator.
            if (_lobbies.Values.Count(l => l.HostId == caller) >= _limits.MaxLobbiesPerHost)
            {
                throw Failures.Lobby(ServiceFailureReason.Conflict, $"A player may host at most {_limits.MaxLobbiesPerHost} lobbies.");
            }

            var lobby = new LobbyRecord
            {
                Id = NewUniqueId(),
                Code = NewUniqueCode(),
                Sequence = ++_sequence,
                Created = now,
                Name = name,
                MaxPlayers = maxPlayers,
                IsPrivate = options?.IsPrivate ?? false,
                HostId = caller,
                LastUpdated = now,
                LastHeartbeat = now,
            };
            Copy(options?.Data, lobby.Data);
            lobby.Players.Add(NewPlayer(caller, options?.Player, now));
            _lobbies[lobby.Id] = lobby;
            _codes.Add(lobby.Code);
            _byAge.Add(lobby);
            return lobby.ToView(caller);
        }
    }

    public void Delete(string caller, string lobbyId)
    {
        lock (_gate)
        {
            var lobby = Find(lobbyId);
            RequireHost(lobby, caller, "delete");
            Remove(lobby);
        }
    }

    public void Heartbeat(string caller, string lobbyId)
    {
        var now = _clock.UtcNow;
        lock (_gate)
        {
            var lobby = Find(lobbyId);
            RequireHost(lobby, caller, "send heartbeats for");
            lobby.LastHeartbeat = now;
        }
    }

    public Lobby Get(string caller, string lobbyId)
    {
        lock (_gate)
        {
            return Find(lobbyId).ToView(caller);
        }
    }

    public QueryResponse Query(string caller, QueryLobbiesOptions? options = null)
    {
        options ??= new QueryLobbiesOptions();
        var count = options.Count ?? _limits.DefaultQueryCount;
        if (count < 1 || count > _limits.MaxQueryCount)
        {
            throw Failures.Lobby(ServiceFailureReason.InvalidArgument, $"Count must be 1 to {_limits.MaxQueryCount}.");
        }

        if (options.Skip < 0 || options.Skip > _limits.MaxQuerySkip)
        {
            throw Failures.Lobby(ServiceFailureReason.InvalidArgument, $"Skip must be 0 to {_limits.MaxQuerySkip}.");
        }

        var matches = LobbyQuery.Compile(options.Filters, _limits);
        var order = LobbyQuery.Order(options.Order, _limits);
        lock (_gate)
        {
            var now = _clock.UtcNow;
            Sweep(now, force: false);
            var found = _byAge.Where(l => IsListed(l, now) && matches(l)).ToList();
            found.Sort(order);
            // ToList builds the views now, under the lock; a lazy sequence would read the records
            // after it is released. A skip past the last match gives an empty list.
            return new QueryResponse(found.Skip(options.Skip).Take(count).Select(l => l.ToView(caller)).ToList());
        }
    }

    public Lobby JoinById(string caller, string lobbyId, JoinLobbyOptions? options = null)
    {
        _validate.Data(options?.Player?.Data!, null, allowRemovals: false);
        lock (_gate)
        {
            // IsListed is not consulted, so a private or inactive lobby can be joined by a caller
            // who has its id, as long as it is still stored.
            var lobby = Find(lobbyId);
            if (lobby.IsMember(caller))
            {
                throw Failures.Lobby(ServiceFailureReason.Conflict, "The player is already in this lobby.");
            }

            if (lobby.AvailableSlots <= 0)
            {
                throw Failures.Lobby(ServiceFailureReason.Full, "The lobby is full.");
            }

            AddPlayer(lobby, caller, options?.Player);
            return lobby.ToView(caller);
        }
    }

    /// <summary>Joins the newest listed public lobby with a free slot that the caller is not in and that passes the filters.</summary>
    public Lobby QuickJoin(string caller, QuickJoinLobbyOptions? options = null)
    {
        _validate.Data(options?.Player?.Data!, null, allowRemovals: false);
        var matches = LobbyQuery.Compile(options?.Filters, _limits);
        lock (_gate)
        {
            var now = _clock.UtcNow;
            Sweep(now, force: false);
            for (var i = _byAge.Count - 1; i >= 0; i--)
            {
                var lobby = _byAge[i];
                // The slot and membership tests stand in for JoinById's failures: a lobby that
                // does not fit is passed over instead of raising Full or Conflict.
                if (IsListed(lobby, now) && lobby.AvailableSlots > 0 && !lobby.IsMember(caller) && matches(lobby))
                {
                    AddPlayer(lobby, caller, options?.Player);
                    return lobby.ToView(caller);
                }
            }
        }

        throw Failures.Lobby(ServiceFailureReason.NoOpenLobby, "No open lobby to join.");
    }

    public Lobby Update(string caller, string lobbyId, UpdateLobbyOptions options)
    {
        RequireOptions(options);
        if (options.Name is not null)
        {
            _validate.Name(options.Name);
        }

        if (options.MaxPlayers is { } max)
        {
            _validate.MaxPlayers(max);
        }

        lock (_gate)
        {
            var lobby = Find(lobbyId);
            RequireHost(lobby, caller, "update");
            // Needs the lock, unlike the checks above, because the entry limit depends on the data
            // already stored.
            _validate.Data(options.Data, lobby.Data, allowRemovals: true);
            if (options.HostId is not null && !lobby.IsMember(options.HostId))
            {
                throw Failures.Lobby(ServiceFailureReason.NotFound, "The new host is not a player of this lobby.");
            }

            // Equal is allowed: with 3 players in, 3 closes the lobby to newcomers and 2 is
            // refused. This keeps AvailableSlots from going negative.
            if (options.MaxPlayers is { } newMax && newMax < lobby.Players.Count)
            {
                throw Failures.Lobby(ServiceFailureReason.InvalidArgument, "Max players cannot drop below the players already in.");
            }

            // All checks passed; apply every change together.
            lobby.Name = options.Name ?? lobby.Name;
            lobby.MaxPlayers = options.MaxPlayers ?? lobby.MaxPlayers;
            lobby.IsPrivate = options.IsPrivate ?? lobby.IsPrivate;
            lobby.HostId = options.HostId ?? lobby.HostId;
            Apply(options.Data, lobby.Data);
            lobby.LastUpdated = _clock.UtcNow;
            return lobby.ToView(caller);
        }
    }

    /// <summary>Changes a player's entry. The player may change their own, the host anyone's; an unknown player is NotFound.</summary>
    public Lobby UpdatePlayer(string caller, string lobbyId, string playerId, UpdatePlayerOptions options)
    {
        RequireOptions(options);
        _validate.Id(playerId, "player");
        lock (_gate)
        {
            var lobby = Find(lobbyId);
            var player = lobby.FindPlayer(playerId)
                ?? throw Failures.Lobby(ServiceFailureReason.NotFound, "The player is not in this lobby.");
            if (caller != playerId && caller != lobby.HostId)
            {
                throw Failures.Lobby(ServiceFailureReason.Forbidden, "Only the player or the host may update a player.");
            }

            _validate.Data(options.Data, player.Data, allowRemovals: true);
            Apply(options.Data, player.Data);
            lobby.LastUpdated = _clock.UtcNow;
            return lobby.ToView(caller);
        }
    }

    /// <summary>Removes a player (themselves, or anyone when the caller hosts). The last player leaving deletes the lobby.</summary>
    public void RemovePlayer(string caller, string lobbyId, string playerId)
    {
        _validate.Id(playerId, "player");
        lock (_gate)
        {
            var lobby = Find(lobbyId);
            var player = lobby.FindPlayer(playerId)
                ?? throw Failures.Lobby(ServiceFailureReason.NotFound, "The player is not in this lobby.");
            if (caller != playerId && caller != lobby.HostId)
            {
                throw Failures.Lobby(ServiceFailureReason.Forbidden, "Only the player or the host may remove a player.");
            }

            lobby.Players.Remove(player);
            if (lobby.Players.Count == 0)
            {
                // Returning here also keeps Players[0] below from reading an empty list.
                Remove(lobby);
                return;
            }

            if (lobby.HostId == playerId)
            {
                // The leaver is already out of the list, so this is the longest-standing player
                // left: when A hosts A, B and C and leaves, B takes over.
                lobby.HostId = lobby.Players[0].Id;
            }

            lobby.LastUpdated = _clock.UtcNow;
        }
    }

    private static void RequireOptions(object? options)
    {
        if (options is null)
        {
            throw Failures.Lobby(ServiceFailureReason.InvalidArgument, "The update options are missing.");
        }
    }

    private bool IsListed(LobbyRecord lobby, DateTimeOffset now)
    {
        // Silence of exactly LobbyInactiveAfter already hides the lobby; a new heartbeat lists it
        // again if it has not been deleted.
        return !lobby.IsPrivate && now - lobby.LastHeartbeat < _limits.LobbyInactiveAfter;
    }

    /// <summary>
    /// Call only under _gate, since it may sweep before the lookup. Sweeps are spaced out, so a
    /// lobby past its deletion time can still be found until the next one runs.
    /// </summary>
    private LobbyRecord Find(string lobbyId)
    {
        _validate.Id(lobbyId, "lobby");
        Sweep(_clock.UtcNow, force: false);
        return _lobbies.TryGetValue(lobbyId, out var lobby)
            ? lobby
            : throw Failures.Lobby(ServiceFailureReason.NotFound, "No such lobby.");
    }

    private static void RequireHost(LobbyRecord lobby, string caller, string action)
    {
        if (lobby.HostId != caller)
        {
            throw Failures.Lobby(ServiceFailureReason.Forbidden, $"Only the host may {action} the lobby.");
        }
    }

    /// <summary>
    /// Does no checks: callers must already have made sure of a free slot and that the player is
    /// not in the lobby. One clock reading serves both stamps.
    /// </summary>
    private void AddPlayer(LobbyRecord lobby, string caller, LobbyPlayerOptions? player)
    {
        var now = _clock.UtcNow;
        lobby.Players.Add(NewPlayer(caller, player, now));
        lobby.LastUpdated = now;
    }

    private static PlayerRecord NewPlayer(string id, LobbyPlayerOptions? options, DateTimeOffset now)
    {
        var player = new PlayerRecord { Id = id, Joined = now };
        Copy(options?.Data, player.Data);
        return player;
    }

    /// <summary>
    /// Fills the record's own dictionary, so later changes to the caller's dictionary do not reach
    /// the stored data.
    /// </summary>
    private static void Copy<T>(IReadOnlyDictionary<string, T>? from, Dictionary<string, T> to)
    {
        if (from is not null)
        {
            foreach (var (key, value) in from)
            {
                to[key] = value;
            }
        }
    }

    /// <summary>
    /// Call only with changes that passed validation. Keys not named stay as they are, and removing
    /// an absent key does nothing: entries a and b, with b set to null and c added, become a and c.
    /// </summary>
    private static void Apply<T>(IReadOnlyDictionary<string, T?>? changes, Dictionary<string, T> to)
        where T : class
    {
        if (changes is null)
        {
            return;
        }

        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                to.Remove(key);
            }
            else
            {
                to[key] = value;
            }
        }
    }

    /// <summary>
    /// Takes the lobby out of all three collections; one left behind would keep its code reserved
    /// or keep it showing up in queries.
    /// </summary>
    private void Remove(LobbyRecord lobby)
    {
        _lobbies.Remove(lobby.Id);
        _codes.Remove(lobby.Code);
        _byAge.Remove(lobby);
    }

    /// <summary>Deletes lobbies that went without a heartbeat for the deletion time; runs at most once a second.</summary>
    private void Sweep(DateTimeOffset now, bool force)
    {
        if (!force && now < _nextSweep)
        {
            return;
        }

        // Forced sweeps push the next timed one back too. After a sweep at 10.0 s, an unforced
        // call at 10.4 s returns above and one at 11.0 s scans again.
        _nextSweep = now + SweepInterval;
        // RemoveIndexes runs only for expired lobbies, thanks to the &&. Remove cannot be used
        // here, as it would change _byAge while RemoveAll is walking it.
        _byAge.RemoveAll(l => now - l.LastHeartbeat >= _limits.LobbyDeletedAfter && RemoveIndexes(l));
    }

    private bool RemoveIndexes(LobbyRecord lobby)
    {
        _lobbies.Remove(lobby.Id);
        _codes.Remove(lobby.Code);
        return true;
    }

    private string NewUniqueId()
    {
        string id;
        do
        {
            id = SecureTokens.NewId();
        }
        while (_lobbies.ContainsKey(id));

        return id;
    }

    /// <summary>
    /// A code is free again once its lobby is removed, so it identifies a lobby only while that
    /// lobby exists.
    /// </summary>
    private string NewUniqueCode()
    {
        string code;
        do
        {
            code = SecureTokens.NewCode();
        }
        while (_codes.Contains(code));

        return code;
    }
}
