namespace Zest.Engine;

/// <summary>Size of the window the engine draws into, in pixels; the front end keeps it current.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public float Aspect => Height > 0 ? Width / (float)Height : 1f;
}
