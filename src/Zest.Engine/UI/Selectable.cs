using Zest.Engine.Rendering;

namespace Zest.Engine.UI;

/// <summary>Tints of a control for each of its states.</summary>
public readonly record struct ControlColors(Color Normal, Color Pressed, Color Disabled)
{
    public static ControlColors Default => new(Color.White, new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum ControlState { Normal, Pressed, Disabled }

/// <summary>
/// Base of the controls a finger can press. A control that is not interactable, or not enabled, ignores
/// presses; its state colour tints the image on its object.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    public ControlColors Colors { get; set; } = ControlColors.Default;

    // Fingers that pressed this control while it took presses and have not lifted yet.
    private readonly List<int> _pressingFingers = new(2);

    /// <summary>A finger that pressed this control is still down.</summary>
    public bool IsPressed => _pressingFingers.Count > 0;

    /// <summary>Takes presses now: enabled, on an active object, interactable.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    public ControlState State => !IsInteractable ? ControlState.Disabled : IsPressed ? ControlState.Pressed : ControlState.Normal;

    /// <summary>The image tinted by the state; the image on this object.</summary>
    public Image? TargetGraphic => GameObject.GetComponent<Image>();

    public Color StateTint => State switch
    {
        ControlState.Disabled => Colors.Disabled,
        ControlState.Pressed => Colors.Pressed,
        _ => Colors.Normal,
    };

    protected internal override void OnPointerDown(PointerEventData pointer)
    {
        if (IsInteractable && !_pressingFingers.Contains(pointer.PointerId)) _pressingFingers.Add(pointer.PointerId);
    }

    protected internal override void OnPointerUp(PointerEventData pointer) => _pressingFingers.Remove(pointer.PointerId);

    protected internal override void OnDisabled() => _pressingFingers.Clear();
}
