using Zest.Engine.Physics;
using Zest.Net;

namespace Zest.Game.Player;

/// <summary>
/// Only the owner's copy of the player simulates its body; every other copy is kinematic, so gravity and contacts
/// do not fight the pose the transform synchroniser brings in, while the copy still stands in others' way.
/// </summary>
public class OwnerSimulatedBody : NetworkBehaviour
{
    public Rigidbody? body;

    protected override void OnNetworkSpawn() => Apply();

    protected override void OnOwnershipChanged(ulong previousOwner, ulong newOwner) => Apply();

    private void Apply()
    {
        var rigidbody = body ?? GetComponent<Rigidbody>();
        if (rigidbody is not null) rigidbody.IsKinematic = !IsOwner;
    }
}
