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
        _services = OnlineServices.InProcess(core, new MemorySessionTokenStore());
        Lobby = new RecordingLobbyClient(_services.Lobby, Calls, Unreachable, () => HoldLobbyCreation, () => HoldQuickJoin);
        Relay = new RecordingRelayClient(_services.Relay, Calls, Unreachable);
        Auth = new TestAuth(this);
    }

    /// <summary>Calls to the lobby and relay services, e.g. "Heartbeat L1" or "CreateAllocation 40".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>When set, initialising fails as it would with no service answering.</summary>
    public Exception? InitializeFailure { get; set; }

    /// <summary>When set, sign-in fails with this failure.</summary>
    public ServiceException? SignInFailure { get; set; }

    /// <summary>When true, every call fails as it does with the services gone.</summary>
    public bool Down { get; set; }

    /// <summary>When set, sign-in waits for it to complete, as a slow answer would.</summary>
    public TaskCompletionSource? HoldSignIn { get; set; }

    /// <summary>When set, a lobby is made only once it completes, as a slow answer would.</summary>
    public TaskCompletionSource? HoldLobbyCreation { get; set; }

    /// <summary>When set, a quick-join answers only once it completes, as a slow answer would.</summary>
    public TaskCompletionSource? HoldQuickJoin { get; set; }

    /// <summary>
    /// Returns a faulted task instead of throwing, so the caller meets the failure when it awaits.
    /// The property is read at call time and must be set before start-up reaches this.
    /// </summary>
    public Task InitializeAsync() => InitializeFailure is { } e ? Task.FromException(e) : _services.InitializeAsync();

    public IAuthenticationClient Auth { get; }

    public IRelayClient Relay { get; }

    public ILobbyClient Lobby { get; }

    /// <summary>The underlying clients, for reading the services as this device without recording.</summary>
    public OnlineServices Direct => _services;

    private ServiceException? Unreachable() =>
        Down ? new ServiceException(ServiceKind.Lobby, ServiceFailureReason.Unavailable, "The online services do not answer.") : null;

    private sealed class TestAuth(TestPlatform platform) : IAuthenticationClient
    {
        private IAuthenticationClient Inner => platform._services.Auth;

        public string? PlayerId => platform.SignInFailure is null ? Inner.PlayerId : null;

        public bool IsSignedIn => platform.SignInFailure is null && Inner.IsSignedIn;

        public string? AccessToken => Inner.AccessToken;

        public async Task<SignInResult> SignInAnonymouslyAsync(CancellationToken ct = default)
        {
            if (platform.HoldSignIn is { } hold) await hold.Task;
            if (platform.SignInFailure is { } failure) throw failure;
            if (platform.Down) throw new ServiceException(ServiceKind.Auth, ServiceFailureReason.Unavailable, "The online services do not answer.");
            return await Inner.SignInAnonymouslyAsync(ct);
        }
    }
}

internal sealed class RecordingRelayClient(IRelayClient inner, List<string> calls, Func<ServiceException?> unreachable) : IRelayClient
{
    public Task<Allocation> CreateAllocationAsync(int maxConnections, string? region = null)
    {
        calls.Add($"CreateAllocation {maxConnections} {region ?? "-"}");
        if (unreachable() is { } down) return Task.FromException<Allocation>(down);
        return inner.CreateAllocationAsync(maxConnections, region);
    }

    public Task<string> GetJoinCodeAsync(Guid allocationId)
    {
        calls.Add("GetJoinCode");
        if (unreachable() is { } down) return Task.FromException<string>(down);
        return inner.GetJoinCodeAsync(allocationId);
    }

    public Task<JoinAllocation> JoinAllocationAsync(string joinCode)
    {
        calls.Add($"JoinAllocation {joinCode}");
        if (unreachable() is { } down) return Task.FromException<JoinAllocation>(down);
        return inner.JoinAllocationAsync(joinCode);
    }
}

internal sealed class RecordingLobbyClient(
    ILobbyClient inner, List<string> calls, Func<ServiceException?> unreachable, Func<TaskCompletionSource?> holdCreation,
    Func<TaskCompletionSource?> holdQuickJoin)
    : ILobbyClient
{
    public async Task<Lobby> CreateLobbyAsync(string name, int maxPlayers, CreateLobbyOptions? options = null)
    {
        calls.Add($"CreateLobby {name} {maxPlayers}");
        if (unreachable() is { } down) throw down;
        if (holdCreation() is { } hold) await hold.Task;
        return await inner.CreateLobbyAsync(name, maxPlayers, options);
    }

    public Task DeleteLobbyAsync(string lobbyId)
    {
        calls.Add($"DeleteLobby {lobbyId}");
        if (unreachable() is { } down) return Task.FromException(down);
        return inner.DeleteLobbyAsync(lobbyId);
    }

    public Task SendHeartbeatPingAsync(string lobbyId)
    {
        calls.Add($"Heartbeat {lobbyId}");
        if (unreachable() is { } down) return Task.FromException(down);
        return inner.SendHeartbeatPingAsync(lobbyId);
    }

    public Task<QueryResponse> QueryLobbiesAsync(QueryLobbiesOptions? options = null)
    {
        calls.Add("QueryLobbies");
        if (unreachable() is { } down) return Task.FromException<QueryResponse>(down);
        return inner.QueryLobbiesAsync(options);
    }

    public Task<Lobby> JoinLobbyByIdAsync(string lobbyId, JoinLobbyOptions? options = null)
    {
        calls.Add($"JoinLobbyById {lobbyId}");
        if (unreachable() is { } down) return Task.FromException<Lobby>(down);
        return inner.JoinLobbyByIdAsync(lobbyId, options);
    }

    public async Task<Lobby> QuickJoinLobbyAsync(QuickJoinLobbyOptions? options = null)
    {
        calls.Add("QuickJoin");
        if (unreachable() is { } down) throw down;
        // The seat is taken at once, as the services do; only the answer is late.
        var lobby = await inner.QuickJoinLobbyAsync(options);
        if (holdQuickJoin() is { } hold) await hold.Task;
        return lobby;
    }

    public Task<Lobby> UpdateLobbyAsync(string lobbyId, UpdateLobbyOptions options)
    {
        calls.Add($"UpdateLobby {lobbyId} {options.HostId}");
        if (unreachable() is { } down) return Task.FromException<Lobby>(down);
        return inner.UpdateLobbyAsync(lobbyId, options);
    }

    public Task<Lobby> UpdatePlayerAsync(string lobbyId, string playerId, UpdatePlayerOptions options)
    {
        calls.Add($"UpdatePlayer {lobbyId} {playerId}");
        if (unreachable() is { } down) return Task.FromException<Lobby>(down);
        return inner.UpdatePlayerAsync(lobbyId, playerId, options);
    }

    public Task<Lobby> HandOverHostAsync(string lobbyId, string lostHostId)
    {
        calls.Add($"HandOverHost {lobbyId} {lostHostId}");
        if (unreachable() is { } down) return Task.FromException<Lobby>(down);
        return inner.HandOverHostAsync(lobbyId, lostHostId);
    }

    public Task RemovePlayerAsync(string lobbyId, string playerId)
    {
        calls.Add($"RemovePlayer {lobbyId} {playerId}");
        if (unreachable() is { } down) return Task.FromException(down);
        return inner.RemovePlayerAsync(lobbyId, playerId);
    }

    public Task<Lobby> GetLobbyAsync(string lobbyId)
    {
        calls.Add($"GetLobby {lobbyId}");
        if (unreachable() is { } down) return Task.FromException<Lobby>(down);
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
