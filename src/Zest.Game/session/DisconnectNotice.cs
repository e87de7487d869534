/*
 * Turns the cause of a lost connection into one fixed sentence through a single stateless lookup,
 * so the same cause gives the same text on each call.
 */
using Zest.Net;

namespace Zest.Game.Session;

/// <summary>The sentence a client's player reads on the lobby screen after the match went away under it.</summary>
public static class DisconnectNotice
{
    /// <summary>
    /// Must stay true whatever ended the connection, since it stands in for causes that have no
    /// sentence of their own.
    /// </summary>
    public const string Fallback = "The connection to the match was lost.";

    /// <summary>
    /// The discard arm keeps the switch total: a cause added to the enum without an arm here yields
    /// the general sentence, where otherwise the switch would throw.
    /// </summary>
    public static string For(DisconnectCause cause) => cause switch
    {
        DisconnectCause.ClosedByRemote => "The host ended the match.",
        DisconnectCause.RemovedByServer => "The host removed you from the match.",
        DisconnectCause.TimedOut => "The host stopped answering, so the match was lost.",
        DisconnectCause.Unreachable => "The host could not be reached: it may have left, or the network is down.",
        DisconnectCause.Refused => "The match did not let you in.",
        DisconnectCause.Full => "The match is full.",
        DisconnectCause.ServicesLost => "The online services went away, and the match with them.",
        DisconnectCause.ResumeRefused => "The match no longer kept your place: you were away too long.",
        DisconnectCause.ServicesLostData => "The online services lost their data, and the match with them.",
        _ => Fallback,
    };
}
