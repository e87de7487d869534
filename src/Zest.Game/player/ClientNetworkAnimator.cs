using Zest.Net;

namespace Zest.Game.Player;

/// <summary>Makes the player's animation follow its owner: the owner's changes go to everyone, the server's go nowhere.</summary>
public class ClientNetworkAnimator : NetworkAnimator
{
    protected override bool OnIsServerAuthoritative() => false;
}
