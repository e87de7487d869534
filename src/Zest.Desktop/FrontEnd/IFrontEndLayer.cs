namespace Zest.Desktop.FrontEnd;

using Zest.Engine;

/// <summary>
/// A part of the desktop front end that the run loop calls every frame: devices before the engine's frame,
/// drawing inside each 3D camera pass and over the 3D view, and what follows the frame (audio).
/// In headless runs only <see cref="BeforeTick"/> and <see cref="AfterFrame"/> are called.
/// <see cref="IDisposable.Dispose"/> runs once when the game closes, before the engine is disposed.
/// </summary>
public interface IFrontEndLayer : IDisposable
{
    /// <summary>Before <see cref="Engine.Tick"/>: read devices, feed the engine's input.</summary>
    void BeforeTick(Engine engine);

    /// <summary>Inside the 3D pass of each drawn camera, after the scene's meshes.</summary>
    void Draw3D(Engine engine, DrawContext3D context);

    /// <summary>Over the 3D view, in window pixels from the top left.</summary>
    void Draw2D(Engine engine, int width, int height);

    /// <summary>After the frame was drawn (or ticked, when headless).</summary>
    void AfterFrame(Engine engine);
}
