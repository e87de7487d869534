/*
 * Gives each simulated device its own client onto a shared in-process service core and records its
 * lobby and relay requests as text. Components use Lobby and Relay, whose wrappers add a line to
 * Calls and then forward to the real client. Tests use Direct to read or change the services
 * without leaving a trace in Calls. The two failure properties replace initialising or sign-in
 * with a failed task, and the Completed helpers unwrap calls that have already finished.
 */
using Zest.Game.Common;
using Zest.Online;
using Zest.Online.Core;

namespace Zest.Game.Tests.Fixtures;

/// <summary>
/// One device's online services for a test: the real service core in this process, with every call a component
/// makes written down in order so tests can check what was requested and what was not.
/// </summary>
public sealed class TestPlatform : IOnlinePlatform
{
    private readonly OnlineServices _services;

    public TestPlatform(ServicesCore core)
    {
        // Each platform has its own token store, so devices on the same core do not share a stored
        // session.
        _services = OnlineServices.InProcess(core, new MemorySessionTokenStore());
        // Both recorders append to the same list, which keeps the order between lobby and relay
        // calls.
        Lobby = new RecordingLobbyClient(_services.Lobby, Calls);
        Relay = new RecordingRelayClient(_services.Relay, Calls);
    }

    /// <summary>Calls to the lobby and relay services, e.g. "Heartbeat L1" or "CreateAllocation 40".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>When set, initialising fails as it would with no service answering.</summary>
    public Exception? InitializeFailure { get; set; }

    /// <summary>When set, sign-in fails with this failure.</summary>
    public ServiceException? SignInFailure { get; set; }

    /// <summary>
    /// Returns a faulted task instead of throwing, so the caller meets the failure when it awaits.
    /// The property is read at call time and must be set before start-up reaches this.
    /// </summary>
    public Task InitializeAsync() => InitializeFailure is { } e ? Task.FromException(e) : _services.InitializeAsync();

    /// <summary>
    /// Chosen on every read, so the failure also governs PlayerId and IsSignedIn. Calls made
    /// through Auth are not recorded.
    /// </summary>
    public IAuthenticationClient Auth => SignInFailure is { } failure ? new FailingAuth(failure) : _services.Auth;

    public IRelayClient Relay { get; }

    public ILobbyClient Lobby { get; }

    /// <summary>The underlying clients, for reading the services as this device without recording.</summary>
    public OnlineServices Direct => _services;

    /// <summary>
    /// Stays signed out with no player id, and its sign-in fails without reaching the service core.
    /// </summary>
    private sealed class FailingAuth(ServiceException failure) : IAuthenticationClient
    {
        public string? PlayerId => null;

        public bool IsSignedIn => false;

        public string? AccessToken => null;

        public Task<SignInResult> SignInAnonymouslyAsync(CancellationToken ct = default) => Task.FromException<SignInResult>(failure);
    }
}

/// <summary>
/// Each call is written down before it is forwarded, so a request that fails still appears in the
/// list.
/// </summary>
internal sealed class RecordingRelayClient(IRelayClient inner, List<string> calls) : IRelayClient
{
    public Task<Allocation> CreateAllocationAsync(int maxConnections, string? region = null)
    {
        // A null region is written as a dash, for example "CreateAllocation 40 -".
        calls.Add($"CreateAllocation {maxConnections} {region ?? "-"}");
        return inner.CreateAllocationAsync(maxConnections, region);
    }

    public Task<string> GetJoinCodeAsync(Guid allocationId)
    {
        calls.Add("GetJoinCode");
        return inner.GetJoinCodeAsync(allocationId);
    }

    public Task<JoinAllocation> JoinAllocationAsync(string joinCode)
    {
        calls.Add($"JoinAllocation {joinCode}");
        return inner.JoinAllocationAsync(joinCode);
    }
}

/// <summary>
/// Records before forwarding, like the relay recorder. Only the arguments in the text are visible
/// to tests; most options are left out.
/// </summary>
internal sealed class RecordingLobbyClient(ILobbyClient inner, List<string> calls) : ILobbyClient
{
    public Task<Lobby> CreateLobbyAsync(string name, int maxPlayers, CreateLobbyOptions? options = null)
    {
        calls.Add($"CreateLobby {name} {maxPlayers}");
        return inner.CreateLobbyAsync(name, maxPlayers, options);
    }

    public Task DeleteLobbyAsync(string lobbyId)
    {
        calls.Add($"DeleteLobby {lobbyId}");
        return inner.DeleteLobbyAsync(lobbyId);
    }

    public Task SendHeartbeatPingAsync(string lobbyId)
    {
        calls.Add($"Heartbeat {lobbyId}");
        return inner.SendHeartbeatPingAsync(lobbyId);
    }

    public Task<QueryResponse> QueryLobbiesAsync(QueryLobbiesOptions? options = null)
    {
        calls.Add("QueryLobbies");
        return inner.QueryLobbiesAsync(options);
    }

    public Task<Lobby> JoinLobbyByIdAsync(string lobbyId, JoinLobbyOptions? options = null)
    {
        calls.Add($"JoinLobbyById {lobbyId}");
        return inner.JoinLobbyByIdAsync(lobbyId, options);
    }

    public Task<Lobby> QuickJoinLobbyAsync(QuickJoinLobbyOptions? options = null)
    {
        calls.Add("QuickJoin");
        return inner.QuickJoinLobbyAsync(options);
    }

    public Task<Lobby> UpdateLobbyAsync(string lobbyId, UpdateLobbyOptions options)
    {
        // A null HostId is written as nothing, so the line then ends in a space.
        calls.Add($"UpdateLobby {lobbyId} {options.HostId}");
        return inner.UpdateLobbyAsync(lobbyId, options);
    }

    public Task<Lobby> UpdatePlayerAsync(string lobbyId, string playerId, UpdatePlayerOptions options)
    {
        calls.Add($"UpdatePlayer {lobbyId} {playerId}");
        return inner.UpdatePlayerAsync(lobbyId, playerId, options);
    }

    public Task RemovePlayerAsync(string lobbyId, string playerId)
    {
        // With an empty lobby id the line has two spaces, as in "RemovePlayer  9", and tests match
        // that text exactly.
        calls.Add($"RemovePlayer {lobbyId} {playerId}");
        return inner.RemovePlayerAsync(lobbyId, playerId);
    }

    public Task<Lobby> GetLobbyAsync(string lobbyId)
    {
        calls.Add($"GetLobby {lobbyId}");
        return inner.GetLobbyAsync(lobbyId);
    }
}

/// <summary>In-process service calls finish before they return; tests read their results at once.</summary>
public static class Completed
{
    /// <summary>
    /// Asserts instead of waiting, because no frame would run while the test thread blocked.
    /// GetResult rethrows the original exception, not an AggregateException.
    /// </summary>
    public static T Result<T>(Task<T> call)
    {
        Assert.True(call.IsCompleted, "the in-process call did not finish at once");
        return call.GetAwaiter().GetResult();
    }

    public static void Done(Task call)
    {
        Assert.True(call.IsCompleted, "the in-process call did not finish at once");
        call.GetAwaiter().GetResult();
    }
}
