using Zest.Online.Core.Storage;

namespace Zest.Online.Core;

/// <summary>
/// The lobby rules. Every call names its (already authenticated) caller; the store enforces who may do what.
/// Storage, the code index and expiry are the repository's: every change reads a snapshot, applies the rules to
/// a copy and writes it back with compare-and-set, trying again when another caller (perhaps another services
/// process on the same repository) changed the lobby in between. So no rule is ever checked against stale data.
/// </summary>
public sealed class LobbyStore
{
    private const int MaxAttempts = 200;

    /// <summary>The lobby data entry of a hosted match that carries its relay join code.</summary>
    public const string JoinCodeKey = "joinCode";

    public const string HostStillThere = "The host is still in the match.";

    private readonly ILobbyRepository _repository;
    private readonly IClock _clock;
    private readonly ServiceLimits _limits;
    private readonly LobbyInputValidator _validate;
    private readonly IHostPresence? _hosts;

    /// <param name="hosts">The relay's word on whether a match's host is still there; without it any member may hand a host over.</param>
    public LobbyStore(IClock clock, ServiceLimits limits, ILobbyRepository? repository = null, IHostPresence? hosts = null)
    {
        _hosts = hosts;
        _clock = clock;
        _limits = limits;
        _repository = repository ?? new InMemoryLobbyRepository(clock);
        _validate = new LobbyInputValidator(limits);
    }

    public int Count => _repository.Count();

    public Lobby Create(string caller, string name, int maxPlayers, CreateLobbyOptions? options = null)
    {
        _validate.Name(name);
        _validate.MaxPlayers(maxPlayers);
        _validate.Data(options?.Data!, null, allowRemovals: false);
        _validate.Data(options?.Player?.Data!, null, allowRemovals: false);
        var now = _clock.UtcNow;
        // Counted, not read: a create costs the same among ten lobbies or ten thousand.
        if (_repository.Count() >= _limits.MaxLobbies)
        {
            throw Failures.Lobby(ServiceFailureReason.Unavailable, "The lobby service has no room for more lobbies.");
        }

        if (_repository.CountOfHost(caller) >= _limits.MaxLobbiesPerHost)
        {
            throw Failures.Lobby(ServiceFailureReason.Conflict, $"A player may host at most {_limits.MaxLobbiesPerHost} lobbies.");
        }

        var sequence = _repository.NextSequence();
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            // A new id and code on every attempt: the only way an insert fails is that one of them is taken.
            var lobby = new LobbyRecord
            {
                Id = SecureTokens.NewId(),
                Code = SecureTokens.NewCode(),
                Sequence = sequence,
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
            if (_repository.TryInsert(lobby, ExpiryOf(lobby)))
            {
                return lobby.ToView(caller);
            }
        }

        throw Busy();
    }

    public void Delete(string caller, string lobbyId)
    {
        Change(lobbyId, lobby =>
        {
            RequireHost(lobby, caller, "delete");
            return false;
        });
    }

    public void Heartbeat(string caller, string lobbyId)
    {
        Change(lobbyId, lobby =>
        {
            RequireHost(lobby, caller, "send heartbeats for");
            lobby.LastHeartbeat = _clock.UtcNow;
            return true;
        });
    }

