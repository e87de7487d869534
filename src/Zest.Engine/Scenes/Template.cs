namespace Zest.Engine;

/// <summary>
/// An authored object cloned into a scene at run time. The builder fills the root object
/// (children, components, fields); every clone runs it anew, so internal references are its own.
/// </summary>
public sealed class Template
{
    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    public Action<GameObject> Build { get; }

    public override string ToString() => $"Template {Name}";
}
