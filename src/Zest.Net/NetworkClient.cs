using Zest.Net.Messaging;

namespace Zest.Net;

/// <summary>A client connected to this server (the host's own client included, with id 0).</summary>
public sealed class NetworkClient
{
    internal NetworkClient(ulong clientId, ulong connectionId, bool isLocal)
    {
        ClientId = clientId;
        ConnectionId = connectionId;
        IsLocal = isLocal;
    }

    public ulong ClientId { get; }

    /// <summary>The player object spawned for this client, once it exists.</summary>
    public NetworkObject? PlayerObject { get; internal set; }

    /// <summary>The host's own client: nothing travels to it.</summary>
    internal bool IsLocal { get; }

    internal ulong ConnectionId { get; }

    internal Outbox Outbox { get; } = new();

    /// <summary>When the server last answered this client's connection probe (its own real time).</summary>
    internal double LastProbeAnsweredAt { get; set; } = double.NegativeInfinity;

    public override string ToString() => $"client {ClientId}";
}
