using System.Numerics;
using Zest.Engine.Rendering;

namespace Zest.Engine.UI;

/// <summary>
/// An on-screen stick: a fixed base and a handle dragged by the finger that pressed it. The values are the
/// handle's offset from the centre over the handle's reach, each in [-1, 1], and return to 0 when the finger
/// lifts. While no finger holds it, the input's stick (WASD on the desktop, the console's <c>stick</c>) deflects it.
/// </summary>
public class Joystick : Component, IDragHandler
{
    private Vector2 _fingerInput;
    private Vector2 _codeDeflection;
    private int _fingerId = NoFinger;
    private const int NoFinger = int.MinValue;

    /// <summary>How far the handle travels, as a fraction of the base's half size.</summary>
    public float HandleRange { get; set; } = 1f;

    /// <summary>Deflections shorter than this read as 0.</summary>
    public float DeadZone { get; set; }

    public Color BaseColor { get; set; } = new(1f, 1f, 1f, 0.35f);

    public Color HandleColor { get; set; } = new(1f, 1f, 1f, 0.8f);

    public bool IsHeld => _fingerId != NoFinger;

    /// <summary>
    /// Whether the input's stick (WASD, the console's <c>stick</c>) deflects this joystick while no finger holds
    /// it. Turn it off on a second stick (a look stick) so the keys move only the movement stick.
    /// </summary>
    public bool ReadsInputStick { get; set; } = true;

    /// <summary>
    /// A deflection given by code (the desktop's mouse on a look stick), used while no finger holds the stick; it
    /// stays until set again. Values that are not finite are ignored.
    /// </summary>
    public Vector2 CodeDeflection
    {
        get => _codeDeflection;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y)) _codeDeflection = value;
        }
    }

    public Vector2 Direction => IsHeld ? _fingerInput
        : _codeDeflection != Vector2.Zero ? ClampToCircle(_codeDeflection)
        : ReadsInputStick ? ClampToCircle(Engine.Input.Stick) : Vector2.Zero;

    public float Horizontal => Direction.X;

    public float Vertical => Direction.Y;

    protected internal override void OnPointerDown(PointerEventData pointer)
    {
        _fingerId = pointer.PointerId;
        Follow(pointer.Position);
    }

    public void OnDrag(PointerEventData pointer)
    {
        if (pointer.PointerId == _fingerId) Follow(pointer.Position);
    }

    protected internal override void OnPointerUp(PointerEventData pointer)
    {
        if (pointer.PointerId != _fingerId) return;
        _fingerId = NoFinger;
        _fingerInput = Vector2.Zero;
    }

    protected internal override void OnDisabled()
    {
        _fingerId = NoFinger;
        _fingerInput = Vector2.Zero;
    }

    private void Follow(Vector2 position)
    {
        var rect = GameObject.GetComponent<UiRect>()?.GetScreenRect();
        if (rect is not { } r) return;
        var reach = r.Size * 0.5f * MathF.Max(HandleRange, 1e-3f);
        if (reach.X <= 0f || reach.Y <= 0f) return;
        var input = ClampToCircle((position - r.Center) / reach);
        _fingerInput = input.Length() < DeadZone ? Vector2.Zero : input;
    }

    private static Vector2 ClampToCircle(Vector2 v)
    {
        var length = v.Length();
        return length > 1f ? v / length : v;
    }
}

/// <summary>The movement stick: a joystick whose base stays where it was placed.</summary>
public sealed class FixedJoystick : Joystick { }
