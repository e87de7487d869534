using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Player;

/// <summary>On the owner's copy, moves the player's own body to the layer its first-person camera leaves out.</summary>
public class OwnBodyLayer : NetworkBehaviour
{
    public GameObject? body;

    protected override void OnNetworkSpawn()
    {
        if (!IsOwner || body is null) return;
        SetLayer(body, Content.PlayerTemplate.OwnBodyLayer);
    }

    private static void SetLayer(GameObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Transform.Children) SetLayer(child.GameObject, layer);
    }
}
