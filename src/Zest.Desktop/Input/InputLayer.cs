namespace Zest.Desktop.Input;

using Zest.Desktop.FrontEnd;
using Zest.Engine;

/// <summary>Hands the window's devices to the engine; the engine reads them when it latches each frame's input.</summary>
internal sealed class InputLayer : IFrontEndLayer
{
    private readonly Engine _engine;

    public InputLayer(FrontEndContext context)
    {
        _engine = context.Engine;
        _engine.Input.Source = new DesktopInputSource(_engine, () => context.ConsoleOpen);
    }

    public void BeforeTick(Engine engine) { }

    public void Draw3D(Engine engine, DrawContext3D context) { }

    public void Draw2D(Engine engine, int width, int height) { }

    public void AfterFrame(Engine engine) { }

    public void Dispose() => _engine.Input.Source = null;
}
