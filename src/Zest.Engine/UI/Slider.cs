/*
 * Maps a finger's x position across the element's rectangle to a value from 0 to 1. Press and drag
 * both reach the Value setter through FollowFinger. Set then clamps, stores and announces the
 * change.
 */
using Zest.Engine.Rendering;

namespace Zest.Engine.UI;

/// <summary>A horizontal slider: a finger pressing or dragging it sets <see cref="Value"/> from its x position.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _value;

    /// <summary>In [0, 1]; values outside are clamped, NaN is ignored.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public event Action<float>? OnValueChanged;

    public Color TrackColor { get; set; } = new(0.2f, 0.2f, 0.2f, 0.8f);

    public Color FillColor { get; set; } = new(0.3f, 0.7f, 1f);

    public Color HandleColor { get; set; } = Color.White;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected internal override void OnPointerDown(PointerEventData pointer)
    {
        // Must run first: it records an accepted finger, which is what makes IsPressed true below.
        base.OnPointerDown(pointer);
        if (IsPressed) FollowFinger(pointer);
    }

    public void OnDrag(PointerEventData pointer)
    {
        if (IsPressed && IsInteractable) FollowFinger(pointer);
    }

    private void FollowFinger(PointerEventData pointer)
    {
        var rect = GameObject.GetComponent<UiRect>()?.GetScreenRect();
        if (rect is not { Width: > 0f } r) return;
        // With r.X 100 and width 400, x 200 gives 0.25; x 600 gives 1.25, which Set clamps to 1.
        Value = (pointer.Position.X - r.X) / r.Width;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        value = Math.Clamp(value, 0f, 1f);
        // An unchanged value raises no event, so a handler writing the same value back does not
        // recurse.
        if (value == _value) return;
        _value = value;
        if (notify) OnValueChanged?.Invoke(value);
    }
}
