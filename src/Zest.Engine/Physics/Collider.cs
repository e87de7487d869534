namespace Zest.Engine.Physics;

/// <summary>A shape that takes part in collisions and queries.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps but does not push anything.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The collider's world-space bounding box.</summary>
    public abstract Bounds Bounds { get; }
}
