using Zest.Engine;
using Zest.Game.Session;
using Zest.Net;

namespace Zest.Game.Player;

/// <summary>
/// The player's HUD panels. The character panel is one of them; <see cref="closeAll"/> hides every panel.
/// </summary>
public class CanvasMultiFunction : NetworkBehaviour
{
    /// <summary>The HUD's panels, in the order the HUD opens them.</summary>
    public List<GameObject> panels = new();

    /// <summary>Only the owner's copy of the HUD is ever shown; ownership is known once the object is spawned.</summary>
    protected override void OnNetworkSpawn()
    {
        if (!IsOwner) GameObject.SetActive(false);
    }

    /// <summary>Leaves the match from the owner's HUD; other copies do nothing.</summary>
    public void returntolobby()
    {
        if (!IsOwner) return;
        MatchExit.Leave(Engine);
    }

    public void closeAll()
    {
        foreach (var panel in panels) panel.SetActive(false);
    }
}
