using System.Numerics;

namespace Zest.Engine.Input;

/// <summary>
/// Turns the fingers a device reports as down each frame (id and position, no phases) into touches with
/// phases: a new finger began, a finger that changed position moved, one that did not is stationary, one
/// that is gone ended. The desktop feeds it the mouse (finger 0 while the left button is held) or real touches.
/// </summary>
public sealed class TouchTracker
{
    private readonly List<(int Id, Vector2 Position)> _down = new();
    private readonly List<(int Id, Vector2 Position)> _next = new();

    /// <summary>Fingers currently down.</summary>
    public int Count => _down.Count;

    /// <summary>Reports the fingers down now; writes one touch per finger that is, or just stopped being, down.</summary>
    public void Update(ReadOnlySpan<(int Id, Vector2 Position)> fingers, InputFrame frame)
    {
        _next.Clear();
        foreach (var (id, position) in fingers)
        {
            if (IndexOf(_next, id) >= 0) continue;
            var previous = IndexOf(_down, id);
            if (previous < 0)
            {
                frame.AddTouch(new Touch(id, TouchPhase.Began, position, Vector2.Zero));
            }
            else
            {
                var delta = position - _down[previous].Position;
                var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                frame.AddTouch(new Touch(id, phase, position, delta));
            }
            _next.Add((id, position));
        }
        foreach (var (id, position) in _down)
        {
            if (IndexOf(_next, id) < 0) frame.AddTouch(new Touch(id, TouchPhase.Ended, position, Vector2.Zero));
        }
        _down.Clear();
        _down.AddRange(_next);
    }

    /// <summary>Cancels every finger down (the window lost focus, the device switched from mouse to touch).</summary>
    public void CancelAll(InputFrame frame)
    {
        foreach (var (id, position) in _down) frame.AddTouch(new Touch(id, TouchPhase.Canceled, position, Vector2.Zero));
        _down.Clear();
    }

    private static int IndexOf(List<(int Id, Vector2 Position)> list, int id)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Id == id) return i;
        }
        return -1;
    }
}
