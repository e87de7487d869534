namespace Zest.Engine.Animation;

/// <summary>Advances the animation state machines of the loaded scenes.</summary>
public sealed class AnimationSystem
{
    private readonly Engine _engine;

    public AnimationSystem(Engine engine) => _engine = engine;

    internal void Advance(float seconds)
    {
        _ = _engine;
        _ = seconds;
    }
}
