using System.Numerics;

namespace Zest.Engine.Input;

/// <summary>
/// Input played by tests and the developer console. Always present and merged into every frame after the
/// device source. A finger put down reports Began in the next frame, then Moved or Stationary each frame,
/// and Ended in the frame after it is lifted; a pressed key is held for exactly one frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Log _log;
    private readonly List<Finger> _fingers = new();
    private readonly List<Key> _pressed = new();
    private readonly HashSet<Key> _held = new();
    private readonly System.Text.StringBuilder _text = new();
    private Vector2 _pointerMotion;

    internal ScriptedInput(Log log) => _log = log;

    /// <summary>The stick deflection that stays until set again; (0, 0) releases it.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>Fingers this script holds down (or has just lifted and not yet reported).</summary>
    public int FingerCount => _fingers.Count;

    public void TouchDown(int fingerId, float x, float y)
    {
        if (!ValidPosition(x, y, "touch down")) return;
        if (fingerId < 0)
        {
            _log.Warning($"Scripted touch down ignored: finger id {fingerId} is negative.");
            return;
        }
        if (Find(fingerId) is not null)
        {
            _log.Warning($"Scripted touch down ignored: finger {fingerId} is already down.");
            return;
        }
        _fingers.Add(new Finger(fingerId, new Vector2(x, y)));
    }

    public void TouchMove(int fingerId, float x, float y)
    {
        if (!ValidPosition(x, y, "touch move")) return;
        var finger = Live(fingerId, "touch move");
        if (finger is not null) finger.Position = new Vector2(x, y);
    }

    public void TouchUp(int fingerId, float x, float y)
    {
        if (!ValidPosition(x, y, "touch up")) return;
        var finger = Live(fingerId, "touch up");
        if (finger is null) return;
        finger.Position = new Vector2(x, y);
        finger.Ending = TouchPhase.Ended;
    }

    /// <summary>Lifts the finger as cancelled (no click on what it pressed).</summary>
    public void TouchCancel(int fingerId)
    {
        var finger = Live(fingerId, "touch cancel");
        if (finger is not null) finger.Ending = TouchPhase.Canceled;
    }

    /// <summary>A press and release at one point over two frames: down now, up one frame later.</summary>
    public void Tap(int fingerId, float x, float y)
    {
        TouchDown(fingerId, x, y);
        var finger = Find(fingerId);
        if (finger is not null && finger.IsNew) finger.Ending = TouchPhase.Ended;
    }

    /// <summary>Holds <paramref name="key"/> for the next frame only.</summary>
    public void PressKey(Key key)
    {
        if (key != Key.None) _pressed.Add(key);
    }

    /// <summary>Presses a key by name; false (and a warning) for an unknown name.</summary>
    public bool PressKey(string name)
    {
        if (!KeyNames.TryParse(name, out var key))
        {
            _log.Warning($"Unknown key '{name}'.");
            return false;
        }
        PressKey(key);
        return true;
    }

    /// <summary>Holds a key until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key)
    {
        if (key != Key.None) _held.Add(key);
    }

    public void ReleaseKey(Key key) => _held.Remove(key);

    /// <summary>Types text into the focused field over the next frame.</summary>
    public void TypeText(string text) => _text.Append(text);

    /// <summary>Deflects every on-screen joystick that no finger holds, until set again. Values are clamped to [-1, 1].</summary>
    public void SetStick(float horizontal, float vertical)
    {
        if (!float.IsFinite(horizontal) || !float.IsFinite(vertical))
        {
            _log.Warning("Scripted stick ignored: value is not a number.");
            return;
        }
        Stick = new Vector2(Math.Clamp(horizontal, -1f, 1f), Math.Clamp(vertical, -1f, 1f));
    }

    /// <summary>Pointer motion (pixels) reported in the next frame, read by the "Mouse X"/"Mouse Y" axes.</summary>
    public void MovePointer(float dx, float dy)
    {
        if (float.IsFinite(dx) && float.IsFinite(dy)) _pointerMotion += new Vector2(dx, dy);
    }

    /// <summary>Lifts every finger, releases every key and the stick.</summary>
    public void Reset()
    {
        foreach (var f in _fingers)
        {
            if (!f.IsNew) f.Ending ??= TouchPhase.Canceled;
        }
        _fingers.RemoveAll(static f => f.IsNew);
        _pressed.Clear();
        _held.Clear();
        _text.Clear();
        Stick = Vector2.Zero;
    }

    public void Gather(InputFrame frame)
    {
        for (var i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            if (f.IsNew)
            {
                frame.AddTouch(new Touch(f.Id, TouchPhase.Began, f.DownPosition, Vector2.Zero));
                f.Reported = f.DownPosition;
                f.IsNew = false;
                continue;
            }
            var delta = f.Position - f.Reported;
            if (f.Ending is { } ending)
            {
                frame.AddTouch(new Touch(f.Id, ending, f.Position, delta));
                _fingers.RemoveAt(i--);
                continue;
            }
            frame.AddTouch(new Touch(f.Id, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, f.Position, delta));
            f.Reported = f.Position;
        }
        foreach (var key in _pressed) frame.HoldKey(key);
        if (_pressed.Count > 0) _pressed.Clear();
        foreach (var key in _held) frame.HoldKey(key);
        for (var i = 0; i < _text.Length; i++) frame.AddText(_text[i]);
        _text.Clear();
        frame.AddPointerMotion(_pointerMotion);
        _pointerMotion = Vector2.Zero;
        if (Stick != Vector2.Zero) frame.AddStick(Stick);
    }

    private Finger? Find(int id)
    {
        foreach (var f in _fingers)
        {
            if (f.Id == id) return f;
        }
        return null;
    }

    private Finger? Live(int id, string what)
    {
        var finger = Find(id);
        if (finger is null || finger.Ending is not null)
        {
            _log.Warning($"Scripted {what} ignored: finger {id} is not down.");
            return null;
        }
        return finger;
    }

    private bool ValidPosition(float x, float y, string what)
    {
        if (float.IsFinite(x) && float.IsFinite(y)) return true;
        _log.Warning($"Scripted {what} ignored: position is not a number.");
        return false;
    }

    private sealed class Finger(int id, Vector2 position)
    {
        public int Id { get; } = id;
        public Vector2 DownPosition { get; } = position;
        public Vector2 Position { get; set; } = position;
        public Vector2 Reported { get; set; } = position;
        public bool IsNew { get; set; } = true;
        public TouchPhase? Ending { get; set; }
    }
}
