using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Content;

/// <summary>
/// Which transport the match scene's network manager gets. A real game uses UDP (direct or through the relay);
/// tests that run several peers in one process register an in-memory one with the engine.
/// </summary>
public sealed class NetworkSetup
{
    public NetworkSetup(Func<GameObject, NetworkTransport> addTransport) => AddTransport = addTransport;

    public Func<GameObject, NetworkTransport> AddTransport { get; }

    public static NetworkSetup Udp { get; } = new(o => o.AddComponent<UdpTransport>());
}
