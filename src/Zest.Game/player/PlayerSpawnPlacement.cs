using System.Numerics;
using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Player;

/// <summary>
/// Puts the owner's player at a spawn point of its own around the plaza, facing the middle, so players never
/// start inside each other. The owner's pose then reaches the other peers through the transform synchroniser.
/// </summary>
public class PlayerSpawnPlacement : NetworkBehaviour
{
    public float radius = 6f;
    public int points = 8;
    public Vector3 middle = Vector3.Zero;

    protected override void OnNetworkSpawn()
    {
        if (!IsOwner) return;
        var slot = (int)(OwnerClientId % (ulong)Math.Max(1, points));
        var angle = slot * (360f / Math.Max(1, points)) * MathF.PI / 180f;
        var position = middle + new Vector3(MathF.Sin(angle) * radius, 0f, -MathF.Cos(angle) * radius);
        Transform.Position = position;
        var toMiddle = middle - position;
        toMiddle.Y = 0f;
        if (toMiddle.LengthSquared() > 1e-4f) Transform.Rotation = Rotations.LookRotation(toMiddle);
    }
}
