namespace Zest.Net;

/// <summary>Why a connection ended, as far as this end can tell; the transport's own words stay in the reason text.</summary>
public enum DisconnectCause
{
    /// <summary>Nothing more is known.</summary>
    Unknown,

    /// <summary>The other end closed the connection: on a client, the host ended the match (left or closed it).</summary>
    ClosedByRemote,

    /// <summary>The server let this client go while the match went on.</summary>
    RemovedByServer,

    /// <summary>The other end stopped answering for longer than the transport waits.</summary>
    TimedOut,

    /// <summary>The other end could not be reached: no answer to connecting, or the host or network is unreachable.</summary>
    Unreachable,

    /// <summary>The other end or the relay refused this peer.</summary>
    Refused,

    /// <summary>The match has no room for another player.</summary>
    Full,

    /// <summary>The relay that carried the match went away, or no longer knows it: the online services are gone.</summary>
    ServicesLost,

    /// <summary>The online services lost what they knew of the match (their store came back empty) and the relay closed it.</summary>
    ServicesLostData,

    /// <summary>This client came back after its link broke, and the host no longer kept its place (or did not believe it).</summary>
    ResumeRefused,
}

public static class DisconnectCauses
{
    /// <summary>
    /// The link went quiet or broke, rather than the other end leaving or refusing: the other end may still be
    /// there, and a client may come back on a new connection.
    /// </summary>
    public static bool MayComeBack(this DisconnectCause cause) =>
        cause is DisconnectCause.TimedOut or DisconnectCause.Unreachable or DisconnectCause.Unknown;
}
