namespace Zest.Engine.Input;

/// <summary>What the devices report for the current frame. An input source feeds it; components read it.</summary>
public sealed class InputState
{
    private readonly Engine _engine;

    public InputState(Engine engine) => _engine = engine;

    /// <summary>Latches what the input source gathered since the last frame.</summary>
    internal void BeginFrame()
    {
        _ = _engine;
    }
}
