using Zest.Net.Wire;

namespace Zest.Net.Resume;

/// <summary>
/// A client's way back into its match after its link went quiet or broke: its world stays as it was while it
/// starts its transport again and again with the ticket that proves who it was, until the server takes it back,
/// refuses it, or <see cref="NetworkManager.ResumeWindowSeconds"/> have passed since the server was last heard.
/// </summary>
internal sealed class Reconnection
{
    /// <summary>Real seconds between one failed attempt and the next.</summary>
    public const float RetrySeconds = 1f;

    private readonly NetworkManager _manager;
    private readonly NetworkTransport _transport;
    private readonly byte[] _ticket;
    private readonly double _giveUpAt;
    private double _nextAttemptAt;
    private bool _attemptRunning;

    public Reconnection(NetworkManager manager, NetworkTransport transport, ulong clientId, byte[] key, double lastHeard, float windowSeconds)
    {
        _manager = manager;
        _transport = transport;
        _ticket = ResumeTicket.Write(clientId, key);
        Since = lastHeard;
        _giveUpAt = lastHeard + windowSeconds;
        _nextAttemptAt = manager.Time.RealTime;
    }

    /// <summary>Real time when the server was last heard: the seconds of trying count from here.</summary>
    public double Since { get; }

    /// <summary>The cause of the last failed attempt (the link's own, before the first).</summary>
    public DisconnectCause LastCause { get; set; }

    public string LastReason { get; set; } = "";

    /// <summary>The server took this client back and is naming its objects again.</summary>
    public bool Approved { get; set; }

    public bool IsOverdue => _manager.Time.RealTime >= _giveUpAt;

    /// <summary>Starts the next attempt when one is due; false once the time is up.</summary>
    public bool Tick()
    {
        if (_attemptRunning) return !IsOverdue || Approved;
        if (IsOverdue) return false;
        if (_manager.Time.RealTime < _nextAttemptAt) return true;
        _transport.ConnectTicket = _ticket;
        _attemptRunning = _transport.StartClient();
        if (!_attemptRunning) _nextAttemptAt = _manager.Time.RealTime + RetrySeconds;
        return true;
    }

    /// <summary>The attempt's connection ended before the server took this client back.</summary>
    public void AttemptFailed(string reason, DisconnectCause cause)
    {
        LastReason = reason;
        LastCause = cause;
        _attemptRunning = false;
        Approved = false;
        StopTransport(_transport);
        _nextAttemptAt = _manager.Time.RealTime + RetrySeconds;
    }

    /// <summary>Stops the transport without a goodbye: on a dead link it could only mislead the other end.</summary>
    public static void StopTransport(NetworkTransport transport)
    {
        transport.CutLink();
        transport.Shutdown();
        transport.ConnectTicket = [];
    }
}
