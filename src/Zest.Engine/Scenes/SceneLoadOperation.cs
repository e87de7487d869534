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

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
