using Zest.Engine.Physics;
using Zest.Net;

namespace Zest.Game.Player;

/// <summary>
/// Only the owner's copy of the player simulates its body; every other copy is kinematic, so gravity and contacts
/// do not fight the pose the transform synchroniser brings in, while the copy still stands in others' way. Those
/// copies are on <see cref="remoteLayer"/>, which bodies simulated by another peer (the host's car) may pass
/// through, leaving the push to the player's own device.
/// </summary>
public class OwnerSimulatedBody : NetworkBehaviour
{
    public Rigidbody? body;

    /// <summary>The layer of the body's object on copies this device does not own; the owner's copy keeps layer 0.</summary>
    public int remoteLayer = Content.PlayerTemplate.RemoteBodyLayer;

    protected override void OnNetworkSpawn() => Apply();

    protected override void OnOwnershipChanged(ulong previousOwner, ulong newOwner) => Apply();

    private void Apply()
    {
        var rigidbody = body ?? GetComponent<Rigidbody>();
        if (rigidbody is null) return;
        rigidbody.IsKinematic = !IsOwner;
        rigidbody.GameObject.Layer = IsOwner ? 0 : remoteLayer;
    }
}
