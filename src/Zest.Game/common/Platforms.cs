using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Common;

/// <summary>How a component reaches the platforms hung on its engine.</summary>
public static class Platforms
{
    public static IOnlinePlatform Online(this Component component) =>
        component.Engine.Services.Require<IOnlinePlatform>();

    /// <summary>The networking layer's manager of the loaded scenes, or null when there is none.</summary>
    public static NetworkManager? Network(this Component component) =>
        component.Engine.Services.Get<NetworkManager>();

    public static NetworkManager RequireNetwork(this Component component) =>
        component.Network() ?? throw new InvalidOperationException("The match scene has no network manager.");

    public static NetworkTransport RequireTransport(this NetworkManager network) =>
        network.Transport ?? throw new InvalidOperationException("The network manager has no transport.");
}
