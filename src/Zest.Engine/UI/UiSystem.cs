namespace Zest.Engine.UI;

/// <summary>The on-screen interface: routes each touch of the frame to the element under it.</summary>
public sealed class UiSystem
{
    private readonly Engine _engine;

    public UiSystem(Engine engine) => _engine = engine;

    internal void RouteInput()
    {
        _ = _engine;
    }
}
