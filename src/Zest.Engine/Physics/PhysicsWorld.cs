namespace Zest.Engine.Physics;

/// <summary>The engine's rigid-body world.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Engine _engine;

    public PhysicsWorld(Engine engine) => _engine = engine;

    internal void Step(float seconds)
    {
        _ = _engine;
        _ = seconds;
    }

    public void Dispose() { }
}
