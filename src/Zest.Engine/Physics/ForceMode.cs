namespace Zest.Engine.Physics;

/// <summary>How a force or torque given to a body is turned into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>A continuous force acting for one physics step, scaled by the body's mass.</summary>
    Force,

    /// <summary>An instant change of momentum, scaled by the body's mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity, mass ignored.</summary>
    VelocityChange,

    /// <summary>A continuous acceleration for one physics step, mass ignored.</summary>
    Acceleration,
}
