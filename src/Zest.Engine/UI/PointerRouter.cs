/*
 * Keeps one pooled Press per finger that is down on an element, from Begin to Release, and turns
 * the frame's input into hook calls made through Send. RouteInput runs touches first, then
 * releases presses whose finger is gone, then hover, then typing. Hover relies on the press list
 * already being current, because press and hover share the Enter and Exit hooks and must not both
 * send them to one element. Focus changes go through SetFocus, whether they come from a tap, a key
 * or code. Event objects are reused, so a handler must copy any value it wants to keep.
 */
using System.Numerics;
using Zest.Engine.Input;

namespace Zest.Engine.UI;

/// <summary>
/// Routes each frame's touches, the hovering mouse and typing to the interface laid out by <see cref="UiLayout"/>.
/// The element a finger pressed gets pointer down, drags while the finger moves, pointer up when that finger lifts
/// (wherever it is by then) and a click when it lifts over the same element. Hooks reach every enabled component on
/// the element's object.
/// </summary>
internal sealed class PointerRouter
{
    private readonly Engine _engine;
    private readonly UiLayout _layout;
    private readonly List<Press> _presses = new();
    private readonly Stack<Press> _pressPool = new();
    private readonly PointerEventData _codeEvent = new();
    private readonly PointerEventData _hoverEvent = new() { PointerId = UiSystem.HoverPointerId };

    public PointerRouter(Engine engine, UiLayout layout)
    {
        _engine = engine;
        _layout = layout;
    }

    public GameObject? Hovered { get; private set; }

    public InputField? FocusedField { get; private set; }

    public int PressCount => _presses.Count;

    /// <summary>
    /// Sends Down, Up and Click straight to the element, with no hit test and no entry in the press
    /// list, so focus and hover stay as they were. Up has to follow Down: a Selectable adds id -1
    /// to its pressing fingers on Down and removes it on Up. An element without a UiRect reports
    /// position (0, 0).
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

    public void SetFocus(InputField? field)
    {
        // A field that can't take input counts as no field, so asking to focus it still ends the
        // current edit.
        if (field is not null && !field.IsInteractable) field = null;
        if (FocusedField == field) return;
        var previous = FocusedField;
        // Stored before the callbacks run, so an OnEndEdit handler of the previous field already
        // sees the new focus here.
        FocusedField = field;
        previous?.SetFocused(false);
        field?.SetFocused(true);
    }

    /// <summary>Pointer events for this frame's touches, then hover, then typing into the focused field.</summary>
    public void RouteInput()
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

        var target = _layout.HitTestThisFrame(touch.Position);
        var field = target?.GetComponent<InputField>();
        // Runs before the null check so that a tap on empty space, or on an element without a
        // usable field, ends the current edit.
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
        // An element under the mouse already had its Enter from RouteHover.
        if (target != Hovered) Send(target, press.Event, PointerHook.Enter);
        Send(target, press.Event, PointerHook.Down);
    }

    private void Drag(in Touch touch)
    {
        var index = FindPress(touch.FingerId);
        if (index < 0) return;
        var press = _presses[index];
        press.SeenFrame = _engine.Time.FrameCount;
        // Must be computed before Position is overwritten: a move from (100, 50) to (110, 50)
        // gives a delta of (10, 0).
        press.Event.Delta = touch.Position - press.Event.Position;
        press.Event.Position = touch.Position;
        // The press stays listed until its finger lifts or vanishes; only the hooks are skipped.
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
        // Removed before any hook runs, so handlers and IsPressedBy no longer count this press.
        _presses.RemoveAt(index);
        var target = press.Target;
        press.Event.Delta = position - press.Event.Position;
        press.Event.Position = position;
        if (!target.IsDestroyed)
        {
            Send(target, press.Event, PointerHook.Up);
            if (click && _layout.HitTestThisFrame(position) == target) Send(target, press.Event, PointerHook.Click);
            // While the mouse is still over the target, its Exit is left to RouteHover.
            if (target != Hovered) Send(target, press.Event, PointerHook.Exit);
        }
        // Drops the references so the pool doesn't keep a dead object reachable; pushing last
        // keeps the press from being reused while its hooks run.
        press.Target = null!;
        press.Event.PressTarget = null;
        _pressPool.Push(press);
    }

    // A source that stops reporting a finger without ending it (device switch, lost focus) must not leave a control held.
    private void ReleaseVanishedFingers(IReadOnlyList<Touch> touches)
    {
        var frame = _engine.Time.FrameCount;
        // Runs backwards because Release removes the entry at i.
        for (var i = _presses.Count - 1; i >= 0; i--)
        {
            var press = _presses[i];
            if (press.SeenFrame == frame) continue;
            var reported = false;
            // Begin and Drag stamp SeenFrame, but a finger resting still may reach neither, so the
            // touch list decides. Pressed in frame 10 and listed unmoved in 11, it is stamped 11;
            // missing from the list in 12, it is released where it last was, without a click.
            for (var t = 0; t < touches.Count && !reported; t++) reported = touches[t].FingerId == press.FingerId;
            if (reported) press.SeenFrame = frame;
            else Release(i, press.Event.Position, click: false);
        }
    }

    // The mouse hovering over elements: exit from the one it left, enter into the one it reached.
    private void RouteHover(InputState input)
    {
        // Stays null when there is no pointer position, which makes the hovered element get its
        // Exit.
        GameObject? now = null;
        if (input.PointerPosition is { } at)
        {
            now = _layout.HitTestThisFrame(at);
            _hoverEvent.Delta = at - _hoverEvent.Position;
            _hoverEvent.Position = at;
        }
        if (Hovered is { IsDestroyed: true }) Hovered = null;
        if (now == Hovered) return;
        var left = Hovered;
        Hovered = now;
        // A pressed element keeps its Enter until release. Press A and slide the mouse to B: A's
        // Exit is withheld here, and Release sends it later because A is no longer Hovered.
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
        // Text goes in before the keys are checked, so characters typed in the same frame as Enter
        // are part of what OnEndEdit reports. Escape also keeps the text.
        if (input.TypedText.Length > 0) field.Type(input.TypedText);
        if (input.GetKeyDown(Key.Backspace)) field.Backspace();
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) SetFocus(null);
    }

    private void Send(GameObject target, PointerEventData data, PointerHook hook)
    {
        var components = target.Components;
        // Components a handler adds during the loop don't get this event; the second bound guards
        // against the list shrinking.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            // Checked just before each call, so a handler can disable later components. One
            // disabled during a press gets no Up, and must drop its finger in OnDisabled as
            // Selectable and Joystick do.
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
                // Caught per component, so one failing handler stops neither the other components
                // nor the router's own bookkeeping.
                _engine.Lifecycle.LogFailure(c, "pointer " + hook.ToString().ToLowerInvariant(), e);
            }
        }
    }

    /// <summary>
    /// Returns -1 when the finger pressed no element. Begin ends an earlier press of the same id,
    /// so the first match is enough.
    /// </summary>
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
        /// <summary>
        /// Null only while the press lies in the pool.
        /// </summary>
        public GameObject Target = null!;
        public long SeenFrame;
        /// <summary>
        /// One per press, so fingers held at the same time keep separate positions and deltas.
        /// </summary>
        public readonly PointerEventData Event = new();
    }
}
