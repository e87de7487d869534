using System.Numerics;
using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Player;

/// <summary>
/// Puts the owner's player at one of eight spawn points around the plaza, facing the middle, so players never
/// start inside each other. The second player starts opposite the first, so the two see each other at once.
/// No point lies in the car's lane, the strip along the x axis through the middle that the car drives down: the
/// points sit on the two arcs north and south of it. The owner's pose then reaches the other peers through the
/// transform synchroniser.
/// </summary>
public class PlayerSpawnPlacement : NetworkBehaviour
{
    /// <summary>Bearings of the points in degrees (0 south, 90 east), in the order players take them: opposite pairs first.</summary>
    public static readonly IReadOnlyList<float> Bearings = [0f, 180f, 40f, 220f, 320f, 140f, 60f, 240f];

    public float radius = 6f;
    public Vector3 middle = Vector3.Zero;

    public static Vector3 PointFor(ulong clientId, Vector3 middle, float radius)
    {
        var angle = Bearings[(int)(clientId % (ulong)Bearings.Count)] * MathF.PI / 180f;
        return middle + new Vector3(MathF.Sin(angle) * radius, 0f, -MathF.Cos(angle) * radius);
    }

    protected override void OnNetworkSpawn()
    {
        if (!IsOwner) return;
        var position = PointFor(OwnerClientId, middle, radius);
        Transform.Position = position;
        var toMiddle = middle - position;
        toMiddle.Y = 0f;
        if (toMiddle.LengthSquared() > 1e-4f) Transform.Rotation = Rotations.LookRotation(toMiddle);
    }
}
