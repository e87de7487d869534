namespace Zest.Engine.Physics;

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Use <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
