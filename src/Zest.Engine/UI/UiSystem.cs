using System.Numerics;
using Zest.Engine.Input;

namespace Zest.Engine.UI;

/// <summary>
/// The on-screen interface of one engine: keeps the enabled canvases, lays out their elements each frame and
/// routes each touch to the topmost shown element under it. The element a finger pressed gets pointer down,
/// drags while the finger moves, pointer up when that finger lifts (wherever it is by then) and a click when it
/// lifts over the same element. Hooks reach every enabled component on the element's object.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiElement> _elements = new();
    private readonly List<Press> _presses = new();
    private readonly Stack<Press> _pressPool = new();
    private readonly PointerEventData _codeEvent = new();
    private readonly PointerEventData _hoverEvent = new() { PointerId = HoverPointerId };
    private GameObject? _hovered;
    private long _laidOutFrame = -1;
    private bool _canvasOrderDirty;

    /// <summary>Pointer id of the hovering mouse in enter and exit events.</summary>
    public const int HoverPointerId = -2;

    public UiSystem(Engine engine) => _engine = engine;

    /// <summary>The element the mouse is over, or null.</summary>
    public GameObject? Hovered => _hovered;

    /// <summary>The text field that typing goes into, or null.</summary>
    public InputField? FocusedField { get; private set; }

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

    /// <summary>Fingers that are down on an element now.</summary>
    public int PressCount => _presses.Count;

    /// <summary>Lays the shown elements of every enabled canvas out for the current screen. The front end calls it before drawing.</summary>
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

    /// <summary>The topmost shown element that catches touches at <paramref name="screenPoint"/> (pixels from the bottom left), or null.</summary>
    public GameObject? HitTest(Vector2 screenPoint)
    {
        LayOut();
        return HitTestLaidOut(screenPoint);
    }

    // Routing lays the canvases out at most once per frame, at the first touch that needs a hit test.
    private GameObject? HitTestThisFrame(Vector2 screenPoint)
    {
        if (_laidOutFrame != _engine.Time.FrameCount) LayOut();
        return HitTestLaidOut(screenPoint);
    }

    private GameObject? HitTestLaidOut(Vector2 screenPoint)
    {
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (e.CatchesTouches && e.ScreenRect.Contains(screenPoint)) return e.Object;
        }
        return null;
    }

    /// <summary>Where an element is on the screen now, or null when it is not a shown element of an enabled canvas.</summary>
    public ScreenRect? ScreenRectOf(GameObject element)
    {
        LayOut();
        foreach (var e in _elements)
        {
            if (e.Object == element) return e.ScreenRect;
        }
        return null;
    }

    /// <summary>
    /// A press and release made by code on <paramref name="element"/>: pointer down, up and click reach its
    /// components as if a finger tapped its centre (finger id -1).
    /// </summary>
    public void ClickByCode(GameObject element)
    {
        if (element.IsDestroyed || !element.ActiveInHierarchy) return;
        var rect = element.GetComponent<UiRect>();
        var centre = rect is null ? Vector2.Zero : rect.GetScreenRect().Center;
        _codeEvent.PointerId = -1;
        _codeEvent.Position = centre;
        _codeEvent.PressPosition = centre;
        _codeEvent.Delta = Vector2.Zero;
        _codeEvent.PressTarget = element;
        Send(element, _codeEvent, PointerHook.Down);
        Send(element, _codeEvent, PointerHook.Up);
        Send(element, _codeEvent, PointerHook.Click);
    }

    /// <summary>Moves typing focus to <paramref name="field"/> (null: no field); the field that loses it ends its edit.</summary>
    public void SetFocus(InputField? field)
    {
        if (field is not null && !field.IsInteractable) field = null;
        if (FocusedField == field) return;
        var previous = FocusedField;
        FocusedField = field;
        previous?.SetFocused(false);
        field?.SetFocused(true);
    }

    /// <summary>
    /// The first shown, interactable button whose label text or object name is <paramref name="labelOrName"/>,
    /// topmost first; null when none is.
    /// </summary>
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

    /// <summary>The first shown text field whose object name or placeholder is <paramref name="nameOrPlaceholder"/>, or null.</summary>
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

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        _canvasOrderDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            if (_elements[i].Canvas == canvas) _elements.RemoveAt(i);
        }
    }

    internal void SortOrderChanged() => _canvasOrderDirty = true;

    /// <summary>Step 1 of the frame: pointer events for this frame's touches, then typing into the focused field.</summary>
    internal void RouteInput()
    {
        var input = _engine.Input;
        var touches = input.Touches;

        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            switch (touch.Phase)
            {
                case TouchPhase.Began: Begin(touch); break;
                case TouchPhase.Moved: Drag(touch); break;
                case TouchPhase.Ended: End(touch, click: true); break;
                case TouchPhase.Canceled: End(touch, click: false); break;
            }
        }
        ReleaseVanishedFingers(touches);
        RouteHover(input);
        RouteTyping(input);
    }

    private void Begin(in Touch touch)
    {
        // A finger reported down again without lifting: its earlier press ends first, without a click.
        var earlier = FindPress(touch.FingerId);
        if (earlier >= 0) Release(earlier, touch.Position, click: false);

        var target = HitTestThisFrame(touch.Position);
        var field = target?.GetComponent<InputField>();
        SetFocus(field is { IsInteractable: true } ? field : null);
        if (target is null) return;

        var press = _pressPool.Count > 0 ? _pressPool.Pop() : new Press();
        press.FingerId = touch.FingerId;
        press.Target = target;
        press.Event.PointerId = touch.FingerId;
        press.Event.Position = touch.Position;
        press.Event.PressPosition = touch.Position;
        press.Event.Delta = Vector2.Zero;
        press.Event.PressTarget = target;
        press.SeenFrame = _engine.Time.FrameCount;
        _presses.Add(press);
        if (target != _hovered) Send(target, press.Event, PointerHook.Enter);
        Send(target, press.Event, PointerHook.Down);
    }

    private void Drag(in Touch touch)
    {
        var index = FindPress(touch.FingerId);
        if (index < 0) return;
        var press = _presses[index];
        press.SeenFrame = _engine.Time.FrameCount;
        press.Event.Delta = touch.Position - press.Event.Position;
        press.Event.Position = touch.Position;
        if (press.Target.IsDestroyed) return;
        Send(press.Target, press.Event, PointerHook.Drag);
    }

    private void End(in Touch touch, bool click)
    {
        var index = FindPress(touch.FingerId);
        if (index >= 0) Release(index, touch.Position, click);
    }

    private void Release(int index, Vector2 position, bool click)
    {
        var press = _presses[index];
        _presses.RemoveAt(index);
        var target = press.Target;
        press.Event.Delta = position - press.Event.Position;
        press.Event.Position = position;
        if (!target.IsDestroyed)
        {
            Send(target, press.Event, PointerHook.Up);
            if (click && HitTestThisFrame(position) == target) Send(target, press.Event, PointerHook.Click);
            if (target != _hovered) Send(target, press.Event, PointerHook.Exit);
        }
        press.Target = null!;
        press.Event.PressTarget = null;
        _pressPool.Push(press);
    }

    // A source that stops reporting a finger without ending it (device switch, lost focus) must not leave a control held.
    private void ReleaseVanishedFingers(IReadOnlyList<Touch> touches)
    {
        var frame = _engine.Time.FrameCount;
        for (var i = _presses.Count - 1; i >= 0; i--)
        {
            var press = _presses[i];
            if (press.SeenFrame == frame) continue;
            var reported = false;
            for (var t = 0; t < touches.Count && !reported; t++) reported = touches[t].FingerId == press.FingerId;
            if (reported) press.SeenFrame = frame;
            else Release(i, press.Event.Position, click: false);
        }
    }

    // The mouse hovering over elements: exit from the one it left, enter into the one it reached.
    private void RouteHover(InputState input)
    {
        GameObject? now = null;
        if (input.PointerPosition is { } at)
        {
            now = HitTestThisFrame(at);
            _hoverEvent.Delta = at - _hoverEvent.Position;
            _hoverEvent.Position = at;
        }
        if (_hovered is { IsDestroyed: true }) _hovered = null;
        if (now == _hovered) return;
        var left = _hovered;
        _hovered = now;
        if (left is not null && !IsPressedBy(left)) Send(left, _hoverEvent, PointerHook.Exit);
        if (now is not null && !IsPressedBy(now)) Send(now, _hoverEvent, PointerHook.Enter);
    }

    private bool IsPressedBy(GameObject target)
    {
        foreach (var press in _presses)
        {
            if (press.Target == target) return true;
        }
        return false;
    }

    private void RouteTyping(InputState input)
    {
        var field = FocusedField;
        if (field is null) return;
        if (!field.IsInteractable)
        {
            SetFocus(null);
            return;
        }
        if (input.TypedText.Length > 0) field.Type(input.TypedText);
        if (input.GetKeyDown(Key.Backspace)) field.Backspace();
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) SetFocus(null);
    }

    private void Send(GameObject target, PointerEventData data, PointerHook hook)
    {
        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case PointerHook.Down: c.OnPointerDown(data); break;
                    case PointerHook.Up: c.OnPointerUp(data); break;
                    case PointerHook.Click: c.OnPointerClick(data); break;
                    case PointerHook.Drag:
                        if (c is IDragHandler drag) drag.OnDrag(data);
                        break;
                    case PointerHook.Enter:
                        if (c is IPointerEnterHandler enter) enter.OnPointerEnter(data);
                        break;
                    case PointerHook.Exit:
                        if (c is IPointerExitHandler exit) exit.OnPointerExit(data);
                        break;
                }
            }
            catch (Exception e)
            {
                _engine.Lifecycle.LogFailure(c, "pointer " + hook.ToString().ToLowerInvariant(), e);
            }
        }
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

    private int FindPress(int fingerId)
    {
        for (var i = 0; i < _presses.Count; i++)
        {
            if (_presses[i].FingerId == fingerId) return i;
        }
        return -1;
    }

    private enum PointerHook { Down, Up, Click, Drag, Enter, Exit }

    private sealed class Press
    {
        public int FingerId;
        public GameObject Target = null!;
        public long SeenFrame;
        public readonly PointerEventData Event = new();
    }
}
