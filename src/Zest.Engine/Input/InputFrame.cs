using System.Numerics;

namespace Zest.Engine.Input;

/// <summary>What the input sources report for one frame; <see cref="InputState"/> turns it into the frame's input.</summary>
public sealed class InputFrame
{
    private readonly bool[] _held = new bool[KeyNames.Count];
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _text = new();

    internal IReadOnlyList<Touch> Touches => _touches;

    internal Vector2 PointerMotion { get; private set; }

    internal Vector2 Stick { get; private set; }

    internal bool PointerButtonDown { get; private set; }

    internal System.Numerics.Vector2? PointerPosition { get; private set; }

    internal System.Text.StringBuilder Text => _text;

    internal bool IsHeld(Key key) => _held[(int)key];

    /// <summary>Reports a finger. A second report of the same finger in one frame is ignored.</summary>
    public void AddTouch(in Touch touch)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId == touch.FingerId) return;
        }
        _touches.Add(touch);
    }

    /// <summary>Reports a key as held down in this frame.</summary>
    public void HoldKey(Key key)
    {
        if (key != Key.None && (uint)key < (uint)_held.Length) _held[(int)key] = true;
    }

    /// <summary>Adds pointer motion in pixels (x right, y up).</summary>
    public void AddPointerMotion(Vector2 pixels)
    {
        if (float.IsFinite(pixels.X) && float.IsFinite(pixels.Y)) PointerMotion += pixels;
    }

    /// <summary>Where a hovering pointer (the mouse) is, in screen pixels from the bottom left; not reported by touch screens.</summary>
    public void SetPointerPosition(Vector2 position)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y)) PointerPosition = position;
    }

    /// <summary>A mouse button went down this frame (counts as "any key down").</summary>
    public void ReportButtonDown() => PointerButtonDown = true;

    /// <summary>Characters typed this frame, for the focused text field. '\b' erases the character before it (a repeated Backspace); other control characters are dropped.</summary>
    public void AddText(char c)
    {
        if (c == '\b' || !char.IsControl(c)) _text.Append(c);
    }

    /// <summary>Deflects every on-screen joystick that no finger holds; several sources add up, clamped to [-1, 1].</summary>
    public void AddStick(Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
        Stick = Vector2.Clamp(Stick + value, -Vector2.One, Vector2.One);
    }

    internal void Clear()
    {
        Array.Clear(_held);
        _touches.Clear();
        _text.Clear();
        PointerMotion = Vector2.Zero;
        Stick = Vector2.Zero;
        PointerButtonDown = false;
        PointerPosition = null;
    }
}
