using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Player;

/// <summary>
/// On the owner's copy, moves the player's own body to the layer its first-person camera leaves out: the player
/// does not look at the inside of its own head. Its name tag stays in view above it, and every other copy shows all.
/// </summary>
public class OwnBodyLayer : NetworkBehaviour
{
    public List<GameObject> parts = new();

    protected override void OnNetworkSpawn()
    {
        if (!IsOwner) return;
        foreach (var part in parts) SetLayer(part, Content.PlayerTemplate.OwnBodyLayer);
    }

    private static void SetLayer(GameObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Transform.Children) SetLayer(child.GameObject, layer);
    }
}
