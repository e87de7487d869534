using System.Numerics;

namespace Zest.Engine.Input;

/// <summary>
/// Makes the left mouse button finger 0 on devices without touches: began when it goes down, moved or
/// stationary each frame it is held, ended when it goes up, cancelled when the window loses focus. Window
/// positions (pixels from the top left) become screen positions from the bottom left.
/// </summary>
public sealed class MouseTouchMapper
{
    public const int MouseFingerId = 0;

    private readonly TouchTracker _tracker = new();
    private readonly (int Id, Vector2 Position)[] _one = new (int, Vector2)[1];

    public bool IsDown => _tracker.Count > 0;

    /// <summary>Reports this frame's mouse: whether the left button is held and where the pointer is in window pixels.</summary>
    public void Update(bool leftButtonHeld, Vector2 windowPosition, int windowHeight, InputFrame frame)
    {
        var position = new Vector2(windowPosition.X, windowHeight - windowPosition.Y);
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) position = Vector2.Zero;
        if (leftButtonHeld)
        {
            _one[0] = (MouseFingerId, position);
            _tracker.Update(_one, frame);
        }
        else
        {
            _tracker.Update(ReadOnlySpan<(int, Vector2)>.Empty, frame);
        }
    }

    /// <summary>Ends a held button as cancelled (focus lost, touches took over).</summary>
    public void Cancel(InputFrame frame) => _tracker.CancelAll(frame);
}
