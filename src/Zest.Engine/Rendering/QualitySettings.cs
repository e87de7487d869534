namespace Zest.Engine.Rendering;

/// <summary>Quality of drawing the front end honours.</summary>
public sealed class QualitySettings
{
    public int QualityLevel { get; set; } = 2;

    /// <summary>Frames per second the front end aims for; -1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool Shadows { get; set; } = true;

    /// <summary>Fraction of the window resolution drawn in 3D.</summary>
    public float RenderScale { get; set; } = 1f;
}
