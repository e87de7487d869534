using System.Numerics;

namespace Zest.Engine.Input;

/// <summary>
/// What the devices report for the current frame: touches, keys, typed text, pointer axes and the stick.
/// The front end sets <see cref="Source"/>; <see cref="Scripted"/> (tests, the console) is merged into every frame.
/// </summary>
public sealed class InputState
{
    private readonly Engine _engine;
    private readonly InputFrame _frame = new();
    private readonly List<Touch> _touches = new();
    private readonly bool[] _held = new bool[KeyNames.Count];
    private readonly bool[] _wasHeld = new bool[KeyNames.Count];
    private readonly HashSet<string> _warnedAxes = new(StringComparer.Ordinal);
    private string _typedText = "";

    public InputState(Engine engine)
    {
        _engine = engine;
        Scripted = new ScriptedInput(engine.Log);
    }

    /// <summary>The device source, set by the front end; null when there is none (headless).</summary>
    public IInputSource? Source { get; set; }

    public ScriptedInput Scripted { get; }

    /// <summary>"Mouse X"/"Mouse Y" per pixel of pointer motion.</summary>
    public float PointerAxisScale { get; set; } = 0.1f;

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>
    /// Asks the front end to capture the mouse pointer (mouse-look): hidden and held in the window, its motion
    /// still reported as <see cref="PointerDelta"/>, its buttons as the keys <see cref="Key.MouseLeft"/> and
    /// <see cref="Key.MouseRight"/> instead of a finger.
    /// </summary>
    public bool CursorLocked { get; set; }

    public int TouchCount => _touches.Count;

    public int ScreenWidth => _engine.Screen.Width;

    public int ScreenHeight => _engine.Screen.Height;

    /// <summary>Some key is held this frame.</summary>
    public bool AnyKey { get; private set; }

    /// <summary>Some key or pointer button went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>Pointer motion of this frame in pixels (x right, y up).</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Where the mouse is (pixels from the bottom left), or null without a hovering pointer (touch screens, headless).</summary>
    public Vector2? PointerPosition { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText => _typedText;

    /// <summary>Deflection of every on-screen joystick that no finger holds (WASD on the desktop, the console's stick).</summary>
    public Vector2 Stick { get; private set; }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_touches.Count} touches this frame.");
        }
        return _touches[index];
    }

    public bool GetKey(Key key) => InRange(key) && _held[(int)key];

    public bool GetKeyDown(Key key) => InRange(key) && _held[(int)key] && !_wasHeld[(int)key];

    public bool GetKeyUp(Key key) => InRange(key) && !_held[(int)key] && _wasHeld[(int)key];

    /// <summary>"Mouse X" and "Mouse Y" from pointer motion; "Horizontal" and "Vertical" from WASD and the arrows. Others read 0.</summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Mouse X": return PointerDelta.X * PointerAxisScale;
            case "Mouse Y": return PointerDelta.Y * PointerAxisScale;
            case "Horizontal": return KeyAxis(Key.D, Key.RightArrow) - KeyAxis(Key.A, Key.LeftArrow);
            case "Vertical": return KeyAxis(Key.W, Key.UpArrow) - KeyAxis(Key.S, Key.DownArrow);
        }
        if (_warnedAxes.Add(name)) _engine.Log.Warning($"Input axis '{name}' does not exist; it reads 0.");
        return 0f;
    }

    /// <summary>Latches what the input sources gathered since the last frame.</summary>
    internal void BeginFrame()
    {
        _frame.Clear();
        try { Source?.Gather(_frame); }
        catch (Exception e) { _engine.Log.Error($"Input source failed: {e.Message}", e); }
        Scripted.Gather(_frame);

        _touches.Clear();
        var frameTouches = _frame.Touches;
        for (var i = 0; i < frameTouches.Count; i++) _touches.Add(frameTouches[i]);

        Array.Copy(_held, _wasHeld, _held.Length);
        var any = false;
        var anyDown = _frame.PointerButtonDown;
        for (var k = 1; k < _held.Length; k++)
        {
            var held = _frame.IsHeld((Key)k);
            _held[k] = held;
            any |= held;
            anyDown |= held && !_wasHeld[k];
        }
        AnyKey = any;
        AnyKeyDown = anyDown;
        PointerDelta = _frame.PointerMotion;
        PointerPosition = _frame.PointerPosition;
        Stick = _frame.Stick;
        _typedText = _frame.Text.Length == 0 ? "" : _frame.Text.ToString();
    }

    private float KeyAxis(Key a, Key b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    private bool InRange(Key key) => key != Key.None && (uint)key < (uint)_held.Length;
}
