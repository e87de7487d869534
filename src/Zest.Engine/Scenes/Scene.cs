namespace Zest.Engine;

/// <summary>A loaded scene: its name, build index and the objects that belong to it.</summary>
public sealed class Scene
{
    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>The registered build index, or -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Creates a root object in this scene.</summary>
    public GameObject CreateObject(string name) => Engine.CreateObjectInScene(name, this);

    public IEnumerable<GameObject> RootObjects =>
        Engine.Objects.Where(o => o.Scene == this && o.Transform.Parent is null && !o.IsDestroyed);

    public override string ToString() => $"{Name} ({BuildIndex})";
}
