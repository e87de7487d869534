namespace Zest.Online.Core;

/// <summary>What the relay knows of a match's host, for the lobby to tell a host that is gone from one that is there.</summary>
public interface IHostPresence
{
    /// <summary>
    /// True only when the relay allocation behind <paramref name="relayJoinCode"/> is held by
    /// <paramref name="hostPlayerId"/>, its host is bound, and the relay serving it still hears that host. Anything
    /// else (no such allocation, another holder, not bound, quiet, a relay that no longer reports) is false.
    /// </summary>
    bool IsHostStillThere(string relayJoinCode, string hostPlayerId);
}