    public Lobby Get(string caller, string lobbyId) => Find(lobbyId).ToView(caller);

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
        var now = _clock.UtcNow;
        var found = _repository.NewestFirst().Where(l => IsListed(l, now) && matches(l)).ToList();
        found.Sort(order);
        return new QueryResponse(found.Skip(options.Skip).Take(count).Select(l => l.ToView(caller)).ToList());
    }

    /// <summary>Joins a lobby by its id. A private lobby also needs its code: the id alone is shown to anybody who lists it.</summary>
    public Lobby JoinById(string caller, string lobbyId, JoinLobbyOptions? options = null)
    {
        _validate.Data(options?.Player?.Data!, null, allowRemovals: false);
        return Change(lobbyId, lobby =>
        {
            if (lobby.IsMember(caller))
            {
                throw Failures.Lobby(ServiceFailureReason.Conflict, "The player is already in this lobby.");
            }

            if (lobby.IsPrivate && SecureTokens.NormaliseCode(options?.LobbyCode) != lobby.Code)
            {
                throw Failures.Lobby(ServiceFailureReason.Forbidden, "A private lobby is joined with its code.");
            }

            if (lobby.AvailableSlots <= 0)
            {
                throw Failures.Lobby(ServiceFailureReason.Full, "The lobby is full.");
            }

            AddPlayer(lobby, caller, options?.Player);
            return true;
        }).ToView(caller);
    }

    /// <summary>Joins the newest listed public lobby with a free slot that the caller is not in and that passes the filters.</summary>
    public Lobby QuickJoin(string caller, QuickJoinLobbyOptions? options = null)
    {
        _validate.Data(options?.Player?.Data!, null, allowRemovals: false);
        var matches = LobbyQuery.Compile(options?.Filters, _limits);
        var now = _clock.UtcNow;
        if (options?.Rejoin == true
            && _repository.NewestFirstAsRead().FirstOrDefault(l => IsListed(l, now) && l.IsMember(caller) && matches(l)) is { } own)
        {
            return own.ToView(caller);
        }

        var sawFull = false;
        foreach (var candidate in _repository.NewestFirstAsRead())
        {
            if (!CanQuickJoin(candidate, caller, now, matches))
            {
                sawFull |= IsListed(candidate, now) && candidate.AvailableSlots <= 0 && !candidate.IsMember(caller) && matches(candidate);
                continue;
            }

            // The snapshot may be stale by now: join only if the lobby still fits when the change is written.
            var joined = TryChange(candidate.Id, lobby =>
            {
                if (!CanQuickJoin(lobby, caller, _clock.UtcNow, matches))
                {
                    // Others took its last places meanwhile.
                    sawFull |= lobby.AvailableSlots <= 0 && !lobby.IsMember(caller);
                    return null;
                }

                AddPlayer(lobby, caller, options?.Player);
                return true;
            });
            if (joined is not null)
            {
                return joined.ToView(caller);
            }
        }

        // Saying "full" where that is why tells a player to try again later, not that nobody plays.
        throw sawFull
            ? Failures.Lobby(ServiceFailureReason.Full, "Every open lobby is full.")
            : Failures.Lobby(ServiceFailureReason.NoOpenLobby, "No open lobby to join.");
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

        return Change(lobbyId, lobby =>
        {
            RequireHost(lobby, caller, "update");
            _validate.Data(options.Data, lobby.Data, allowRemovals: true);
            if (options.HostId is not null && !lobby.IsMember(options.HostId))
            {
                throw Failures.Lobby(ServiceFailureReason.NotFound, "The new host is not a player of this lobby.");
            }

            if (options.MaxPlayers is { } newMax && newMax < lobby.Players.Count)
            {
                throw Failures.Lobby(ServiceFailureReason.InvalidArgument, "Max players cannot drop below the players already in.");
            }

            lobby.Name = options.Name ?? lobby.Name;
            lobby.MaxPlayers = options.MaxPlayers ?? lobby.MaxPlayers;
            lobby.IsPrivate = options.IsPrivate ?? lobby.IsPrivate;
            lobby.HostId = options.HostId ?? lobby.HostId;
            Apply(options.Data, lobby.Data);
            lobby.LastUpdated = _clock.UtcNow;
            return true;
        }).ToView(caller);
    }

    /// <summary>
    /// Hands the lobby over when its host <paramref name="lostHostId"/> is gone: that player leaves the lobby and the
    /// earliest-joined of the others becomes host, so every member who asks learns the same new host. Only a member
    /// may ask (the host itself too, leaving on purpose). When the host is no longer <paramref name="lostHostId"/>,
    /// someone else already handed it over and the lobby is answered as it is. The last player leaving deletes it.
    /// A member other than the host is believed only when the relay does not hear the host in the match of the
    /// lobby's join code; otherwise the claim is refused as a Conflict and nothing changes, since a member that
    /// cannot hear a host the relay hears has lost its own link.
    /// </summary>
    public Lobby HandOverHost(string caller, string lobbyId, string lostHostId)
    {
        _validate.Id(lostHostId, "player");
        LobbyRecord? asItIs = null;
        var changed = TryChange(lobbyId, lobby =>
        {
            if (!lobby.IsMember(caller))
            {
                throw Failures.Lobby(ServiceFailureReason.Forbidden, "Only a player of this lobby may hand over its host.");
            }

            if (lobby.HostId != lostHostId)
            {
                asItIs = lobby;
                return null;
            }

            if (caller != lostHostId && IsHostStillThere(lobby))
            {
                throw Failures.Lobby(ServiceFailureReason.Conflict, HostStillThere);
            }

            lobby.Players.RemoveAll(p => p.Id == lostHostId);
            if (lobby.Players.Count == 0)
            {
                return false;
            }

            lobby.HostId = lobby.Players.MinBy(p => p.Joined)!.Id;
            lobby.LastUpdated = _clock.UtcNow;
            return true;
        });
        return (changed ?? asItIs ?? throw Failures.Lobby(ServiceFailureReason.NotFound, "No such lobby.")).ToView(caller);
    }

    /// <summary>Changes a player's entry. The player may change their own, the host anyone's; an unknown player is NotFound.</summary>
    public Lobby UpdatePlayer(string caller, string lobbyId, string playerId, UpdatePlayerOptions options)
    {
        RequireOptions(options);
        _validate.Id(playerId, "player");
        return Change(lobbyId, lobby =>
        {
            var player = lobby.FindPlayer(playerId)
                ?? throw Failures.Lobby(ServiceFailureReason.NotFound, "The player is not in this lobby.");
            if (caller != playerId && caller != lobby.HostId)
            {
                throw Failures.Lobby(ServiceFailureReason.Forbidden, "Only the player or the host may update a player.");
            }

            _validate.Data(options.Data, player.Data, allowRemovals: true);
            Apply(options.Data, player.Data);
            lobby.LastUpdated = _clock.UtcNow;
            return true;
        }).ToView(caller);
    }

    /// <summary>Removes a player (themselves, or anyone when the caller hosts). The last player leaving deletes the lobby.</summary>
    public void RemovePlayer(string caller, string lobbyId, string playerId)
    {
        _validate.Id(playerId, "player");
        Change(lobbyId, lobby =>
        {
            var player = lobby.FindPlayer(playerId)
                ?? throw Failures.Lobby(ServiceFailureReason.NotFound, "The player is not in this lobby.");
            if (caller != playerId && caller != lobby.HostId)
            {
                throw Failures.Lobby(ServiceFailureReason.Forbidden, "Only the player or the host may remove a player.");
            }

            lobby.Players.Remove(player);
            if (lobby.Players.Count == 0)
            {
                return false;
            }

            if (lobby.HostId == playerId)
            {
                lobby.HostId = lobby.Players[0].Id;
            }

            lobby.LastUpdated = _clock.UtcNow;
            return true;
        });
    }

    /// <summary>
    /// Applies <paramref name="rules"/> to a copy of the lobby and writes it back (true) or deletes the lobby
    /// (false), again from a fresh read whenever someone else changed it first. Rules throw to refuse.
    /// </summary>
    private LobbyRecord Change(string lobbyId, Func<LobbyRecord, bool> rules)
    {
        return TryChange(lobbyId, lobby => rules(lobby))
            ?? throw Failures.Lobby(ServiceFailureReason.NotFound, "No such lobby.");
    }

    /// <summary>As <see cref="Change"/>, but null when the lobby is gone or the rules answer null (leave it as it is).</summary>
    private LobbyRecord? TryChange(string lobbyId, Func<LobbyRecord, bool?> rules)
    {
        _validate.Id(lobbyId, "lobby");
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            if (_repository.Get(lobbyId) is not { } current)
            {
                return null;
            }

            var next = current.Clone();
            switch (rules(next))
            {
                case null:
                    return null;
                case true when _repository.TryReplace(next, current.Version, ExpiryOf(next)):
                    return next;
                case false when _repository.TryDelete(current.Id, current.Version):
                    return next;
            }
        }

        throw Busy();
    }

    private bool IsHostStillThere(LobbyRecord lobby) =>
        _hosts is not null
        && lobby.Data.TryGetValue(JoinCodeKey, out var joinCode)
        && _hosts.IsHostStillThere(joinCode.Value, lobby.HostId);

    private bool CanQuickJoin(LobbyRecord lobby, string caller, DateTimeOffset now, Func<LobbyRecord, bool> matches) =>
        IsListed(lobby, now) && lobby.AvailableSlots > 0 && !lobby.IsMember(caller) && matches(lobby);

    private static ServiceException Busy() =>
        Failures.Lobby(ServiceFailureReason.Unavailable, "The lobby is changing too often right now; try again.");

    private static void RequireOptions(object? options)
    {
        if (options is null)
        {
            throw Failures.Lobby(ServiceFailureReason.InvalidArgument, "The update options are missing.");
        }
    }

    /// <summary>A lobby without a heartbeat for the deletion time is gone from the repository.</summary>
    private DateTimeOffset ExpiryOf(LobbyRecord lobby) => lobby.LastHeartbeat + _limits.LobbyDeletedAfter;

    private bool IsListed(LobbyRecord lobby, DateTimeOffset now)
    {
        // Silence of exactly LobbyInactiveAfter already hides the lobby; a new heartbeat lists it
        // again if it has not been deleted.
        return !lobby.IsPrivate && now - lobby.LastHeartbeat < _limits.LobbyInactiveAfter;
    }

    private LobbyRecord Find(string lobbyId)
    {
        _validate.Id(lobbyId, "lobby");
        return _repository.Get(lobbyId) ?? throw Failures.Lobby(ServiceFailureReason.NotFound, "No such lobby.");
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
}
