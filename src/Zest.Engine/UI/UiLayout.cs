using System.Numerics;

namespace Zest.Engine.UI;

/// <summary>
/// Where the interface is on the screen: the enabled canvases in sort order, their shown elements laid out for the
/// current screen, and what lies under a point. Knows nothing of fingers.
/// </summary>
internal sealed class UiLayout
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiElement> _elements = new();
    private long _laidOutFrame = -1;
    private bool _canvasOrderDirty;

    public UiLayout(Engine engine) => _engine = engine;

    /// <summary>Enabled canvases, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>Shown elements in drawing order as laid out by the last <see cref="LayOut"/>.</summary>
    public IReadOnlyList<UiElement> Elements => _elements;

    public IReadOnlyList<UiElement> LayOut()
    {
        SortCanvases();
        _elements.Clear();
        var scale = Canvas.ScaleFor(_engine.Screen.Width, _engine.Screen.Height);
        var screen = new ScreenRect(0f, 0f, _engine.Screen.Width, _engine.Screen.Height);
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            Collect(canvas, canvas.GameObject, screen, scale, isCanvasRoot: true);
        }
        _laidOutFrame = _engine.Time.FrameCount;
        return _elements;
    }

    public GameObject? HitTest(Vector2 screenPoint)
    {
        LayOut();
        return HitTestLaidOut(screenPoint);
    }

    /// <summary>A hit test that lays the canvases out at most once per frame, for routing many touches in one frame.</summary>
    public GameObject? HitTestThisFrame(Vector2 screenPoint)
    {
        if (_laidOutFrame != _engine.Time.FrameCount) LayOut();
        return HitTestLaidOut(screenPoint);
    }

    public ScreenRect? ScreenRectOf(GameObject element)
    {
        LayOut();
        foreach (var e in _elements)
        {
            if (e.Object == element) return e.ScreenRect;
        }
        return null;
    }

    public Button? FindButton(string labelOrName)
    {
        LayOut();
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var button = _elements[i].Object.GetComponent<Button>();
            if (button is null || !button.IsInteractable) continue;
            if (button.GameObject.Name == labelOrName || button.Label?.Text == labelOrName) return button;
        }
        return null;
    }

    public InputField? FindInputField(string nameOrPlaceholder)
    {
        LayOut();
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var field = _elements[i].Object.GetComponent<InputField>();
            if (field is null || !field.IsActiveAndEnabled) continue;
            if (field.GameObject.Name == nameOrPlaceholder || field.Placeholder == nameOrPlaceholder) return field;
        }
        return null;
    }

    public void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        _canvasOrderDirty = true;
    }

    public void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            if (_elements[i].Canvas == canvas) _elements.RemoveAt(i);
        }
    }

    public void SortOrderChanged() => _canvasOrderDirty = true;

    private GameObject? HitTestLaidOut(Vector2 screenPoint)
    {
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (e.CatchesTouches && e.ScreenRect.Contains(screenPoint)) return e.Object;
        }
        return null;
    }

    private void Collect(Canvas canvas, GameObject node, in ScreenRect parentRect, float scale, bool isCanvasRoot)
    {
        var rect = isCanvasRoot ? null : node.GetComponent<UiRect>();
        var here = parentRect;
        if (rect is not null)
        {
            here = rect.Resolve(parentRect, scale);
            _elements.Add(new UiElement(node, rect, here, canvas, CatchesTouches(node)));
        }
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy || child.IsDestroyed) continue;
            // A nested canvas is laid out on its own, in its own sort order.
            if (child.GetComponent<Canvas>() is { } nested && nested.IsActiveAndEnabled) continue;
            Collect(canvas, child, here, scale, isCanvasRoot: false);
        }
    }

    // A shown graphic marked as a touch target catches touches; so does a control with no graphic of its own.
    private static bool CatchesTouches(GameObject node)
    {
        var components = node.Components;
        var hasControl = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget) return true;
            if ((c is Selectable || c is Joystick) && c.IsActiveAndEnabled) hasControl = true;
        }
        if (!hasControl) return false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic) return false;
        }
        return true;
    }

    private void SortCanvases()
    {
        if (!_canvasOrderDirty) return;
        _canvasOrderDirty = false;
        // Insertion sort: stable (equal orders keep their enabling order) and allocation-free.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }
}
