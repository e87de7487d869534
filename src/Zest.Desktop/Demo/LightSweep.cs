using System.Numerics;

namespace Zest.Desktop.Demo;

using Zest.Engine;

/// <summary>Turns its object (the demo's sun) about the world's up axis, so the shading visibly moves.</summary>
public sealed class LightSweep : Component
{
    public float DegreesPerSecond { get; set; } = 20f;

    protected override void OnUpdate() =>
        Transform.Rotate(Rotations.Up, DegreesPerSecond * Time.DeltaTime, Space.World);
}
