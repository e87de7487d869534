using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Session;

/// <summary>Leaving a match: the networking layer stops, and the return scene leads back to a fresh lobby screen.</summary>
public static class MatchExit
{
    public const int ReturnSceneIndex = 1;

    public static void Leave(Zest.Engine.Engine engine) => LeaveFor(engine, () => engine.Scenes.Load(ReturnSceneIndex));

    /// <summary>From the lobby screen back to the main menu: anything started is shut down first, as when leaving a match.</summary>
    public static void BackToMenu(Zest.Engine.Engine engine) => LeaveFor(engine, () => engine.Scenes.Load(GameSetup.MenuSceneName));

    private static void LeaveFor(Zest.Engine.Engine engine, Action load)
    {
        var network = engine.FindObjectOfType<NetworkManager>(includeInactive: true);
        if (network is not null && (network.IsServer || network.IsClient)) network.Shutdown();
        load();
        if (network is not null && !network.GameObject.IsDestroyed) engine.Destroy(network.GameObject);
    }
}
