using System.Numerics;
using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Weapons;

/// <summary>
/// Tells every other peer that the owner fired, and how far up or down: one replicated number holding a count of
/// shots and the slope of the last one (a tenth of a degree is the step). Written by the owner only when it fires,
/// so a player who only looks around sends nothing; a burst sends at most one change a network tick. The other
/// peers draw each new count as a shot along the owner's slope, not level with its body.
/// </summary>
public class ShotReplication : NetworkBehaviour
{
    /// <summary>Slopes from straight up (-900) to straight down (+900) tenths of a degree, offset into 11 bits.</summary>
    private const int SlopeSpan = 2048;
    private const int SlopeOffset = 900;

    /// <summary>
    /// The count of shots times <see cref="SlopeSpan"/>, plus the last shot's slope. Sequenced: a newer count makes an
    /// older one worthless, so a change lost on the way is not sent again and copied about (on a phone's network, a
    /// reliable change per shot from every player cost more than all their poses); once the firing stops, the last
    /// count goes reliably.
    /// </summary>
    public readonly NetworkVariable<int> shot = new(0, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner)
    {
        IsSequenced = true,
        SettleAfterSeconds = 0.3,
    };

    /// <summary>How many shots the owner has fired (it wraps round, so compare for change only).</summary>
    public int Count => shot.Value >> 11;

    /// <summary>The last shot's slope in degrees below the horizon (negative: above), as the view's tilt counts.</summary>
    public float Degrees => Math.Clamp((shot.Value & (SlopeSpan - 1)) - SlopeOffset, -SlopeOffset, SlopeOffset) / 10f;

    /// <summary>Owner: a shot fired along <paramref name="direction"/>.</summary>
    public void Fired(Vector3 direction)
    {
        if (!IsOwner || !IsSpawned || direction.LengthSquared() < 1e-8f) return;
        var down = -Vector3.Normalize(direction).Y;
        var tenths = (int)MathF.Round(MathF.Asin(Math.Clamp(down, -1f, 1f)) * 1800f / MathF.PI);
        shot.Value = unchecked(((Count + 1) << 11) | (tenths + SlopeOffset));
    }

    /// <summary>The line of the last shot for a body facing <paramref name="bodyForward"/>: its heading with the owner's slope.</summary>
    public Vector3 Direction(Vector3 bodyForward)
    {
        var flat = new Vector3(bodyForward.X, 0f, bodyForward.Z);
        flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var pitch = Degrees * MathF.PI / 180f;
        return flat * MathF.Cos(pitch) - Rotations.Up * MathF.Sin(pitch);
    }
}
