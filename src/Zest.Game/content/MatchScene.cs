using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Content;

/// <summary>The scene of build index 0: the lobby screen over the level, the day-night lighting, the ad manager with its token label, and the networking layer's manager.</summary>
public static class MatchScene
{
    public static void Build(Scene scene)
    {
        Level.Build(scene);
        Drone.Build(scene);
        DayNight.Build(scene);
        BuildNetworkManager(scene);
        AdPlacements.Build(scene);
        LobbyScreen.Build(scene);
        // Made while the scene loads, so the first player object built on a join does not wait for them.
        GunSounds.Prepare();
        PlayerSounds.Prepare();
        _ = JoinWarmUp.Start();
    }

    /// <summary>Network ticks per second in a match.</summary>
    public const int MatchTickRate = 20;

    /// <summary>
    /// Ticks per second a client sends at in a match. Below the host's rate: the headers of 20 datagrams a second
    /// were most of a client's upload on a phone plan, and the copies' interpolation waits for the wider spacing.
    /// </summary>
    public const int MatchClientTickRate = 15;

    private static void BuildNetworkManager(Scene scene)
    {
        var o = scene.CreateObject("NetworkManager");
        var setup = scene.Engine.Services.Get<NetworkSetup>() ?? NetworkSetup.Udp;
        var transport = setup.AddTransport(o);
        var manager = o.AddComponent<NetworkManager>();
        manager.Transport = transport;
        // Poses are most of what a match sends: 20 a second keeps a 16-player match inside a phone plan, and the
        // copies' interpolation by send time hides the wider spacing.
        manager.TickRate = MatchTickRate;
        manager.ClientTickRate = MatchClientTickRate;
        manager.PlayerTemplate = PlayerTemplate.Create();
        manager.NetworkTemplates.AddRange([GrenadeTemplate.Create(), CarTemplate.Create()]);
    }
}
