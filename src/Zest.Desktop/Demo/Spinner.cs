namespace Zest.Desktop.Demo;

using Zest.Engine;

/// <summary>Turns its object about its own up axis.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 45f;

    protected override void OnUpdate() => Transform.Rotate(0f, DegreesPerSecond * Time.DeltaTime, 0f);
}
