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
        component.Engine.FindObjectOfType<NetworkManager>(includeInactive: true);
}
