namespace Zest.Engine;

/// <summary>
/// Scenes are named builders registered with a build index. Loading replaces the loaded scenes
/// at the end of the frame (or at once when no frame is running); objects kept across loads survive.
/// </summary>
public sealed class SceneManager
{
    private const float AsyncProgressPerFrame = 0.3f;

    // A scene whose building asks for another load gets it right after; a chain longer than this waits a frame.
    private const int MaximumChainedLoads = 8;

    private readonly Engine _engine;
    private readonly List<(int Index, string Name, Action<Scene> Build)> _registered = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _asyncLoads = new();
    private (int Index, string Name, Action<Scene> Build)? _pending;
    private SceneLoadOperation? _pendingCompletion;
    private Scene? _keptScene;
    private bool _applying;

    internal SceneManager(Engine engine) => _engine = engine;

    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>The scene new objects go to.</summary>
    public Scene? ActiveScene { get; private set; }

    public IEnumerable<(int Index, string Name)> Registered => _registered.Select(r => (r.Index, r.Name));

    /// <summary>
    /// The scene a fresh start of the game opens, named by the game; null, or a name not registered, falls back to
    /// the registered scene with the lowest build index. Build indices stay what other scenes load by.
    /// </summary>
    public string? StartScene { get; set; }

    /// <summary>The scene a fresh start opens (see <see cref="StartScene"/>), or null when nothing is registered.</summary>
    public (int Index, string Name)? FirstScene
    {
        get
        {
            if (StartScene is { } name && _registered.FindIndex(r => r.Name == name) is var i and >= 0)
            {
                return (_registered[i].Index, _registered[i].Name);
            }
            if (_registered.Count == 0) return null;
            var lowest = _registered.MinBy(r => r.Index);
            return (lowest.Index, lowest.Name);
        }
    }

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        _registered.RemoveAll(r => r.Index == buildIndex || r.Name == name);
        _registered.Add((buildIndex, name, build));
    }

    public bool Exists(string name) => _registered.Any(r => r.Name == name);

    public bool Load(int buildIndex)
    {
        var found = _registered.FindIndex(r => r.Index == buildIndex);
        if (found < 0)
        {
            _engine.Log.Error($"Scene with build index {buildIndex} is not registered.");
            return false;
        }
        Request(_registered[found]);
        return true;
    }

    public bool Load(string name)
    {
        var found = _registered.FindIndex(r => r.Name == name);
        if (found < 0)
        {
            _engine.Log.Error($"Scene '{name}' is not registered.");
            return false;
        }
        Request(_registered[found]);
        return true;
    }

    /// <summary>Loads a scene over several frames; see <see cref="SceneLoadOperation"/>.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!Exists(name))
        {
            _engine.Log.Error($"Scene '{name}' is not registered.");
            op.Failed = true;
            op.Complete(_engine.Log);
            return op;
        }
        _asyncLoads.Add(op);
        return op;
    }

    /// <summary>Destroys the objects of the loaded scene with this build index.</summary>
    public bool Unload(int buildIndex)
    {
        var scene = _loaded.FirstOrDefault(s => s.BuildIndex == buildIndex);
        if (scene is null)
        {
            _engine.Log.Error($"No loaded scene has build index {buildIndex}.");
            return false;
        }
        UnloadScene(scene);
        if (ActiveScene == scene) ActiveScene = _loaded.FirstOrDefault();
        if (!_engine.InFrame) _engine.Lifecycle.CompactIfNeeded();
        return true;
    }

    /// <summary>Keeps an object (and its children) alive when other scenes load.</summary>
    public void KeepAcrossLoads(GameObject gameObject)
    {
        var root = gameObject.Transform.Root.GameObject;
        _keptScene ??= new Scene(_engine, "KeptAcrossLoads", -1);
        root.MoveToScene(_keptScene);
    }

    /// <summary>The scene objects go to when nothing is loaded yet.</summary>
    internal Scene EnsureActiveScene()
    {
        if (ActiveScene is not null) return ActiveScene;
        ActiveScene = new Scene(_engine, "Untitled", -1);
        _loaded.Add(ActiveScene);
        return ActiveScene;
    }

    /// <summary>Advances asynchronous loads by one frame.</summary>
    internal void AdvanceAsyncLoads()
    {
        foreach (var op in _asyncLoads.ToArray())
        {
            op.Progress = MathF.Min(0.9f, op.Progress + AsyncProgressPerFrame);
            if (op.Progress >= 0.9f && op.AllowActivation && _pending is null)
            {
                _asyncLoads.Remove(op);
                var entry = _registered.First(r => r.Name == op.SceneName);
                _pending = entry;
                _pendingCompletion = op;
            }
        }
    }

    /// <summary>
    /// Applies a requested load; called at the end of the frame. A load asked for while a scene is being
    /// built (by its builder or a created hook) runs after that build, never inside it.
    /// </summary>
    internal void ApplyPending()
    {
        if (_applying) return;
        _applying = true;
        try
        {
            for (var i = 0; i < MaximumChainedLoads && _pending is { } entry; i++)
            {
                _pending = null;
                var op = _pendingCompletion;
                _pendingCompletion = null;
                Replace(entry);
                op?.Complete(_engine.Log);
            }
        }
        finally
        {
            _applying = false;
        }
    }

    private void Request((int Index, string Name, Action<Scene> Build) entry)
    {
        _pending = entry;
        if (_engine.InFrame) return;
        ApplyPending();
        _engine.Lifecycle.CompactIfNeeded();
    }

    private void Replace((int Index, string Name, Action<Scene> Build) entry)
    {
        foreach (var scene in _loaded.ToArray()) UnloadScene(scene);
        var next = new Scene(_engine, entry.Name, entry.Index);
        _loaded.Add(next);
        ActiveScene = next;
        using var scope = _engine.Context.Enter();
        _engine.Lifecycle.BeginBuild();
        try
        {
            entry.Build(next);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Scene '{entry.Name}' failed while building: {e.Message}", e);
        }
        finally
        {
            _engine.Lifecycle.EndBuild();
        }
    }

    private void UnloadScene(Scene scene)
    {
        foreach (var o in _engine.Objects.ToArray())
        {
            if (o.Scene == scene && o.Transform.Parent is null && !o.IsDestroyed) _engine.Lifecycle.DestroyNow(o);
        }
        scene.IsLoaded = false;
        _loaded.Remove(scene);
    }
}
