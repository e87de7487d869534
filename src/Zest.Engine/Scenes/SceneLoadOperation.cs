namespace Zest.Engine;

/// <summary>
/// An asynchronous scene load. Progress climbs over a few frames; while <see cref="AllowActivation"/>
/// is false it stops at 0.9 and the scene waits. Once allowed, the scene replaces the loaded ones at the end of a frame.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>Set when the scene name was unknown; the operation is then done with nothing loaded.</summary>
    public bool Failed { get; internal set; }

    private Action<SceneLoadOperation>? _completed;

    /// <summary>Raised once when the load ends; a handler added after that runs at once.</summary>
    public event Action<SceneLoadOperation>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(Log log)
    {
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<SceneLoadOperation>)handler)(this); }
            catch (Exception e) { log.Error($"Unhandled failure in a completion handler of loading '{SceneName}': {e.Message}", e); }
        }
    }
}
