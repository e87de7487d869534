using System.Numerics;
using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Player;

/// <summary>
/// Puts the owner's player at one of eight spawn points around the plaza, facing the middle, so players never
/// start inside each other. The second player starts opposite the first, so the two see each other at once.
/// The owner's pose then reaches the other peers through the transform synchroniser.
/// </summary>
public class PlayerSpawnPlacement : NetworkBehaviour
{
    // Points around the circle in the order players take them: opposite pairs first.
    private static readonly int[] SlotOrder = [0, 4, 2, 6, 1, 5, 3, 7];

    public float radius = 6f;
    public Vector3 middle = Vector3.Zero;

    protected override void OnNetworkSpawn()
    {
        if (!IsOwner) return;
        var slot = SlotOrder[(int)(OwnerClientId % (ulong)SlotOrder.Length)];
        var angle = slot * (360f / SlotOrder.Length) * MathF.PI / 180f;
        var position = middle + new Vector3(MathF.Sin(angle) * radius, 0f, -MathF.Cos(angle) * radius);
        Transform.Position = position;
        var toMiddle = middle - position;
        toMiddle.Y = 0f;
        if (toMiddle.LengthSquared() > 1e-4f) Transform.Rotation = Rotations.LookRotation(toMiddle);
    }
}
