namespace Zest.Desktop.Ui;

using Zest.Desktop.FrontEnd;
using Zest.Engine;
using Zest.Engine.UI;

/// <summary>Draws every enabled canvas over the 3D view, lowest sort order first, each element over the ones before it.</summary>
internal sealed class CanvasLayer : IFrontEndLayer
{
    private readonly UiFont _font;
    private readonly CanvasDrawer _drawer;

    public CanvasLayer(UiFont font)
    {
        _font = font;
        _drawer = new CanvasDrawer(font);
    }

    public void BeforeTick(Engine engine) { }

    public void Draw3D(Engine engine, DrawContext3D context) { }

    public void Draw2D(Engine engine, int width, int height)
    {
        var elements = engine.UI.LayOut();
        var scale = Canvas.ScaleFor(width, height);
        for (var i = 0; i < elements.Count; i++) _drawer.Draw(engine, elements[i], height, scale);
    }

    public void AfterFrame(Engine engine) { }

    public void Dispose() => _font.Dispose();
}
