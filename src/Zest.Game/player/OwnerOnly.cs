using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Player;

/// <summary>Keeps an object (the first-person camera, the own-body hiding) only on the copy its peer owns.</summary>
public class OwnerOnly : NetworkBehaviour
{
    /// <summary>The object shown only on the owner's copy; this object when unset.</summary>
    public GameObject? target;

    protected override void OnNetworkSpawn()
    {
        if (!IsOwner) (target ?? GameObject).SetActive(false);
    }
}
