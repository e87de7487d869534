using Zest.Net;

namespace Zest.Game.Player;

/// <summary>The player's pose follows its owner, who moves it; the server relays it to everyone else.</summary>
public class ClientNetworkTransform : NetworkTransform
{
    protected override bool OnIsServerAuthoritative() => false;
}
