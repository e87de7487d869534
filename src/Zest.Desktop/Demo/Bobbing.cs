/*
 * Sets the position from the start point and a sine of engine time, so no error builds up over
 * frames, but other code's moves are overwritten.
 */
using System.Numerics;

namespace Zest.Desktop.Demo;

using Zest.Engine;

/// <summary>Moves its object up and down about where it started.</summary>
public sealed class Bobbing : Component
{
    private Vector3 _origin;

    public float Height { get; set; } = 0.4f;

    public float Period { get; set; } = 3f;

    protected override void OnStart() => _origin = Transform.Position;

    protected override void OnUpdate()
    {
        // With Period 3, 0.75 s gives π/2, the top of the swing.
        var phase = (float)(Time.Time / Period * 2.0 * Math.PI);
        Transform.Position = _origin + new Vector3(0f, MathF.Sin(phase) * Height, 0f);
    }
}
