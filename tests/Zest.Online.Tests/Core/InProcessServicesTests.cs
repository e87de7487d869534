/*
 * Runs the whole client API in process: several OnlineServices instances share one ServicesCore,
 * as separate devices would share one backend. SignedIn initializes an instance and signs it in,
 * which must happen before lobby or relay calls are accepted. The tests cover identity, typed
 * failures, the host-to-client match flow and per-player rate limiting.
 */
using Zest.Online.Core;

namespace Zest.Online.Tests.Core;

public sealed class InProcessServicesTests
{
    private readonly ManualClock _clock = new();
    private readonly ServicesCore _core;

    public InProcessServicesTests()
    {
        _core = new ServicesCore(_clock, new RelayServerEndpoint("127.0.0.1", 7451));
    }

    /// <summary>
    /// Without an argument each call gets an empty token store and so becomes a new player. Passing
    /// a store that was used before resumes the player whose session token it holds.
    /// </summary>
    private async Task<OnlineServices> SignedIn(ISessionTokenStore? tokens = null)
    {
        var services = OnlineServices.InProcess(_core, tokens ?? new MemorySessionTokenStore());
        await services.InitializeAsync();
        await services.Auth.SignInAnonymouslyAsync();
        return services;
    }

    [Fact]
    public async Task InstancesOverOneCoreAreDifferentPlayersAndTheStoredSessionKeepsTheId()
    {
        var tokens = new MemorySessionTokenStore();
        var first = await SignedIn(tokens);
        var second = await SignedIn();
        Assert.NotEqual(first.Auth.PlayerId, second.Auth.PlayerId);
        Assert.False(string.IsNullOrEmpty(tokens.Get()));

        var restarted = await SignedIn(tokens);
        Assert.Equal(first.Auth.PlayerId, restarted.Auth.PlayerId);
    }

    [Fact]
    public async Task CallsBeforeSignInFailTypedForTheirService()
    {
        var services = OnlineServices.InProcess(_core, new MemorySessionTokenStore());
        Assert.False(services.Auth.IsSignedIn);
        // The failure names the service that was called, Lobby or Relay, and not Auth, even though
        // a missing sign-in is the cause.
        var lobby = await Assert.ThrowsAsync<ServiceException>(() => services.Lobby.QueryLobbiesAsync());
        Assert.Equal((ServiceKind.Lobby, ServiceFailureReason.Unauthorized), (lobby.Service, lobby.Reason));
        var relay = await Assert.ThrowsAsync<ServiceException>(() => services.Relay.CreateAllocationAsync(5));
        Assert.Equal((ServiceKind.Relay, ServiceFailureReason.Unauthorized), (relay.Service, relay.Reason));
    }

    [Fact]
    public async Task MatchFlowHostAllocatesAndOpensALobbyThatAClientQuickJoinsAndReadsTheCode()
    {
        var host = await SignedIn();
        var client = await SignedIn();

        var allocation = await host.Relay.CreateAllocationAsync(40);
        var joinCode = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        var lobby = await host.Lobby.CreateLobbyAsync(host.Auth.PlayerId!, 16, new CreateLobbyOptions
        {
            Data = new Dictionary<string, DataObject> { ["joinCode"] = new(joinCode, DataVisibility.Member) },
        });
        await host.Lobby.SendHeartbeatPingAsync(lobby.Id);

        var found = await client.Lobby.QuickJoinLobbyAsync();
        Assert.Equal(lobby.Id, found.Id);
        // The join code has Member visibility. It is readable here because the lobby returned by
        // the quick join is already seen as a member sees it.
        var join = await client.Relay.JoinAllocationAsync(found.Data["joinCode"].Value);
        Assert.Equal(allocation.AllocationId, join.AllocationId);
        Assert.Equal(allocation.ConnectionData, join.HostConnectionData);
    }

    [Fact]
    public async Task FireAndForgetUpdateOfAClientIdFailsInItsTaskNotAtTheCall()
    {
        var host = await SignedIn();
        var lobby = await host.Lobby.CreateLobbyAsync("m", 16);

        // This line must not throw. The error stays in the returned task, so a caller that never
        // awaits it is not interrupted; "1" is no member's id, hence NotFound.
        var pending = host.Lobby.UpdatePlayerAsync(lobby.Id, "1", new UpdatePlayerOptions());
        var e = await Assert.ThrowsAsync<ServiceException>(() => pending);
        Assert.Equal(ServiceFailureReason.NotFound, e.Reason);
        Assert.Single((await host.Lobby.GetLobbyAsync(lobby.Id)).Players);
    }

    [Fact]
    public async Task OnePlayerFloodingTheStoreIsRateLimited()
    {
        var flooder = await SignedIn();
        var other = await SignedIn();
        var lobby = await flooder.Lobby.CreateLobbyAsync("m", 4);

        ServiceException? limited = null;
        // The manual clock stands still during the loop, so no budget is regained. The cap of 200
        // ends the loop if the limit never triggers, and the null check below then fails.
        for (var i = 0; i < 200 && limited is null; i++)
        {
            try
            {
                await flooder.Lobby.SendHeartbeatPingAsync(lobby.Id);
            }
            catch (ServiceException e)
            {
                limited = e;
            }
        }

        Assert.NotNull(limited);
        Assert.Equal((ServiceKind.Lobby, ServiceFailureReason.RateLimited), (limited.Service, limited.Reason));
        // Another player can still query at the same instant, so the limit belongs to the player
        // and not to the store.
        Assert.Single((await other.Lobby.QueryLobbiesAsync()).Results);

        _clock.Advance(TimeSpan.FromSeconds(1));
        await flooder.Lobby.SendHeartbeatPingAsync(lobby.Id);
    }
}
