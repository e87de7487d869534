using System.Numerics;
using Zest.Engine;
using Zest.Game.World;

namespace Zest.Game.Content;

/// <summary>The player's ping: the marker placer and its "Ping" button on the owner's HUD.</summary>
public static class PlayerPing
{
    public static pingSystem Build(GameObject hud)
    {
        var ping = hud.AddComponent<pingSystem>();
        ping.uiPre = PingMarker.Create();
        UiKit.Button(hud, "Ping", "Ping", new Vector2(1f, 0.5f), new Vector2(-110f, 40f), new Vector2(150f, 110f), ping.ping,
            Palette.Accent, 30);
        return ping;
    }
}
