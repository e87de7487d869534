using System.Numerics;

namespace Zest.Engine.Physics;

/// <summary>An axis-aligned box in world space: its centre and half extents.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    public Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);
}
