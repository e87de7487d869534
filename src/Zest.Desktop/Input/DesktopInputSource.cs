namespace Zest.Desktop.Input;

using System.Numerics;
using Raylib_cs;
using Zest.Engine;
using Zest.Engine.Input;

/// <summary>
/// The window's devices as the engine's input. Raylib's desktop backend reports the left mouse button as touch
/// point 0, so one point is read as the mouse (finger 0, with all five phases); two or more points come from a
/// real touch screen and are reported by their own ids. Keys are keys; W, A, S, D (and the arrows) also deflect
/// the on-screen joystick, except while a text field or the console has the keyboard.
/// </summary>
internal sealed class DesktopInputSource : IInputSource
{
    private const int MaximumTouchPoints = 10;

    private readonly Engine _engine;
    private readonly Func<bool> _consoleOpen;
    private readonly MouseTouchMapper _mouse = new();
    private readonly TouchTracker _touches = new();
    private readonly (int Id, Vector2 Position)[] _points = new (int, Vector2)[MaximumTouchPoints];
    private bool _touchScreen;
    private bool _hadFocus = true;
    private bool _cursorCaptured;

    public DesktopInputSource(Engine engine, Func<bool> consoleOpen)
    {
        _engine = engine;
        _consoleOpen = consoleOpen;
    }

    public void Gather(InputFrame frame)
    {
        var height = Raylib.GetScreenHeight();
        var focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            if (_hadFocus)
            {
                _mouse.Cancel(frame);
                _touches.CancelAll(frame);
            }
            _hadFocus = false;
            return;
        }
        _hadFocus = true;

        CaptureCursor(frame);
        if (_cursorCaptured) GatherMouseButtons(frame);
        else GatherTouches(frame, height);
        var delta = Raylib.GetMouseDelta();
        frame.AddPointerMotion(new Vector2(delta.X, -delta.Y));
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Right)) frame.ReportButtonDown();
        // The free mouse is finger 0 and its buttons are keys as well (the gun fires on the left one).
        if (!_cursorCaptured && !_touchScreen) GatherMouseButtons(frame);

        if (_consoleOpen()) return;
        // While a text field has the keyboard, printable keys type into it instead of reaching the game.
        var typing = _engine.UI.FocusedField is not null;
        foreach (var (key, raylib) in KeyboardMap.Keys)
        {
            if (typing && KeyboardMap.IsPrintable(key)) continue;
            if (Raylib.IsKeyDown(raylib)) frame.HoldKey(key);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c == '`' || c > char.MaxValue) continue;
            if (typing) frame.AddText((char)c);
        }
        // The first press of Backspace is a key the field reads; held, it repeats as erase characters.
        if (typing && Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) frame.AddText('\b');
        if (!typing) frame.AddStick(KeyboardStick());
    }

    private void GatherTouches(InputFrame frame, int height)
    {
        var count = Math.Clamp(Raylib.GetTouchPointCount(), 0, MaximumTouchPoints);
        if (count >= 2 && !_touchScreen)
        {
            _mouse.Cancel(frame);
            _touchScreen = true;
        }
        if (_touchScreen)
        {
            for (var i = 0; i < count; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                _points[i] = (Raylib.GetTouchPointId(i), new Vector2(p.X, height - p.Y));
            }
            _touches.Update(_points.AsSpan(0, count), frame);
            // Back to the mouse once every finger has lifted.
            if (count == 0) _touchScreen = false;
            return;
        }
        var mouse = Raylib.GetMousePosition();
        _mouse.Update(Raylib.IsMouseButtonDown(MouseButton.Left), mouse, height, frame);
        if (Raylib.IsCursorOnScreen()) frame.SetPointerPosition(new Vector2(mouse.X, height - mouse.Y));
    }

    /// <summary>Hides and holds the pointer while the game asks for it (mouse-look), and gives it back after.</summary>
    private void CaptureCursor(InputFrame frame)
    {
        var wanted = _engine.Input.CursorLocked;
        if (wanted == _cursorCaptured) return;
        _cursorCaptured = wanted;
        if (wanted)
        {
            // A button held when the pointer is captured lets go of what it pressed, without a click.
            _mouse.Cancel(frame);
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
        }
    }

    /// <summary>The mouse buttons as keys; with the pointer captured the mouse is no finger, only these.</summary>
    private static void GatherMouseButtons(InputFrame frame)
    {
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) frame.HoldKey(Key.MouseLeft);
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) frame.HoldKey(Key.MouseRight);
    }

    private static Vector2 KeyboardStick()
    {
        var x = (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right) ? 1f : 0f)
              - (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left) ? 1f : 0f);
        var y = (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up) ? 1f : 0f)
              - (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down) ? 1f : 0f);
        var v = new Vector2(x, y);
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }
}
