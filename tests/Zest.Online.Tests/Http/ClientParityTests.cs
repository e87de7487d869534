/*
 * Runs the same lobby and relay calls through the in-process client and the HTTP client and
 * compares the results. Device builds either kind over the same core services, and Outcome turns
 * each call into "ok" or a "service:reason" string, so that whole scenarios can be compared as
 * lists. xUnit makes a new instance of the class for each test case, so each case gets its own
 * services, but the two runs inside the scenario test share one.
 */
namespace Zest.Online.Tests.Http;

/// <summary>The in-process and HTTP clients give the same answers and failures for the same calls.</summary>
public sealed class ClientParityTests : IAsyncLifetime
{
    private LoopbackServices _services = null!;

    public async Task InitializeAsync() => _services = await LoopbackServices.StartAsync();

    public async Task DisposeAsync() => await _services.DisposeAsync();

    /// <summary>
    /// Both kinds reach the same core, one directly and one through HTTP, so a difference in
    /// results comes from the client path. Each call uses a new token store and so signs in as a
    /// new player.
    /// </summary>
    private async Task<OnlineServices> Device(bool http)
    {
        var device = http ? _services.Device() : OnlineServices.InProcess(_services.Host.Core, new MemorySessionTokenStore());
        await device.InitializeAsync();
        await device.Auth.SignInAnonymouslyAsync();
        return device;
    }

    /// <summary>
    /// Catches ServiceException and nothing else, so a failed assertion or an unexpected exception
    /// inside the call fails the test and does not become an outcome.
    /// </summary>
    private static async Task<string> Outcome(Func<Task> call)
    {
        try
        {
            await call();
            return "ok";
        }
        catch (ServiceException e)
        {
            return $"{e.Service}:{e.Reason}";
        }
    }

    private async Task<List<string>> RunScenario(bool http)
    {
        var host = await Device(http);
        var guest = await Device(http);
        var stranger = await Device(http);
        // Room for two: the guest's join below fills the lobby, which the later steps rely on.
        var lobby = await host.Lobby.CreateLobbyAsync("parity", 2, new CreateLobbyOptions
        {
            Data = new Dictionary<string, DataObject> { ["joinCode"] = new("ABCDEF", DataVisibility.Member) },
        });
        // The order matters, as each call acts on the state left by the ones before. Once the
        // guest has joined, a limit of 1 is below the two players present and is refused. The
        // guest's HandOverHostAsync names itself, not the current host, and succeeds with the host
        // unchanged. When the host leaves, the guest takes over, so its delete succeeds and the
        // last read finds nothing. That also leaves no lobby behind to disturb the second run.
        var outcomes = new List<string>
        {
            await Outcome(() => guest.Lobby.GetLobbyAsync(lobby.Id).ContinueWith(t => Assert.Empty(t.Result.Data), TaskScheduler.Default)),
            await Outcome(() => guest.Lobby.SendHeartbeatPingAsync(lobby.Id)),
            await Outcome(() => guest.Lobby.JoinLobbyByIdAsync(lobby.Id)),
            await Outcome(() => guest.Lobby.JoinLobbyByIdAsync(lobby.Id)),
            await Outcome(() => host.Lobby.UpdatePlayerAsync(lobby.Id, "1", new UpdatePlayerOptions())),
            await Outcome(() => host.Lobby.UpdatePlayerAsync(lobby.Id, guest.Auth.PlayerId!, null!)),
            await Outcome(() => host.Lobby.UpdatePlayerAsync(lobby.Id, guest.Auth.PlayerId!, new UpdatePlayerOptions())),
            await Outcome(() => host.Lobby.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { MaxPlayers = 1 })),
            await Outcome(() => host.Lobby.QueryLobbiesAsync(new QueryLobbiesOptions { Count = 0 })),
            await Outcome(() => host.Lobby.QuickJoinLobbyAsync()),
            await Outcome(() => host.Relay.JoinAllocationAsync("ABCDEF")),
            await Outcome(() => host.Relay.CreateAllocationAsync(0)),
            await Outcome(() => stranger.Lobby.HandOverHostAsync(lobby.Id, host.Auth.PlayerId!)),
            await Outcome(() => guest.Lobby.HandOverHostAsync(lobby.Id, guest.Auth.PlayerId!)
                .ContinueWith(t => Assert.Equal(host.Auth.PlayerId, t.Result.HostId), TaskScheduler.Default)),
            await Outcome(() => guest.Lobby.RemovePlayerAsync(lobby.Id, host.Auth.PlayerId!)),
            await Outcome(() => host.Lobby.RemovePlayerAsync(lobby.Id, host.Auth.PlayerId!)),
            await Outcome(() => guest.Lobby.DeleteLobbyAsync(lobby.Id)),
            await Outcome(() => guest.Lobby.GetLobbyAsync(lobby.Id)),
        };
        return outcomes;
    }

    [Fact]
    public async Task BothClientsAnswerAScenarioAlike()
    {
        var inProcess = await RunScenario(http: false);
        var overHttp = await RunScenario(http: true);
        // Equality alone would pass if both clients were wrong in the same way, so the list below
        // also fixes the expected outcomes in call order.
        Assert.Equal(inProcess, overHttp);
        Assert.Equal(
            [
                "ok", "Lobby:Forbidden", "ok", "Lobby:Conflict", "Lobby:NotFound", "Lobby:InvalidArgument", "ok",
                "Lobby:InvalidArgument", "Lobby:InvalidArgument", "Lobby:NoOpenLobby", "Relay:NotFound", "Relay:InvalidArgument",
                "Lobby:Forbidden", "ok", "Lobby:Forbidden", "ok", "ok", "Lobby:NotFound",
            ],
            overHttp);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AMembersClaimAgainstAHostTheRelayHearsIsRefusedWithTheSameWords(bool http)
    {
        var host = await Device(http);
        var guest = await Device(http);
        var allocation = await host.Relay.CreateAllocationAsync(4);
        var joinCode = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        // Tells the core that the relay has the host, without opening a socket. The refusal below
        // depends on this state.
        _services.Host.Core.Relay.HostBound(allocation.AllocationId);
        var lobby = await host.Lobby.CreateLobbyAsync("match", 4, new CreateLobbyOptions
        {
            Data = new Dictionary<string, DataObject> { ["joinCode"] = new(joinCode, DataVisibility.Member) },
        });
        // The guest has to be a member, because the scenario above shows a non-member's claim
        // failing with Forbidden before the host's state counts.
        await guest.Lobby.JoinLobbyByIdAsync(lobby.Id);

        var refused = await Assert.ThrowsAsync<ServiceException>(() => guest.Lobby.HandOverHostAsync(lobby.Id, host.Auth.PlayerId!));
        // The text is compared too, so the HTTP path has to carry the message across and not just
        // the reason.
        Assert.Equal((ServiceKind.Lobby, ServiceFailureReason.Conflict, "The host is still in the match."), (refused.Service, refused.Reason, refused.Message));
        Assert.Equal(host.Auth.PlayerId, (await guest.Lobby.GetLobbyAsync(lobby.Id)).HostId);
    }
}
