using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Session;

/// <summary>Leaving a match: the networking layer stops, and the return scene leads back to a fresh lobby screen.</summary>
public static class MatchExit
{
    public const int ReturnSceneIndex = 1;

    public static void Leave(Zest.Engine.Engine engine)
    {
        var network = engine.FindObjectOfType<NetworkManager>(includeInactive: true);
        if (network is not null && (network.IsServer || network.IsClient)) network.Shutdown();
        engine.Scenes.Load(ReturnSceneIndex);
        if (network is not null && !network.GameObject.IsDestroyed) engine.Destroy(network.GameObject);
    }
}
