using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.Control;
using Zest.Game.World;

namespace Zest.Game.Content;

/// <summary>The player's way to the level's drone: its link on the player object and the HUD's "Drone" button at the top right.</summary>
public static class PlayerDrone
{
    public static DroneLink Build(GameObject root, GameObject hud, FirstPersonController fpc, Camera playerCam)
    {
        var link = root.AddComponent<DroneLink>();
        link.fpc = fpc;
        link.playerCam = playerCam;
        link.playerUI = hud;
        UiKit.Button(hud, "Drone", "Drone", new Vector2(1f, 1f), new Vector2(-110f, -190f), new Vector2(150f, 90f), link.fly,
            Palette.AccentBlue, 30);
        return link;
    }
}
