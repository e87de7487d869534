namespace Zest.Engine.Animation;

/// <summary>Advances the enabled animators and clip players of one engine, after the frame hooks, by scaled game time.</summary>
public sealed class AnimationSystem
{
    private readonly Engine _engine;
    private readonly List<Animator> _animators = new();
    private readonly List<AnimationPlayer> _players = new();

    public AnimationSystem(Engine engine) => _engine = engine;

    public int AnimatorCount => _animators.Count;

    internal void Register(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    internal void Unregister(Animator animator) => _animators.Remove(animator);

    internal void Register(AnimationPlayer player)
    {
        if (!_players.Contains(player)) _players.Add(player);
    }

    internal void Unregister(AnimationPlayer player) => _players.Remove(player);

    internal void Advance(float seconds)
    {
        // Counted up front: an animator enabled by an event during this pass starts with the next frame.
        var count = _animators.Count;
        for (var i = 0; i < count && i < _animators.Count; i++)
        {
            var animator = _animators[i];
            try { animator.Advance(seconds); }
            catch (Exception e) { _engine.Log.Error($"Animator on '{animator.GameObject.Name}' failed: {e.Message}", e); }
        }
        count = _players.Count;
        for (var i = 0; i < count && i < _players.Count; i++)
        {
            var player = _players[i];
            try { player.Advance(seconds); }
            catch (Exception e) { _engine.Log.Error($"Animation on '{player.GameObject.Name}' failed: {e.Message}", e); }
        }
    }
}
