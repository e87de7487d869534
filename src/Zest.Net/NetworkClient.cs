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
        Outbox = new Outbox(Inbox);
    }

    /// <summary>A new connection, or none: both directions' streams start over.</summary>
    internal void ResetLink()
    {
        Outbox.Clear();
        Inbox.Clear();
    }

    public ulong ClientId { get; }

    /// <summary>The player object spawned for this client, once it exists.</summary>
    public NetworkObject? PlayerObject { get; internal set; }

    /// <summary>
    /// Its link went quiet or broke: it keeps its id, its objects and its place while it may come back
    /// (<see cref="NetworkManager.ResumeWindowSeconds"/>), but nothing is sent to it.
    /// </summary>
    public bool IsWaiting { get; internal set; }

    /// <summary>
    /// The signed-in player the transport vouched this client is (through the relay, from the services' record),
    /// or null. Not what the client says of itself.
    /// </summary>
    public string? VouchedPlayer { get; internal set; }

    /// <summary>The host's own client: nothing travels to it.</summary>
    internal bool IsLocal { get; }

    /// <summary>The transport connection; a client that comes back arrives on a new one.</summary>
    internal ulong ConnectionId { get; set; }

    /// <summary>The secret this client proves itself with when it comes back on a new connection.</summary>
    internal byte[] ResumeKey { get; set; } = [];

    /// <summary>Real time (the server's clock) when something last arrived from this client.</summary>
    internal double LastHeard { get; set; }

    internal Inbox Inbox { get; } = new();

    internal Outbox Outbox { get; }

    /// <summary>When the server last answered this client's connection probe (its own real time).</summary>
    internal double LastProbeAnsweredAt { get; set; } = double.NegativeInfinity;

    public override string ToString() => $"client {ClientId}";
}
