using System.Numerics;
using Zest.Engine.Diagnostics;

namespace Zest.Net;

/// <summary>
/// A pose as the authority saw it, with the moment it was taken on the sender's real-time clock, in milliseconds
/// modulo 2^16 (receivers unwrap it against their own clock). <see cref="Resumed"/> says the object was at rest until
/// just before this pose, so a copy does not glide across the rest.
/// </summary>
public readonly record struct TimedPose(Vector3 Position, Quaternion Rotation, ushort Stamp, bool Resumed) : IDumpValue
{
    public static readonly TimedPose Identity = new(Vector3.Zero, Quaternion.Identity, 0, false);

    public object? DumpValue => Position;

    /// <summary>The stamp of a real-time clock reading in seconds.</summary>
    public static ushort StampOf(double realSeconds) => unchecked((ushort)(long)Math.Floor(realSeconds * 1000.0));
}
