using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zest.Online.Http;

/// <summary>The JSON shape shared by the HTTP API and its client: camelCase, enums by name, byte arrays as base64.</summary>
internal static class ServiceJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            MaxDepth = 16,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        };
        options.Converters.Add(new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false));
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}

/// <summary>The body of every failed call: the failure's service and reason by name, the HTTP status and a message.</summary>
internal sealed record ServiceProblem(string Type, string Title, int Status, string Service, string Reason, string Detail);

internal sealed record SignInRequest(string? SessionToken);

internal sealed record CreateAllocationRequest(int MaxConnections, string? Region);

internal sealed record JoinCodeResponse(string JoinCode);

internal sealed record JoinAllocationRequest(string? JoinCode);

internal sealed record CreateLobbyRequest(string? Name, int MaxPlayers, CreateLobbyOptions? Options);

internal sealed record HandOverHostRequest(string? LostHostId);

internal sealed record HealthResponse(string Status, string? Service);

internal sealed record OwnerProofResponse(string Proof);
