using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Player;

/// <summary>
/// The server's check on the player's server calls: a call runs only when it comes from the peer that owns the
/// object it was sent through (the host's own calls included). Any other sender is refused, and each refused
/// sender is logged once, so a flood of forged calls cannot flood the log.
/// </summary>
public sealed class OwnerCallGuard
{
    private readonly HashSet<ulong> _reported = new();

    /// <summary>True when <paramref name="call"/>, running now on <paramref name="component"/>, came from the object's owner.</summary>
    public bool Allows(NetworkBehaviour component, RpcContext call, string name)
    {
        if (call.SenderClientId == component.OwnerClientId) return true;
        if (_reported.Add(call.SenderClientId))
            component.Log.Warning($"{name} from client {call.SenderClientId} through '{component.GameObject.Name}', which client {component.OwnerClientId} owns, was refused.");
        return false;
    }
}
