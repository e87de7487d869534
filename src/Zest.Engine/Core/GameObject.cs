/*
 * Holds one scene object's identity, its component list and its active state, and answers
 * component searches over itself, its descendants or its ancestors. Adding a component goes
 * through the engine's Lifecycle, while AttachComponent and DetachComponent only edit the list.
 * The effective active state is cached rather than computed on read, so SetActive and
 * OnParentChanged both end in RefreshActiveInHierarchy, which reports a change to Lifecycle and
 * then carries it down the tree.
 */
namespace Zest.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a transform and components.
/// Created through <see cref="Engine.CreateObject"/> (or a scene or template builder) and removed with <see cref="Engine.Destroy"/>.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>
    /// The effective flag can start as true because the own flag does and no parent is set yet.
    /// Construction alone does not register the object; Engine.CreateObjectInScene does that next.
    /// </summary>
    internal GameObject(Engine engine, string name, Scene scene)
    {
        Engine = engine;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics and camera layer, 0 to 31. Layer 2 is ignored by default ray casts.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    /// <summary>This object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destruction was requested and happens at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)Engine.Lifecycle.Add(this, new T());

    public Component AddComponent(Component component) => Engine.Lifecycle.Add(this, component);

    /// <summary>
    /// T is any class type rather than a Component, so an interface can be searched for too. The
    /// earliest attached match that is not destroyed wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark only quiets the compiler: component is null whenever the result
        // is false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since nothing below it can be
        // effectively active.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            // Depth first: the first child's whole subtree is searched before the second child.
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state on the way up.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Activates or deactivates this object; children follow through their effective state.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Creates a child object at the parent's origin.</summary>
    public GameObject CreateChild(string name) => Engine.CreateObject(name, Transform);

    public override string ToString() => Name;

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        // Only a parent in another scene moves the subtree; an object detached to the root keeps
        // its current scene.
        if (parent is not null && parent.GameObject.Scene != Scene) MoveToScene(parent.GameObject.Scene);
        Engine.Lifecycle.RootsChanged(this);
        RefreshActiveInHierarchy();
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.MoveToScene(scene);
    }

    internal void AttachComponent(Component component) => _components.Add(component);

    internal void DetachComponent(Component component) => _components.Remove(component);

    private void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        // With an inactive parent, SetActive(true) sets the own flag but this stays false, so the
        // next line returns without a notice.
        var effective = _activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (effective == ActiveInHierarchy) return;
        // Must be stored before the recursion, because each child reads its parent's cached value.
        ActiveInHierarchy = effective;
        Engine.Lifecycle.ActiveChanged(this, effective);
        // Walks a copy, so the loop survives a change to the child list during the nested calls.
        foreach (var child in Transform.Children.ToArray()) child.GameObject.RefreshActiveInHierarchy();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Checked again at each level, so an inactive child drops only its own branch.
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }
}
