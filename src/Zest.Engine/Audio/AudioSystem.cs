namespace Zest.Engine.Audio;

/// <summary>The engine's sound sources as data; the front end plays them.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Engine _engine;

    public AudioSystem(Engine engine) => _engine = engine;

    internal void Advance(float realSeconds)
    {
        _ = _engine;
        _ = realSeconds;
    }

    public void Dispose() { }
}
