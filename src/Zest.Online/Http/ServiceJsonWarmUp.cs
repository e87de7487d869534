using System.Text.Json;

namespace Zest.Online.Http;

/// <summary>
/// Runs one body of every kind through <see cref="ServiceJson.Options"/>, on a pool thread and once a process, so
/// that no call pays for its contract. Made on first use, a contract costs tens of milliseconds (most of it compiling
/// the converters of its enums and value types), and Find Match waits for two of them in a row: the quick-join's
/// options and lobby, then the joined allocation.
/// </summary>
internal static class ServiceJsonWarmUp
{
    private static readonly Lazy<Task> Started = new(() => Task.Run(RoundTripEveryBody));

    /// <summary>Starts the warm-up if nothing has yet; the services and their client both call it as they start.</summary>
    public static Task Start() => Started.Value;

    /// <summary>Each sample written and read back.</summary>
    public static void RoundTripEveryBody()
    {
        foreach (var sample in Samples())
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(sample, sample.GetType(), ServiceJson.Options);
            _ = JsonSerializer.Deserialize(json, sample.GetType(), ServiceJson.Options);
        }
    }

    /// <summary>A body of each kind the services and their client send, with every optional part filled in.</summary>
    public static IEnumerable<object> Samples()
    {
        var bytes = new byte[16];
        var relay = new RelayServerEndpoint("127.0.0.1", 1);
        var playerData = new Dictionary<string, PlayerDataObject> { ["name"] = new("Ann", DataVisibility.Member) };
        var lobbyData = new Dictionary<string, DataObject> { ["joinCode"] = new("ABC", DataVisibility.Member) };
        var player = new LobbyPlayerOptions { Data = playerData };
        var filters = new[] { new QueryFilter(QueryField.AvailableSlots, "0", QueryOperator.Greater) };
        var lobby = new Lobby("id", "CODE", "name", 4, 3, false, "host", DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch,
            [new LobbyPlayer("host", playerData, DateTimeOffset.UnixEpoch)], lobbyData);

        yield return new ServiceProblem("type", "title", 404, "Lobby", "NotFound", "detail");
        yield return new HealthResponse("ok", "zest");
        yield return new OwnerProofResponse("00");
        yield return new SignInRequest("token");
        yield return new SignInResult("player", "access", "session", DateTimeOffset.UnixEpoch);
        yield return new CreateAllocationRequest(40, "region");
        yield return new Allocation(Guid.Empty, bytes, relay, bytes, bytes, 40, "region");
        yield return new JoinCodeResponse("ABC");
        yield return new JoinAllocationRequest("ABC");
        yield return new JoinAllocation(Guid.Empty, bytes, relay, bytes, bytes, bytes, "region");
        yield return new CreateLobbyRequest("name", 16, new CreateLobbyOptions { IsPrivate = true, Player = player, Data = lobbyData });
        yield return lobby;
        yield return new QueryLobbiesOptions { Count = 25, Skip = 1, Filters = filters, Order = [new QueryOrder(false, QueryField.Created)] };
        yield return new QueryResponse([lobby]);
        yield return new QuickJoinLobbyOptions { Filters = filters, Player = player };
        yield return new JoinLobbyOptions { Player = player, LobbyCode = "CODE" };
        yield return new UpdateLobbyOptions { HostId = "host", Name = "name", MaxPlayers = 8, IsPrivate = false, Data = new Dictionary<string, DataObject?> { ["joinCode"] = null } };
        yield return new HandOverHostRequest("host");
        yield return new UpdatePlayerOptions { Data = new Dictionary<string, PlayerDataObject?> { ["name"] = null } };
    }
}
